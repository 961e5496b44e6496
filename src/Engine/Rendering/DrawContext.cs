using System.Numerics;

namespace Engine;

/// <summary>What every draw of a camera (or of a command buffer run outside one) shares: matrices, lights and time.</summary>
public sealed class DrawContext
{
    /// <summary>The camera being drawn; null for buffers run outside a camera.</summary>
    public Camera? Camera { get; internal set; }

    public Matrix4x4 View { get; internal set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; internal set; } = Matrix4x4.Identity;

    public Matrix4x4 ViewProjection { get; internal set; } = Matrix4x4.Identity;

    public Vector3 CameraPosition { get; internal set; }

    /// <summary>The direction towards the main directional light (zero without one).</summary>
    public Vector3 MainLightDirection { get; internal set; }

    /// <summary>Colour times intensity of the main directional light.</summary>
    public Color MainLightColor { get; internal set; }

    public Color AmbientSky { get; internal set; }

    public Color AmbientEquator { get; internal set; }

    public Color AmbientGround { get; internal set; }

    /// <summary>Game time in seconds.</summary>
    public float Time { get; internal set; }

    internal void SetCamera(Camera? camera, Matrix4x4 view, Matrix4x4 projection)
    {
        Camera = camera;
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
        CameraPosition = camera?.Transform.Position ?? Vector3.Zero;
    }

    internal void SetEnvironment()
    {
        Time = (float)EngineTime.Time;
        var light = Light.MainDirectional;
        MainLightDirection = light is null ? Vector3.Zero : -light.Transform.Forward;
        MainLightColor = light is null ? Color.Black : new Color(light.Color.R * light.Intensity, light.Color.G * light.Intensity, light.Color.B * light.Intensity, 1);
        AmbientSky = SceneLighting.AmbientSky;
        var flat = SceneLighting.AmbientMode == AmbientMode.Flat;
        AmbientEquator = flat ? SceneLighting.AmbientSky : SceneLighting.AmbientEquator;
        AmbientGround = flat ? SceneLighting.AmbientSky : SceneLighting.AmbientGround;
    }
}
