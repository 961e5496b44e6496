/*
 * Checks additive blending by rendering a burst of three coincident particles over a grey
 * background and reading pixels from a screenshot. The constructor puts a camera into the engine
 * that the window field has just started; the test builds the particle system, runs frames, then
 * compares the pixel under the burst with one mirrored to the other side of the view. Dispose
 * closes the window that the test instance opened.
 */
using System.Numerics;
using Engine;

namespace Integration.Tests.Rendering;

/// <summary>Particles drawn by the shipped particle shader in the window.</summary>
public sealed class ParticlePixelTests : IDisposable
{
    private static readonly Color Grey = new(0.25f, 0.25f, 0.25f);
    private readonly RenderWindow _window = new();
    private readonly Camera _camera;

    public ParticlePixelTests()
    {
        _camera = new SceneObject("Main").AddComponent<Camera>();
        _camera.ClearMode = CameraClearMode.SolidColor;
        _camera.BackgroundColor = Grey;
        _camera.Transform.Position = new Vector3(0, 0, -6);
    }

    public void Dispose() => _window.Dispose();

    [WindowFact]
    public void An_additive_burst_brightens_the_frame_where_it_is_and_nowhere_else()
    {
        var system = new SceneObject("Burst").AddComponent<ParticleSystem>();
        system.Transform.Position = new Vector3(1.5f, 0, 0);
        (system.Shape, system.StartSpeed, system.StartSize, system.RateOverTime) = (ParticleShape.Point, 0, 1, 0);
        (system.StartColor, system.StartColorMax, system.Blend) = (new Color(0.2f, 0.1f, 0.05f), new Color(0.2f, 0.1f, 0.05f), ParticleBlend.Additive);
        system.Bursts = [new ParticleBurst(0, 3)];
        system.SharedMaterial = new Material(RenderWindow.Shipped("Particle.shader"));

        _window.Frames(3);
        var image = _window.Screenshot("particles-additive");
        var at = _camera.WorldToScreenPoint(system.Transform.Position);
        var centre = image[(int)at.X, _camera.PixelHeight - 1 - (int)at.Y];
        var away = _camera.WorldToScreenPoint(new Vector3(-1.5f, 0, 0));
        var background = image[(int)away.X, _camera.PixelHeight - 1 - (int)away.Y];

        // Three particles on one spot add three times their colour to the grey behind them.
        Assert.Equal((64, 64, 64), (background.R, background.G, background.B));
        // Each channel gains 3 × colour × 255: red 3 × 0.2 × 255 = 153, green 76.5 and blue 38.25,
        // on top of the grey's 0.25 × 255 ≈ 64, with about three steps of tolerance either way.
        Assert.InRange(centre.R, 64 + 150, 64 + 156);
        Assert.InRange(centre.G, 64 + 74, 64 + 80);
        Assert.InRange(centre.B, 64 + 35, 64 + 41);
        Assert.Equal(1, SceneRendering.Stats.DrawCalls);
    }
}
