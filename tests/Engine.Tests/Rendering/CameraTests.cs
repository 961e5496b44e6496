/*
 * Checks how Camera converts between world, screen, viewport and clip space, and which camera
 * counts as Main. MakeCamera builds the cameras with clip planes at 0.5 and 200, and Near compares
 * vectors by distance because rounding rules out exact equality. The pixel numbers assume a screen
 * of 1280 by 720 unless a test sets TargetSize. The Z of a screen or viewport point is the depth
 * in front of the camera in world units.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class CameraTests : EngineFixture
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 200f;
        return camera;
    }

    [Theory]
    [InlineData(false, 0, 0, 0, 0, 0, 0)]
    [InlineData(false, 3, 5, -10, 20, 30, 0)]
    [InlineData(true, 3, 5, -10, 20, 30, 0)]
    [InlineData(false, 0, 0, 0, 0, 0, 45)]
    public void Screen_and_viewport_conversions_round_trip(bool orthographic, float px, float py, float pz, float ex, float ey, float ez)
    {
        var camera = MakeCamera(orthographic, new Vector3(px, py, pz), new Vector3(ex, ey, ez));
        // The centre, the bottom left corner and a point at the right edge, with depths that all
        // lie between the clip planes.
        foreach (var screen in new[] { new Vector3(640, 360, 10), new Vector3(0, 0, 1), new Vector3(1279, 100, 150) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            Near(screen, camera.WorldToScreenPoint(world));
            var viewport = camera.WorldToViewportPoint(world);
            Near(world, camera.ViewportToWorldPoint(viewport));
            // Viewport coordinates are pixels divided by the screen size with the depth unchanged:
            // (640, 360, 10) becomes (0.5, 0.5, 10).
            Near(new Vector3(screen.X / 1280, screen.Y / 720, screen.Z), viewport, 1e-4f);
        }
    }

    [Fact]
    public void The_screen_maps_with_the_origin_at_the_bottom_left()
    {
        var camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Near(new Vector3(640, 360, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var upRight = camera.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > 640 && upRight.Y > 360);

        // The top edge of a 60 degree view at distance d is d * tan(30 degrees) up.
        var top = camera.ViewportToWorldPoint(new Vector3(0.5f, 1, 10));
        // At distance 10 the height is 10 * 0.577, about 5.77.
        Near(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10), top);
        Assert.Equal(1280f / 720, camera.Aspect, 5);
    }

    [Fact]
    public void The_projection_puts_near_and_far_at_the_ends_of_clip_depth()
    {
        var camera = MakeCamera(false, new Vector3(0, 0, -5), Vector3.Zero);
        // Gives the depth after the divide by W for a point straight ahead. The camera stands at z
        // = -5, so distance 0.5 means the world point z = -4.5.
        static float Depth(Camera c, float distance)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, -5 + distance, 1), c.WorldToClip);
            return clip.Z / clip.W;
        }
        // Clip depth runs from -1 at the near plane to 1 at the far plane, not from 0 to 1.
        Assert.Equal(-1f, Depth(camera, 0.5f), 4);
        Assert.Equal(1f, Depth(camera, 200f), 4);
        // The same camera is switched over, so WorldToClip must follow the change of projection.
        camera.Orthographic = true;
        Assert.Equal(-1f, Depth(camera, 0.5f), 4);
        Assert.Equal(1f, Depth(camera, 200f), 4);
    }

    [Fact]
    public void A_viewport_rect_and_a_target_size_change_the_pixel_mapping()
    {
        var camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        camera.TargetSize = (512, 256);
        camera.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        // The right half of a 512 by 256 target is 256 by 256 pixels, hence an aspect of 1. Its
        // centre is at x = 256 + 128 = 384 and y = 128.
        Assert.Equal(1f, camera.Aspect, 5);
        Near(new Vector3(384, 128, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // An assigned aspect replaces the one worked out from the pixels until ResetAspect is
        // called.
        camera.Aspect = 2;
        Assert.Equal(2f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(1f, camera.Aspect, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_point_rays_start_on_the_near_plane_and_pass_through_the_point(bool orthographic)
    {
        var camera = MakeCamera(orthographic, new Vector3(2, 3, -4), new Vector3(15, -40, 0));
        var screen = new Vector3(200, 500, 0);
        var ray = camera.ScreenPointToRay(screen);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The ray was asked for with a z of 0, yet it starts at the near plane's depth of 0.5.
        Near(camera.ScreenToWorldPoint(screen with { Z = camera.NearClipPlane }), ray.Origin);
        var far = camera.ScreenToWorldPoint(screen with { Z = 50 });
        // Projects the far point onto the ray to get its distance along it. This relies on the
        // direction having unit length, as checked above.
        var along = Vector3.Dot(far - ray.Origin, ray.Direction);
        Near(far, ray.GetPoint(along));
        // Orthographic rays all run parallel to the view direction; in perspective this holds only
        // at the centre of the screen, which is tested below for both.
        if (orthographic)
            Near(camera.Transform.Forward, ray.Direction);

        var centre = camera.ScreenPointToRay(new Vector3(640, 360, 0));
        Near(camera.Transform.Forward, centre.Direction);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main()
    {
        var plain = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // One enabled camera exists, but without the tag it does not count.
        Assert.Null(Camera.Main);
        var main = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        main.SceneObject.Tag = Tags.MainCamera;
        Assert.Same(main, Camera.Main);
        Assert.Equal([plain, main], Camera.All);
        // Deactivating the object takes its camera out of All as well as Main.
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal([plain], Camera.All);
    }
}
