namespace Engine;

/// <summary>How a particle's quad faces the camera: square to the view, or stretched along its velocity.</summary>
public enum ParticleRenderMode
{
    Billboard,
    StretchedBillboard,
}
