/*
 * Tests how BakedSkinPlayerHost objects share one set of resources per bake, held by the static
 * BakedSkinHostManager. InitPlayer registers a host under its animation's guid, and the first
 * registration of a bake asks the resource loader for the bone texture. Here the loader only
 * records the request, so a test decides when and with what it is answered by calling Done.
 * Running frames then lets players advance, batches draw and destroyed objects go away.
 */
using Engine;
using ZD.Tests.Render;

namespace ZD.Tests.Models;

public sealed class BakedSkinHostTests : RenderFixture
{
    /// <summary>
    /// Holds unanswered loads in the order they were asked for. A bake counts as loading until the
    /// test calls its Done.
    /// </summary>
    private readonly List<(string AbPath, string AssetName, Type Type, Action<object?> Done)> _requests = [];
    private readonly Material _original;
    private readonly Mesh _mesh = MeshShapes.Cube();

    public BakedSkinHostTests()
    {
        // The manager is shared by the whole process, so bakes and render queues left by an
        // earlier test would otherwise show up here.
        BakedSkinPlayerHost.playerManager.Reset();
        BakedSkinHostManager.s_resourceLoader = (ab, name, type, done) => _requests.Add((ab, name, type, done));
        _original = new Material(MakeShader()) { Name = "soldier" };
    }

    private static BakedSkinHostManager Manager => BakedSkinPlayerHost.playerManager;

    private static BakedSkinAnimation Anim(string guid) => new()
    {
        guid = guid,
        textureWidth = 4,
        textureHeight = 2,
        clips = [new BakedSkinClip { name = "run", length = 0.5f }, new BakedSkinClip { name = "stand", length = 1f }],
    };

    /// <summary>
    /// A bake needs width x height x 8 bytes, which is 4 x 2 x 8 = 64 for the animation above.
    /// </summary>
    private static TextAsset Texels(int bytes) => new("1001_texture", Enumerable.Range(0, bytes).Select(i => (byte)i).ToArray());

    private BakedSkinPlayerHost Host(BakedSkinAnimation anim, string modelId = "1001")
    {
        var host = new SceneObject("monster_" + modelId).AddComponent<BakedSkinPlayerHost>();
        host.anim = anim;
        host.mesh = _mesh;
        host.mtrl = _original;
        host.modelId = modelId;
        // Must come last, since registration reads the fields set above.
        host.InitPlayer();
        return host;
    }

