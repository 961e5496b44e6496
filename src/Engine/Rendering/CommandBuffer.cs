using System.Numerics;

namespace Engine;

/// <summary>
/// A recorded list of rendering commands, run at a camera event (<see cref="Camera.AddCommandBuffer"/>)
/// or at once (<see cref="SceneRendering.Execute"/>). Recording draws nothing; running the same buffer
/// again replays the same commands.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<RenderCommand> _commands = [];

    public CommandBuffer(string name = "")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; set; }

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public int Count => _commands.Count;

    public bool IsDisposed { get; private set; }

    /// <summary>Forgets every command.</summary>
    public void Clear() => _commands.Clear();

    public void Dispose()
    {
        _commands.Clear();
        IsDisposed = true;
    }

    /// <summary>Draws go to <paramref name="target"/>, keeping what it holds.</summary>
    public void SetTarget(RenderTargetId target) => SetTarget(target, LoadAction.Load, StoreAction.Store, LoadAction.Load, StoreAction.Store);

    public void SetTarget(RenderTargetId target, LoadAction load, StoreAction store) => SetTarget(target, load, store, load, store);

    public void SetTarget(RenderTargetId target, LoadAction colorLoad, StoreAction colorStore, LoadAction depthLoad, StoreAction depthStore) =>
        Add(new RenderCommand(RenderCommandKind.SetTarget) { Target = target, ColorLoad = colorLoad, ColorStore = colorStore, DepthLoad = depthLoad, DepthStore = depthStore });

    /// <summary>Clears the current target's depth and/or colour.</summary>
    public void ClearTarget(bool clearDepth, bool clearColor, Color color, float depth = 1f) =>
        Add(new RenderCommand(RenderCommandKind.Clear) { ClearDepth = clearDepth, ClearColor = clearColor, Color = color, Depth = depth });

    /// <summary>Draws one sub-mesh with one pass of the material (-1: every pass) at <paramref name="matrix"/>.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1, PropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        Add(new RenderCommand(RenderCommandKind.DrawMesh) { Mesh = mesh, Matrix = matrix, Material = material, SubMesh = subMesh, Pass = pass, Properties = Copy(properties) });
    }

    public void SetGlobalTexture(int id, RenderTargetId texture) => Add(new RenderCommand(RenderCommandKind.SetGlobalTexture) { PropertyId = Id(id), Target = texture });

    public void SetGlobalVector(int id, Vector4 value) => Add(new RenderCommand(RenderCommandKind.SetGlobalVector) { PropertyId = Id(id), Vector = value });

    public void SetGlobalFloat(int id, float value) => Add(new RenderCommand(RenderCommandKind.SetGlobalFloat) { PropertyId = Id(id), Vector = new Vector4(value, 0, 0, 0) });

    public void SetGlobalMatrix(int id, Matrix4x4 value) => Add(new RenderCommand(RenderCommandKind.SetGlobalMatrix) { PropertyId = Id(id), Matrix = value });

    public void SetGlobalKeyword(string keyword, bool enabled)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        Add(new RenderCommand(RenderCommandKind.SetGlobalKeyword) { Name = keyword, Enabled = enabled });
    }

    /// <summary>Makes a temporary texture that later commands name by <paramref name="id"/>; it is also set as the global texture of that id.</summary>
    public void GetTemporary(int id, RenderTextureDesc desc)
    {
        desc.Validate();
        Add(new RenderCommand(RenderCommandKind.GetTemporary) { PropertyId = Id(id), Desc = desc });
    }

    public void GetTemporary(int id, int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear, RenderTextureFormat format = RenderTextureFormat.Default) =>
        GetTemporary(id, new RenderTextureDesc(width, height, format, depthBits) { Filter = filter });

    public void ReleaseTemporary(int id) => Add(new RenderCommand(RenderCommandKind.ReleaseTemporary) { PropertyId = Id(id) });

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> through a material pass (the plain copy without one), drawing one full-screen triangle with the source as "_MainTex".</summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null, int pass = -1) =>
        Add(new RenderCommand(RenderCommandKind.Blit) { Source = source, Target = destination, Material = material, Pass = pass });

    public void BeginSample(string name) => Add(new RenderCommand(RenderCommandKind.BeginSample) { Name = name ?? "" });

    public void EndSample(string name) => Add(new RenderCommand(RenderCommandKind.EndSample) { Name = name ?? "" });

    public override string ToString() => $"{Name} ({_commands.Count} commands)";

    private void Add(RenderCommand command)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _commands.Add(command);
    }

    private static int Id(int id) => id > 0 ? id : throw new ArgumentOutOfRangeException(nameof(id), id, "property ids start at 1 (PropertyNames.ToId)");

    private static PropertyBlock? Copy(PropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
            return null;
        var copy = new PropertyBlock();
        copy.CopyFrom(block);
        return copy;
    }
}
