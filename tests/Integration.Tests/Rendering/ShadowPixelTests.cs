using System.Numerics;
using Engine;
using ZDShare;

namespace Integration.Tests.Rendering;

/// <summary>
/// The shadow cameras drawing for real: a ground plane and a character box seen straight down by the
/// close (characters only) and the wide (whole scene, blurred) shadow maps, read back texel by texel.
/// </summary>
public sealed class ShadowPixelTests : IDisposable
{
    private static readonly string[] ShaderFiles =
    [
        "ShadowDepthL1.shader", "ShadowDepthL2AOrigin.shader", "ShadowDepthL2AOptimized.shader", "ShadowDepthL2B.shader",
        "ShadowDepthL2BOrigin.shader", "ShadowBackup.shader", "ShadowBlur.shader",
    ];

    private readonly RenderWindow _window = new();

    public ShadowPixelTests()
    {
        ShadowManager.instance.Clear();
        foreach (var file in ShaderFiles)
            RenderWindow.Shipped(file);
        var lit = RenderWindow.Shipped("LitSimple.shader");
        // The map's light comes straight down, so both maps look at the ground from 100 units above.
        new SceneObject("MapRoot").AddComponent<MapRootInfo>().shadowAngle = 90;
        Place("Ground", MeshShapes.Plane(40), Vector3.Zero, Layers.Default, new Material(lit));
        Place("Hero", MeshShapes.Cube(2), new Vector3(0, 1, 0), Layers.Entity, new Material(lit));
        Place("Rock", MeshShapes.Cube(2), new Vector3(5, 1, 3), Layers.Default, new Material(lit));

        RenderWindow.RigWithoutFrameBuffer();
        SceneObject.Find("GameCamera")!.GetComponent<ShadowController>()!.Open = true;
    }

    public void Dispose()
    {
        ShadowManager.instance.Clear();
        _window.Dispose();
        ZDCameraFactory.IsInit = false;
    }

    private static void Place(string name, Mesh mesh, Vector3 position, int layer, Material material)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // The texel a world point falls on, through the light matrix the manager publishes for the receivers.
    private static int Texel(RenderTexture map, int matrixId, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ShaderGlobals.GetMatrix(matrixId));
        var x = (int)((clip.X / clip.W * 0.5f + 0.5f) * map.Width);
        var y = (int)((clip.Y / clip.W * 0.5f + 0.5f) * map.Height);
        return y * map.Width + x;
    }

    [WindowFact]
    public void Close_map_holds_the_character_only_and_the_wide_map_the_blurred_scenery()
    {
        _window.Frames(4);
        var manager = ShadowManager.instance;
        var l1 = manager.shadowMapL1!;
        var l2 = manager.shadowMapL2!;

        // Close map: 1 - distance / far, the box top 98 units below the camera; no caster is 0.
        var close = _window.Read(l1, "shadow-l1");
        Assert.Equal(1 - 98 / 125f, close[Texel(l1, ShaderIDs.LightViewProjectionL1, new Vector3(0, 2, 0))].R, 2);
        Assert.Equal(0f, close[Texel(l1, ShaderIDs.LightViewProjectionL1, new Vector3(5, 2, 3))].R);
        Assert.Equal(0f, close[Texel(l1, ShaderIDs.LightViewProjectionL1, new Vector3(-6, 0, 6))].R);

        // Wide map: the ground (100 units down) and the rock above it, both marked as casters in green; no character.
        var wide = _window.Read(l2, "shadow-l2");
        var rock = wide[Texel(l2, ShaderIDs.LightViewProjectionL2, new Vector3(5, 2, 3))];
        var hero = wide[Texel(l2, ShaderIDs.LightViewProjectionL2, new Vector3(0, 2, 0))];
        var ground = wide[Texel(l2, ShaderIDs.LightViewProjectionL2, new Vector3(-8, 0, 8))];
        Assert.Equal(1 - 98 / 125f, rock.R, 2);
        Assert.Equal(1 - 100 / 125f, ground.R, 2);
        Assert.Equal(ground.R, hero.R, 3);
        Assert.Equal(1f, ground.G, 2);
        // The blur softens the ground's edge: texels part-way between caster and clear colour exist only because of it.
        var soft = wide.Count(p => p.G > 0.4f && p.G < 0.9f);
        Assert.True(soft > l2.Width, $"only {soft} soft texels on the edge of the ground");
        // The close map is not blurred: its box edge is hard.
        Assert.DoesNotContain(close, p => p.R > 0.02f && p.R < 0.2f);
    }
}