    private void Destroy(BakedSkinPlayerHost host)
    {
        SceneObject.Destroy(host.SceneObject);
        // Destruction takes effect while a frame runs, so the host leaves its bake only after
        // this.
        Frames(1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hosts_of_a_bake_are_drawn_as_copies_of_its_mesh_once_the_bone_texture_is_there(bool instancing)
    {
        Backend.Device.SupportsInstancing = instancing;
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        var anim = Anim("g1");
        anim.boneCount = 2;
        anim.clips[1] = new BakedSkinClip { name = "stand", length = 1f, frameRate = 30, frameCount = 30, pixelStart = 6 };
        var hosts = Enumerable.Range(0, 3).Select(i => Host(anim)).ToList();
        // Puts the hosts side by side at x = -1, 0 and 1, ten units along z.
        foreach (var (host, i) in hosts.Select((h, i) => (h, i)))
            host.Transform.Position = new System.Numerics.Vector3(i - 1, 0, 10);
        Frames(1);
        // The bake has no bone texture yet, so nothing is drawn as copies.
        Assert.Equal((0, 0), Backend.Device.Instancing);

        _requests[0].Done(Texels(4 * 2 * 8));
        Frames(14);

        var res = hosts[0].uiRes!;
        Assert.Contains(res.texture!.Texture!, Backend.Device.Live);
        Assert.Same(res.texture.Texture, res.material!.GetTexture("_BakedBones"));
        // With instancing one draw covers the three hosts, and without it each host costs a draw
        // of its own.
        Assert.Equal(instancing ? (1, 3) : (3, 3), Backend.Device.Instancing);
        var draw = Assert.Single(Backend.Device.Draws, d => d.Renderer == res.batch!.Renderer);
        Assert.Equal("soldier_baked", draw.Material);
        // 15 frames of 1/60 s in all into "stand": baked frame 7, six texels a frame after its first texel 6, half way to frame 8.
        var frame = res.batch!.Renderer.InstanceData[0];
        // 15 frames at 1/60 s are 0.25 s, and at 30 baked frames per second that is position 7.5.
        // The two texel starts are therefore 48 and 54, with a blend of 0.5.
        Assert.Equal((6 + 7 * 6, 6 + 8 * 6), (frame.X, frame.Y));
        Assert.Equal(0.5f, frame.Z, 3);
    }

    [Fact]
    public void Hosts_of_one_bake_share_resources_and_one_texture_request()
    {
        var anim = Anim("g1");
        var a = Host(anim);
        // A separate animation object with the same guid joins the existing bake, which keeps the
        // first host's animation.
        var b = Host(Anim("g1"));

        Assert.Same(a.uiRes, b.uiRes);
        var res = Assert.Single(Manager.items);
        Assert.Equal([a, b], res.players);
        Assert.Equal(2, res.cullingBounds.size);
        Assert.Same(anim, res.anim);
        Assert.Same(_mesh, res.mesh);
        var request = Assert.Single(_requests);
        // No path was set on the host, so both are built from the model id 1001.
        Assert.Equal(("gpumodels/1001.vorpak", "assets/artpacktemp/gpumodels/1001/1001_texture.bytes", typeof(TextAsset)), (request.AbPath, request.AssetName, request.Type));
        Assert.Contains("g1", Manager.m_loadingSet);

        request.Done(Texels(4 * 2 * 8));

        Assert.Empty(Manager.m_loadingSet);
        var texture = Assert.IsType<BakedSkinTexture>(res.texture);
        Assert.Equal(("BakedSkinTextureMatrix", 4, 2, FilterMode.Point, ColorSpace.Linear, false), (texture.Name, texture.Width, texture.Height, texture.Filter, texture.ColorSpace, texture.MipChain));
        Assert.True(texture.IsUploaded);
        // The pixel data is let go once the texture has been uploaded.
        Assert.Null(texture.Data);
        Assert.True(texture.keepLoaded);

        // A host that comes later takes the loaded texture without a new request.
        var c = Host(Anim("g1"));
        Assert.Same(texture, c.uiRes!.texture);
        Assert.Single(_requests);
    }

    [Fact]
    public void Each_new_bake_gets_the_next_render_queue_and_wraps_after_2960()
    {
        var queues = Enumerable.Range(1, 13).Select(i => Host(Anim("g" + i), i.ToString()).uiRes!.m_renderQueue).ToArray();

        // The queue rises by 30 per new bake. The first gets 2630, the twelfth 2600 + 12 x 30 =
        // 2960, and the thirteenth starts over at 2600.
        Assert.Equal([2630, 2660, 2690, 2720, 2750, 2780, 2810, 2840, 2870, 2900, 2930, 2960, 2600], queues);
        Assert.Equal(2600, Manager.items[12].material!.RenderQueue);
        // A further host of g1 joins its bake and does not use up a queue.
        Assert.Equal(2630, Host(Anim("g1")).uiRes!.m_renderQueue);
    }

    [Fact]
    public void Destroying_the_last_host_destroys_the_bake_and_a_new_host_registers_it_anew()
    {
        var a = Host(Anim("g1"));
        var b = Host(Anim("g1"));
        var res = a.uiRes!;
        _requests[0].Done(Texels(64));
        // The different X values mark which bounds belong to which host, as bounds and players are
        // kept in the same order.
        res.cullingBounds[0] = new(1, 0, 0, 1);
        res.cullingBounds[1] = new(2, 0, 0, 1);

        Destroy(a);
        Assert.Equal([b], res.players);
        Assert.Equal(1, res.cullingBounds.size);
        // The second host's bounds moved down to slot 0 together with its player.
        Assert.Equal(2, res.cullingBounds[0].X);
        Assert.Null(a.player);

        Destroy(b);
        Assert.Empty(Manager.items);
        Assert.True(res.IsDestroyed);
        Assert.True(res.material is null);

        var c = Host(Anim("g1"));
        Assert.NotSame(res, c.uiRes);
        // The same guid gets a new bake, and the queue counter goes on from 2630 instead of
        // starting again.
        Assert.Equal(2660, c.uiRes!.m_renderQueue);
        Assert.Null(c.uiRes.texture);
        Assert.Equal(2, _requests.Count);
    }

    [Fact]
    public void A_failed_or_unusable_load_leaves_the_texture_missing_and_is_asked_again()
    {
        // The cases are no result, a result of the wrong type, and data one byte short at 63 of
        // 64.
        foreach (var result in new object?[] { null, "not a text asset", Texels(4 * 2 * 8 - 1) })
        {
            _requests.Clear();
            var host = Host(Anim("g1"));
            Assert.Single(_requests).Done(result);
            Assert.Null(host.uiRes!.texture);
            Assert.Empty(Manager.m_loadingSet);
            // Ends the bake, so that the next round registers a new one and asks again.
            Destroy(host);
        }

        // A bake whose size the data can never fill (or that overflows) gets no texture.
        var huge = Anim("g3");
        (huge.textureWidth, huge.textureHeight) = (65536, 65536);
        // 65536 x 65536 is 2^32, which wraps to 0 in 32-bit arithmetic, so a wrapped size would
        // seem to fit into 64 bytes.
        Assert.Null(BakedSkinUtil.CreateTexture2D(Texels(64), huge));
        huge.textureWidth = 0;
        Assert.Null(BakedSkinUtil.CreateTexture2D(Texels(64), huge));

        // A loader that throws counts as a failed load.
        BakedSkinHostManager.s_resourceLoader = (_, _, _, _) => throw new IOException("gone");
        var failed = Host(Anim("g2"));
        // The loading mark must be taken back after the exception, or the bake would count as
        // loading and not be asked for again.
        Assert.Empty(Manager.m_loadingSet);
        Assert.Null(failed.uiRes!.texture);
    }

    [Fact]
    public void Hosts_registered_before_a_loader_is_installed_ask_once_it_is()
    {
        BakedSkinHostManager.s_resourceLoader = null;
        var a = Host(Anim("g1"));
        // Without a loader the bake is not marked as loading, which leaves the request open for a
        // later registration.
        Assert.Empty(Manager.m_loadingSet);

        BakedSkinHostManager.s_resourceLoader = (ab, name, type, done) => _requests.Add((ab, name, type, done));
        Host(Anim("g1"));
        Assert.Single(_requests).Done(Texels(64));
        // The second host's registration made the request, and the first host gets the texture
        // through the shared bake.
        Assert.NotNull(a.uiRes!.texture);
    }

    [Fact]
    public void A_texture_arriving_after_its_bake_was_made_anew_goes_to_the_new_one()
    {
        var first = Host(Anim("g1"));
        var request = Assert.Single(_requests);
        Destroy(first);
        var second = Host(Anim("g1"));
        Assert.Single(_requests); // still loading

        // The request outlived the first bake and kept g1 marked as loading, so the second host
        // asked for nothing. The answer is matched to whichever bake holds the guid when it
        // arrives.
        request.Done(Texels(64));

        Assert.NotNull(second.uiRes!.texture);
    }

    [Fact]
    public void The_player_stands_and_advances_each_frame_without_root_motion_or_level_of_detail()
    {
        var host = Host(Anim("g1"));
        var player = host.player!;
        // The player starts with "stand" although "run" comes first in the clip list, so the clip
        // is picked by name.
        Assert.Equal(("stand", false, false, BakedSkinCullingMode.CullUpdateTransforms), (player.PlayingClip!.name, player.RootMotionEnabled, player.LODEnabled, player.CullingMode));
        Assert.Same(host.SceneObject, player.SceneObject);

        Frames(3);
        Assert.True(player.Time > 0);

        // Initialising again keeps the player; a set path is kept over the model id's.
        host.InitPlayer();
        Assert.Same(player, host.player);
        var other = new SceneObject("m").AddComponent<BakedSkinPlayerHost>();
        other.anim = Anim("g9");
        other.mtrl = _original;
        other.modelId = "2002";
        other.SetAnimTexturePath("custom.pak", "custom/tex.bytes");
        // Like the texture path, the stand name has to be set before InitPlayer, which starts the
        // clip.
        other.SetStandName("run");
        other.InitPlayer();
        Assert.Equal(("custom.pak", "custom/tex.bytes"), (_requests[^1].AbPath, _requests[^1].AssetName));
        Assert.Equal("run", other.player!.PlayingClip!.name);
    }

    [Fact]
    public void Registration_needs_animation_material_paths_and_host()
    {
        var host = new SceneObject("m").AddComponent<BakedSkinPlayerHost>();
        // Each row lacks exactly one required value. The mesh is not among them and is passed in
        // every case.
        var cases = new (BakedSkinAnimation? Anim, Material? Mtrl, string Ab, string Asset, BakedSkinPlayerHost? Host)[]
        {
            (null, _original, "a", "b", host),
            (Anim("g1"), null, "a", "b", host),
            (Anim("g1"), _original, "", "b", host),
            (Anim("g1"), _original, "a", "", host),
            (Anim("g1"), _original, "a", "b", null),
        };
        foreach (var c in cases)
        {
            Manager.Register(c.Anim, _mesh, c.Mtrl, c.Ab, c.Asset, c.Host, out var res);
            Assert.Null(res);
        }
        Assert.Empty(Manager.items);
        Assert.Empty(_requests);

        host.InitPlayer(); // no animation: no player either
        Assert.Null(host.player);
    }
}
