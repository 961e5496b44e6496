namespace Engine;

/// <summary>Counts of the last rendered frame (or of work since it, outside frames).</summary>
public sealed class RenderStats
{
    public int Cameras { get; internal set; }

    public int DrawCalls { get; internal set; }

    /// <summary>Renderers a camera looked at and drew (per camera, summed).</summary>
    public int VisibleRenderers { get; internal set; }

    /// <summary>Renderers left out by a camera's culling mask or view.</summary>
    public int CulledRenderers { get; internal set; }

    public int CommandBuffers { get; internal set; }

    public int Blits { get; internal set; }

    internal void Reset() => Cameras = DrawCalls = VisibleRenderers = CulledRenderers = CommandBuffers = Blits = 0;

    public override string ToString() =>
        $"{Cameras} cameras, {DrawCalls} draws, {VisibleRenderers} visible, {CulledRenderers} culled, {CommandBuffers} buffers, {Blits} blits";
}
