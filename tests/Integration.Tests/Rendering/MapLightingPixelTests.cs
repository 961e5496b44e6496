/*
 * Checks on screen that a lightmap container supplies baked light, and that an animated copy takes
 * over the light of the static mesh it replaces. The test fills a container with one green
 * lightmap, gives a cube a MapAnimator whose template holds a sphere, and runs frames so the swap
 * happens. At then samples single pixels by world position: at the centre for the copy, and near
 * the cube's edge for what is left of the cube.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace Integration.Tests.Rendering;

/// <summary>Restored lightmaps reaching the screen, and animated scenery drawn with the baked light of the mesh it replaces.</summary>
public sealed class MapLightingPixelTests : IDisposable
{
    /// <summary>
    /// On screen this becomes (32, 64, 159), from 31.9, 63.8 and 159.4 rounded; the check for an
    /// empty spot relies on these values.
    /// </summary>
    private static readonly Color Sky = new(0.125f, 0.25f, 0.625f, 1f);
    private readonly RenderWindow _window = new();
    private readonly Camera _main;

    public MapLightingPixelTests()
    {
        _main = RenderWindow.RigWithoutFrameBuffer().sceneCamera!;
        _main.ClearMode = CameraClearMode.SolidColor;
        _main.BackgroundColor = Sky;
    }

    public void Dispose()
    {
        _window.Dispose();
        // A static flag that outlives the window, so it is cleared for the next test that builds a
        // camera rig.
        ZDCameraFactory.IsInit = false;
    }

    /// <summary>
    /// Reads the frame drawn last and does not draw one itself, so callers run Frames after
    /// changing the scene.
    /// </summary>
    private (byte R, byte G, byte B, byte A) At(Vector3 world, string name)
    {
        var p = _main.WorldToScreenPoint(world);
        return _window.Screenshot(name)[(int)p.X, _main.PixelHeight - 1 - (int)p.Y];
    }

    [WindowFact]
    public void The_animated_copy_shows_the_restored_lightmap_and_the_static_mesh_leaves_the_main_camera()
    {
        var lightmaps = new SceneObject("Lightmaps");
        // Kept inactive until its data is assigned; otherwise the container would be switched on
        // with no lightmaps to hand out.
        lightmaps.SetActive(false);
        var container = lightmaps.AddComponent<LightmapTexturesContainer>();
        container.datas = [new() { lightmapColor = ImageTexture.Solid("Baked", new Color(0, 1, 0)), shadowMask = ImageTexture.White }];
        lightmaps.SetActive(true);

        // A lightmapped cube of side 3, replaced by an animated sphere of radius 1 at the same place.
        var tree = new SceneObject("Tree");
        tree.Transform.Position = new Vector3(0, 1, 0);
        tree.AddComponent<MeshFilter>().Mesh = MeshShapes.Cube(3);
        var renderer = tree.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(RenderWindow.Shipped("LitSimple.shader"));
        // Points at the first entry of the container's data, the green one.
        renderer.LightmapIndex = 0;
        // The sphere is given a mesh but no material and no lightmap index, so its green light can
        // only come from the renderer it replaces.
        var skin = new ComponentSpec(typeof(SkinnedMeshRenderer), true, [(typeof(SkinnedMeshRenderer).GetProperty(nameof(SkinnedMeshRenderer.SharedMesh))!, MeshShapes.Sphere(1))]);
        var body = new ObjectSpec("Body", true, Layers.Default, Tags.Untagged, Vector3.Zero, Vector3.Zero, Vector3.One, [skin], []);
        var animator = tree.AddComponent<MapAnimator>();
        animator.replaceObject = new ObjectTemplate("TreeAnimated", new ObjectSpec("TreeAnimated", true, Layers.Default, Tags.Untagged, Vector3.Zero, Vector3.Zero, Vector3.One, [], [body]));
        _window.Frames(2);

        var centre = At(tree.Transform.Position, "map-animated-baked");
        Assert.True(centre.G > 200 && centre.R < 30 && centre.B < 30, $"animated copy {centre}");
        // Inside the cube's outline but outside the sphere's: the static cube is not drawn here.
        var cubeOnly = At(tree.Transform.Position + new Vector3(1.3f, 0, -1.5f), "map-animated-corner");
        // The sampled point is 1.3 to the side on the cube's front face: within its half side of
        // 1.5 but beyond the sphere's radius of 1. The exact background colour there shows that
        // the cube is gone.
        Assert.Equal(((byte)32, (byte)64, (byte)159), (cubeOnly.R, cubeOnly.G, cubeOnly.B));

        // The container switched off leaves white lightmaps behind.
        container.Enabled = false;
        // One more frame is needed for the change to reach the screen before sampling.
        _window.Frames(1);
        var white = At(tree.Transform.Position, "map-animated-white");
        Assert.True(white.R > 200 && white.G > 200 && white.B > 200, $"after the container is off {white}");
    }
}
