/*
 * Renders a small lit scene through the camera rig and checks colours at points projected from
 * world positions. The constructor builds the rig, light and four objects anew for each test; a
 * test then changes materials, layers, targets or command buffers, runs frames and reads back a
 * screenshot or a render texture. Those two differ in row order, so OnScreen serves screenshots
 * and Index serves texture reads. Changes must come before the frames meant to show them, and
 * Dispose resets the static rig flag along with the window.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace Integration.Tests.Rendering;

/// <summary>
/// The renderer drawing for real under a virtual screen: a lit test scene seen by the camera rig's main
/// camera, into the window and into render textures, read back pixel by pixel.
/// </summary>
public sealed class PixelTests : IDisposable
{
    // Exact in half floats as well as in eight bits' rounding.
    private static readonly Color Sky = new(0.125f, 0.25f, 0.625f, 1f);
    /// <summary>
    /// The initialiser runs before the constructor body, so the engine is already reset and open
    /// when the rig, lights and objects are created in it.
    /// </summary>
    private readonly RenderWindow _window = new();
    private readonly Camera _main;
    private readonly SceneObject _ground, _red, _blue, _green;

    public PixelTests()
    {
        // The rig is made once per process; each test's fresh engine needs its own.
        _main = RenderWindow.RigWithoutFrameBuffer().sceneCamera!;
        _main.ClearMode = CameraClearMode.SolidColor;
        _main.BackgroundColor = Sky;
        // Black differs from Sky, so a window pixel tells whether the main camera drew there or
        // only the loop cleared it.
        _window.Loop.ClearColor = Color.Black;

        SceneLighting.AmbientMode = AmbientMode.Flat;
        SceneLighting.AmbientSky = new Color(0.2f, 0.2f, 0.2f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(60, 20, 0);
        sun.Intensity = 0.8f;

        var lit = RenderWindow.Shipped("LitSimple.shader");
        _ground = RenderWindow.Place("Ground", MeshShapes.Plane(40), Vector3.Zero, new Material(lit) { MainColor = new Color(0.5f, 0.5f, 0.5f) });
        _red = RenderWindow.Place("Red box", MeshShapes.Cube(2), new Vector3(0, 1, 0), new Material(lit) { MainColor = new Color(1, 0, 0) });
        _blue = RenderWindow.Place("Blue ball", MeshShapes.Sphere(1), new Vector3(4, 1, 0), new Material(lit) { MainColor = new Color(0, 0, 1) });
        _green = RenderWindow.Place("Green box", MeshShapes.Cube(2), new Vector3(-4, 1, 1), new Material(lit) { MainColor = new Color(0, 1, 0) });
    }

    public void Dispose()
    {
        _window.Dispose();
        // The flag is static and outlives this test's engine; left set, it would claim a rig that
        // belongs to a closed window.
        ZDCameraFactory.IsInit = false;
    }

    // Where an object's centre lands on the screenshot (top-left origin).
    private (int X, int Y) OnScreen(SceneObject o)
    {
        var p = _main.WorldToScreenPoint(o.Transform.Position);
        // Screen points count up from the bottom while screenshot rows count down from the top: at
        // height 240, a point at y 60 is row 240 - 1 - 60 = 179.
        return ((int)p.X, _main.PixelHeight - 1 - (int)p.Y);
    }

    /// <summary>
    /// Texture pixels come bottom row first, so y is used without flipping. The camera must be the
    /// one that drew the texture, with a pixel size matching it, or the point lands on another
    /// texel.
    /// </summary>
    private static int Index(RenderTexture texture, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return (int)p.Y * texture.Width + (int)p.X;
    }

    /// <summary>
    /// Lighting changes the brightness of a colour, so the test is relative: the channel must
    /// exceed 60 and three times the stronger of the others plus 10. With the others at 50, 161
    /// passes and 160 fails. Letters other than R and G are taken as blue.
    /// </summary>
    private static void Dominant((byte R, byte G, byte B, byte A) p, char channel)
    {
        var (main, a, b) = channel switch { 'R' => (p.R, p.G, p.B), 'G' => (p.G, p.R, p.B), _ => (p.B, p.R, p.G) };
        Assert.True(main > 60 && main > 3 * Math.Max(a, b) + 10, $"expected {channel} to dominate, got {p}");
    }

    /// <summary>
    /// Rounds as an eight-bit target is expected to: Sky becomes (32, 64, 159), from 31.875, 63.75
    /// and 159.375. Alpha is fixed at 255 whatever the colour holds, and components must lie in
    /// 0..1 because nothing clamps them before the cast.
    /// </summary>
    private static (byte, byte, byte, byte) Bytes(Color c) => ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), 255);

    [WindowFact]
    public void Lit_scene_through_the_rig_shows_each_object_in_its_colour_and_the_clear_colour_above()
    {
        _window.Frames(2);
        var png = _window.Screenshot("rig-scene");

        var (rx, ry) = OnScreen(_red);
        Dominant(png[rx, ry], 'R');
        var (bx, by) = OnScreen(_blue);
        Dominant(png[bx, by], 'B');
        var (gx, gy) = OnScreen(_green);
        Dominant(png[gx, gy], 'G');
        // Above the far edge of the ground only the camera's clear colour is left.
        Assert.Equal(Bytes(Sky), png[5, 2]);
        Assert.Equal(Bytes(Sky), png[314, 2]);
        // The ground is grey and lit: neither black nor the clear colour.
        var ground = png[160, 230];
        // Equal channels within 3 steps prove grey, which Sky with its strong blue cannot satisfy;
        // red above 40 rules out black.
        Assert.True(ground.R > 40 && Math.Abs(ground.R - ground.G) < 4 && Math.Abs(ground.G - ground.B) < 4, $"ground {ground}");
        // A lit face differs from an unlit one of the same box.
        Assert.NotEqual(png[rx, ry - 8], png[rx, ry + 8]);
    }

    [WindowFact]
    public void Engine_2D_layer_draws_over_the_scene_with_its_own_blending()
    {
        // The handler must be attached before the frames run. Its rectangles lie at the left edge,
        // rows 0 to 39 and 200 to 239, clear of the red box checked at the end.
        _window.Loop.Drawing2D += d =>
        {
            d.FillRectangle(0, 0, 40, 40, new Color(1, 1, 1));
            d.FillRectangle(0, 200, 40, 40, new Color(1, 1, 1, 0.5f));
        };
        _window.Frames(2);
        var png = _window.Screenshot("overlay");

        Assert.Equal((255, 255, 255, 255), png[20, 20]);
        // Half-transparent white over the grey ground blends.
        var blended = png[20, 220];
        // Half-alpha white gives about 127.5 plus half of what lies beneath, so 150 to 240 admits
        // a ground between 45 and 225. Opaque white would read 255, and a rectangle that was not
        // drawn would leave the plain ground.
        Assert.InRange(blended.R, 150, 240);
        Dominant(png[OnScreen(_red).X, OnScreen(_red).Y], 'R');
    }

    [WindowFact]
    public void Same_scene_into_a_render_texture_reads_back_the_objects_and_exactly_the_clear_colour()
    {
        var target = new RenderTexture(new RenderTextureDesc(320, 240, RenderTextureFormat.ARGBHalf, 24), "Scene Target");
        // Redirects the camera before the frame. The target has the window's 320 by 240 size, so
        // the view keeps its proportions.
        _main.TargetTexture = target;
        _window.Frames(1);
        var pixels = _window.Read(target, "rig-scene-texture");

        var red = pixels[Index(target, _main, _red.Transform.Position)];
        Assert.True(red.R > 0.3f && red.G < 0.05f && red.B < 0.05f, $"red box reads {red}");
        var blue = pixels[Index(target, _main, _blue.Transform.Position)];
        Assert.True(blue.B > 0.3f && blue.R < 0.05f, $"blue ball reads {blue}");
        // Top rows: the clear colour, exact in a half-float target.
        Assert.Equal(Sky, pixels[239 * 320 + 5]);
        // Nothing of the main camera reached the window.
        Assert.Equal((0, 0, 0, 255), _window.Screenshot("rig-scene-texture-window")[160, 120]);
    }

    [WindowFact]
    public void Replacement_shader_changes_what_a_second_camera_draws()
    {
        // Writes plain yellow without reading any material property or light, so a yellow pixel
        // can only come from the replacement. Its level carries the tag RenderType = Opaque, which
        // SetReplacementShader below uses as the key for matching.
        var flat = Shader.FromJson("""
            {
              "name": "Test/Flat Yellow",
              "levels": [{ "tags": { "RenderType": "Opaque" }, "passes": [{
                "vertex": ["in vec3 a_Position;", "uniform mat4 e_ModelViewProjection;", "void main() { gl_Position = e_ModelViewProjection * vec4(a_Position, 1.0); }"],
                "fragment": ["out vec4 o; void main() { o = vec4(1.0, 1.0, 0.0, 1.0); }"]
              }] }]
            }
            """);
        var second = new SceneObject("Second").AddComponent<Camera>();
        // Sharing the main camera's pose and field of view makes both cameras frame the same
        // objects, so their results can be compared object by object.
        second.Transform.SetPositionAndRotation(_main.Transform.Position, _main.Transform.Rotation);
        second.FieldOfView = _main.FieldOfView;
        second.ClearMode = CameraClearMode.SolidColor;
        second.BackgroundColor = Color.Black;
        second.TargetTexture = new RenderTexture(new RenderTextureDesc(320, 240, RenderTextureFormat.ARGB32, 24), "Second Target");
        second.SetReplacementShader(flat, "RenderType");
        // Without the ground behind it, a box the replacement leaves out shows the clear colour.
        _ground.Layer = Layers.Water;
        // Clears only the Water bit and leaves the other layers visible. The ground is the one
        // object moved there, so the main camera, whose mask is unchanged, still draws it.
        second.CullingMask = ~(1 << Layers.Water);
        // Its own renderer whose shader has no matching tag is left out by the replacement.
        RenderWindow.Place("Tagless", MeshShapes.Cube(2), new Vector3(0, 1, -6), new Material(Shader.FromJson("""
            { "name": "Test/Tagless", "passes": [{ "vertex": "in vec3 a_Position; uniform mat4 e_ModelViewProjection; void main() { gl_Position = e_ModelViewProjection * vec4(a_Position, 1.0); }", "fragment": "out vec4 o; void main() { o = vec4(1.0); }" }] }
            """)));
        _window.Frames(1);

        var pixels = _window.Read(second.TargetTexture, "replacement");
        Assert.Equal(new Color(1, 1, 0, 1), pixels[Index(second.TargetTexture, second, _red.Transform.Position)]);
        Assert.Equal(new Color(1, 1, 0, 1), pixels[Index(second.TargetTexture, second, _blue.Transform.Position)]);
        // The point lies inside the tagless box, which spans y 0 to 2 and z -7 to -5. Its own
        // shader would give white and the replacement yellow, so black proves that it was skipped
        // altogether.
        Assert.Equal(new Color(0, 0, 0, 1), pixels[Index(second.TargetTexture, second, new Vector3(0, 1.5f, -6))]);
        // The main camera still draws the materials themselves.
        Dominant(_window.Screenshot("replacement-main")[OnScreen(_red).X, OnScreen(_red).Y], 'R');
    }

    [WindowFact]
    public void Command_buffer_blits_into_a_half_float_target_and_back()
    {
        var scale = Shader.FromJson("""
            {
              "name": "Test/Scale",
              "properties": { "_Scale": { "type": "float", "default": 1 } },
              "passes": [{
                "state": { "zTest": "Always", "zWrite": "Off", "cull": "Off" },
                "vertex": ["in vec3 a_Position;", "in vec2 a_Uv;", "out vec2 v_Uv;", "void main() { v_Uv = a_Uv; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }"],
                "fragment": ["uniform sampler2D _MainTex;", "uniform float _Scale;", "in vec2 v_Uv;", "out vec4 o;", "void main() { o = texture(_MainTex, v_Uv) * _Scale; }"]
              }]
            }
            """);
        var source = new RenderTexture(new RenderTextureDesc(320, 240, RenderTextureFormat.ARGB32, 24), "Source");
        var half = new RenderTexture(new RenderTextureDesc(320, 240, RenderTextureFormat.ARGBHalf), "Half");
        var back = new RenderTexture(new RenderTextureDesc(320, 240, RenderTextureFormat.ARGB32), "Back");
        _main.TargetTexture = source;
        var up = new Material(scale);
        // The factors 4 and 0.25 cancel out, so the round trip restores the source only if the
        // target between them keeps values above one.
        up.SetFloat("_Scale", 4);
        var down = new Material(scale);
        down.SetFloat("_Scale", 0.25f);
        var tempId = PropertyNames.ToId("_BlitTemp");
        var buffer = new CommandBuffer("half-float round trip");
        // The order matters: the temporary must exist before the copy into it and be released only
        // after the last blit has read it. The middle blit has no material, so it is a plain copy
        // and the scale is applied once each way.
        buffer.Blit(source, half, up);
        buffer.GetTemporary(tempId, 320, 240, 0, FilterMode.Point, RenderTextureFormat.ARGBHalf);
        buffer.Blit(half, RenderTargetId.Temporary(tempId));
        buffer.Blit(RenderTargetId.Temporary(tempId), back, down);
        buffer.ReleaseTemporary(tempId);
        // The commands read what this camera draws into the source, so they run after everything
        // else in its frame.
        _main.AddCommandBuffer(CameraEvent.AfterEverything, buffer);
        _window.Frames(1);

        var scene = _window.Read(source, "blit-source");
        var scaled = _window.Read(half, "blit-half");
        var restored = _window.Read(back, "blit-back");
        var sky = 239 * 320 + 5;
        // Sky's blue is stored as 159 / 255 ≈ 0.624 and becomes about 2.49 after scaling. Clamped
        // at one, it would come back as 0.25 instead.
        Assert.Equal(scene[sky].B * 4, scaled[sky].B, 0.01);
        Assert.True(scaled[sky].B > 1.5f, "the half-float target keeps values above one");
        var at = Index(source, _main, _red.Transform.Position);
        Assert.Equal(scene[at].R, restored[at].R, 2);
        Assert.Equal(scene[sky], restored[sky]);
        // Holds when exactly three blits were counted: up, the copy into the temporary, and down.
        Assert.Equal(0, SceneRendering.Stats.Blits - 3);
    }

    [WindowFact]
    public void Culling_mask_hides_a_layer()
    {
        _window.Frames(1);
        var (gx, gy) = OnScreen(_green);
        Dominant(_window.Screenshot("mask-before")[gx, gy], 'G');

        _green.Layer = Layers.Entity;
        // Removes the Entity bit and keeps the rest of the mask. The box stays where it was, so
        // the pixel found before the change still points at it.
        _main.CullingMask &= ~(1 << Layers.Entity);
        _window.Frames(1);
        var after = _window.Screenshot("mask-after")[gx, gy];
        // What appears behind the box may be ground or sky, so only a strong green is refused. Sky
        // passes with 64 < 2 × 32 + 10, whereas any pixel that Dominant accepts as green fails.
        Assert.True(after.G < 2 * after.R + 10, $"the green box is still drawn: {after}");
    }

    [WindowFact]
    public void Shader_that_does_not_compile_draws_in_the_error_colour_and_names_the_pass_and_line()
    {
        // Capturing starts before the shader is created and drawn, so an error logged at either
        // moment is caught.
        using var log = new LogCapture();
        var broken = Shader.FromJson("""
            {
              "name": "Test/Broken",
              "passes": [{ "name": "Main",
                "vertex": ["in vec3 a_Position;", "uniform mat4 e_ModelViewProjection;", "void main() { gl_Position = e_ModelViewProjection * vec4(a_Position, 1.0); }"],
                "fragment": ["out vec4 o;", "void main()", "{", "    o = vec4(1.0) +", "}"] }]
            }
            """);
        _red.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(broken);
        _window.Frames(2);

        var (rx, ry) = OnScreen(_red);
        Assert.Equal((255, 0, 255, 255), _window.Screenshot("compile-error")[rx, ry]);
        Assert.NotNull(broken.LastError);
        Assert.Contains("Shader \"Test/Broken\" pass 0 \"Main\" fragment line 5", broken.LastError, StringComparison.Ordinal);
        // Two frames have drawn the broken shader, so a single entry proves that the failure is
        // not logged again on each frame.
        Assert.Single(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("Test/Broken", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Multisampled_target_is_resolved_before_it_is_sampled_and_unsupported_counts_are_capped()
    {
        Assert.True(_window.Device.MaxSamples >= 4);
        foreach (var format in new[] { RenderTextureFormat.ARGB32, RenderTextureFormat.ARGBHalf, RenderTextureFormat.RHalf, RenderTextureFormat.RGB111110Float, RenderTextureFormat.Depth })
            Assert.True(_window.Device.SupportsFormat(format), $"{format} should be supported here");
        // Asks for 8 samples although only 4 are asserted above, so creating and drawing the
        // target must also work where 8 is more than the device offers.
        var msaa = new RenderTexture(new RenderTextureDesc(320, 240, RenderTextureFormat.ARGBHalf, 24, samples: 8), "MSAA");
        var resolved = new RenderTexture(new RenderTextureDesc(320, 240, RenderTextureFormat.ARGB32), "Resolved");
        _main.TargetTexture = msaa;
        var buffer = new CommandBuffer("resolve");
        buffer.Blit(msaa, resolved);
        _main.AddCommandBuffer(CameraEvent.AfterEverything, buffer);
        _window.Frames(1);

        var pixels = _window.Read(resolved, "msaa-resolved");
        var red = pixels[Index(resolved, _main, _red.Transform.Position)];
        Assert.True(red.R > 0.3f && red.G < 0.05f, $"red box reads {red}");
        Assert.Equal(Sky.B, pixels[239 * 320 + 5].B, 2);

        // Drawn again without samples, the image differs only along edges, which multisampling smoothed.
        _main.RemoveCommandBuffers(CameraEvent.AfterEverything);
        var plain = new RenderTexture(new RenderTextureDesc(320, 240, RenderTextureFormat.ARGB32, 24), "Plain");
        // The resolve buffer is removed before this, otherwise the next frame would run its blit
        // again.
        _main.TargetTexture = plain;
        _window.Frames(1);
        var aliased = _window.Read(plain, "msaa-off");
        // Sums the differences of the three colour channels. Five eight-bit steps (0.0196) are
        // still ignored as rounding between the formats, six (0.0235) count.
        var differing = pixels.Zip(aliased).Count(p => MathF.Abs(p.First.R - p.Second.R) + MathF.Abs(p.First.G - p.Second.G) + MathF.Abs(p.First.B - p.Second.B) > 0.02f);
        // At least 50 pixels shows that multisampling had an effect; at most 76800 / 20 = 3840
        // keeps the change to edges rather than whole surfaces.
        Assert.InRange(differing, 50, pixels.Length / 20);
    }
}
