/*
 * Drives the static scene manager through real loads and checks its records, the engine's scenes,
 * the root objects and the fixture's event counts. Most tests request a scene through the fixture,
 * step frames until the manager has settled, and then compare state from before and after. Others
 * call the manager directly to hold a load open, make it fail, or await it. Tests that need a
 * setting, such as lightmaps or static batching, set it before the load, because loading and
 * activation read it.
 */
using Engine;
using ZDShare;

namespace ZD.Tests.Content;

/// <summary>The scene manager over real scene content from the dev kit: switches, preloads, activation, the scene root's parts.</summary>
public sealed class ZDSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a fresh
    /// fixture and counts from zero.
    /// </summary>
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_preloaded_scene_is_activated_without_a_second_load_and_the_others_go_in_single_mode()
    {
        var town = _f.Load("Town", SceneLoadMode.Single);
        Assert.True(SceneFixture.Root(town).ActiveSelf);
        var preloaded = 0;
        ZDScene.onPreloadComplete = () => preloaded++;
        var field = _f.Preload("Field", SceneLoadMode.Additive);
        Assert.Equal(1, preloaded);
        Assert.False(SceneFixture.Root(field).ActiveSelf);
        Assert.Same(town, ZDScene.activeXScene);
        // These are Town's own counts: the preload raised no loading event and did not run
        // onComplete.
        Assert.Equal((1, 1, 1), (_f.Shown, _f.Closed, _f.Completed.Count));

        // Counted before activation and compared after it, so a second opening of the file would
        // show up as a higher number.
        var opened = _f.Loader.Opened.Count(a => a == "Scenes/Field.scene");
        var engineScene = field.engineScene;
        _f.Load("Field", SceneLoadMode.Single);
        Assert.Equal(opened, _f.Loader.Opened.Count(a => a == "Scenes/Field.scene"));
        Assert.Same(engineScene, field.engineScene);
        Assert.False(field.isPreload);
        Assert.True(SceneFixture.Root(field).ActiveSelf);
        Assert.Same(field.engineScene!.Scene, Scenes.Active);
        Assert.Equal(["Town", "Field"], _f.Completed);
        // Closed goes from 1 to 2 while Shown stays at 1: activating a preloaded scene closes the
        // loading display without showing it.
        Assert.Equal((1, 2), (_f.Shown, _f.Closed));
        // Town was not preloaded: single mode unloaded it and dropped its record.
        Assert.True(town.isUnload);
        Assert.False(town.engineScene!.Scene.IsLoaded);
        Assert.Equal(["Field"], ZDScene.ZDScenes.Keys);
        Assert.False(LoaderMgr.AssetsOperationHandles.ContainsKey("Town"));
    }

    [Fact]
    public void Unloading_all_scenes_keeps_the_preloaded_ones_and_loads_nothing()
    {
        var town = _f.Load("Town", SceneLoadMode.Single);
        var field = _f.Preload("Field", SceneLoadMode.Additive);
        ZDScene.UnLoadAllScene();
        _f.Loader.FramesUntil(() => !ZDScene.ContainsScene("Town"));
        // Extra frames after Town is gone, so that a load started by the unload would have time to
        // appear in the records or in Shown.
        _f.Loader.Frames(3);
        Assert.False(town.engineScene!.Scene.IsLoaded);
        Assert.Equal(["Field"], ZDScene.ZDScenes.Keys);
        Assert.True(field.isPreload);
        Assert.True(field.engineScene!.Scene.IsLoaded);
        Assert.Equal(1, _f.Shown);
    }

    /// <summary>
    /// The offset is the number of lightmaps present before an additive load, so 2 gives 2 and 0
    /// gives 0. Single mode gives -1 even with 2 present.
    /// </summary>
    [Theory]
    [InlineData(SceneLoadMode.Additive, 2, 2)]
    [InlineData(SceneLoadMode.Additive, 0, 0)]
    [InlineData(SceneLoadMode.Single, 2, -1)]
    public void An_additive_scene_counts_the_lightmaps_already_there(SceneLoadMode mode, int lightmaps, int offset)
    {
        // Only the length matters here; the same empty slot is repeated.
        SceneLighting.Lightmaps = [.. Enumerable.Repeat(new LightmapSlot(null, null), lightmaps)];
        Assert.Equal(offset, _f.Load("Town", mode).lightmapDataIndexOffset);
    }

    [Fact]
    public void A_switch_requested_while_a_scene_loads_waits_for_that_load()
    {
        // Held before the request, so Far cannot finish until OpenSlow and the second request
        // surely arrives during its load.
        _f.Loader.HoldSlow();
        ZDScene.LoadScene("Far", SceneLoadMode.Additive);
        _f.Loader.Frames(5);
        Assert.True(_f.Scene("Far").isLoading);
        ZDScene.LoadScene("Town", SceneLoadMode.Additive);
        _f.Loader.Frames(5);
        // A waiting switch is not registered yet: Town gets its record only once Far has finished.
        Assert.False(ZDScene.ContainsScene("Town"));
        Assert.Empty(_f.Completed);

        _f.Loader.OpenSlow();
        _f.Loader.FramesUntil(() => _f.Completed.Count == 2);
        Assert.Equal(["Far", "Town"], _f.Completed);
        // Additive activation hides the other scene's root.
        Assert.False(SceneFixture.Root(_f.Scene("Far")).ActiveSelf);
        Assert.Same(_f.Scene("Far"), ZDScene.activeLastXScene);
    }

    [Fact]
    public void Additive_activation_hides_only_the_roots_that_ask_for_it_and_a_second_registration_is_refused()
    {
        var town = _f.Load("Town", SceneLoadMode.Additive);
        // Changed after Town's load and before the next one, because the flag is read when another
        // scene is activated. Dungeon keeps the default and is hidden when Field arrives.
        town.isAddDisabledRoot = false;
        var dungeon = _f.Load("Dungeon", SceneLoadMode.Additive);
        var field = _f.Load("Field", SceneLoadMode.Additive);
        Assert.True(SceneFixture.Root(town).ActiveSelf);
        Assert.False(SceneFixture.Root(dungeon).ActiveSelf);
        Assert.True(SceneFixture.Root(field).ActiveSelf);

        // Activating a registered scene again shows it and hides the others.
        _f.Load("Dungeon", SceneLoadMode.Additive);
        Assert.True(SceneFixture.Root(dungeon).ActiveSelf);
        Assert.False(SceneFixture.Root(field).ActiveSelf);
        Assert.Same(field, ZDScene.activeLastXScene);

        // Bypasses the normal switch to reach the check for an existing record. The call logs an
        // error and leaves the first Town record in place.
        ZDScene.LoadInternalScene("Town", SceneLoadMode.Additive, true);
        Assert.Contains(_f.Loader.Errors, e => e.StartsWith("ZDScene::LoadInternalScene. exist scene assetName = Town mode = Additive", StringComparison.Ordinal));
        Assert.Same(town, _f.Scene("Town"));
    }

    [Fact]
    public void A_failed_activating_load_is_retried_a_few_times_then_given_up_without_blocking_later_switches()
    {
        ZDScene.LoadScene("Nowhere", SceneLoadMode.Additive);
        _f.Loader.FramesUntil(() => !ZDScene.ContainsScene("Nowhere"));
        // The first attempt also counts: with a retry count of n the load fails n + 1 times, each
        // with its own error.
        Assert.Equal(1 + ZDScene.loadRetryCount, _f.Loader.Errors.Count(e => e.StartsWith("加载失败：Nowhere", StringComparison.Ordinal)));
        Assert.Contains(_f.Loader.Errors, e => e.StartsWith("ZDScene::OnEngineSceneLoaded. give up scene assetName = Nowhere", StringComparison.Ordinal));
        Assert.Empty(_f.Completed);

        // Loads a good scene afterwards, because a failed load that still counted as running would
        // keep this switch waiting.
        _f.Load("Town", SceneLoadMode.Additive);
        Assert.Equal(["Town"], _f.Completed);
    }

    /// <summary>
    /// The preload callback runs for a failed load too, so code waiting for it does not hang; the
    /// missing record is what tells failure from success.
    /// </summary>
    [Fact]
    public void A_failed_preload_reports_and_is_forgotten()
    {
        var preloaded = 0;
        ZDScene.onPreloadComplete = () => preloaded++;
        ZDScene.PreloadScene("Nowhere", SceneLoadMode.Additive);
        _f.Loader.FramesUntil(() => preloaded == 1);
        Assert.False(ZDScene.ContainsScene("Nowhere"));
    }

    /// <summary>
    /// LoadAsync is called on records made by hand, so each one is put into ZDScenes first, as the
    /// manager would otherwise not know it. The argument chooses the outcome: false leaves the
    /// scene preloaded and hidden, true activates it.
    /// </summary>
    [Fact]
    public void The_awaited_load_preloads_or_activates_like_the_callback_load()
    {
        var town = new ZDScene("Town", SceneLoadMode.Additive);
        ZDScene.ZDScenes["Town"] = town;
        var preload = town.LoadAsync(false);
        _f.Loader.FramesUntil(() => preload.IsCompleted);
        Assert.True(town.isPreload);
        Assert.False(SceneFixture.Root(town).ActiveSelf);
        Assert.Equal(0, _f.Shown);

        var field = new ZDScene("Field", SceneLoadMode.Additive);
        ZDScene.ZDScenes["Field"] = field;
        var load = field.LoadAsync(true);
        // Checked before any frame is stepped: the flag is set by the call itself, not by a later
        // frame.
        Assert.True(field.isLoading);
        _f.Loader.FramesUntil(() => load.IsCompleted);
        Assert.False(field.isLoading);
        Assert.Same(field, ZDScene.activeXScene);
        Assert.True(SceneFixture.Root(field).ActiveSelf);
        Assert.Equal((1, 1), (_f.Shown, _f.Closed));
        Assert.Equal(["Field"], _f.Completed);
    }

    [Fact]
    public void Activation_and_a_finished_preload_apply_the_map_lighting_again()
    {
        var controller = new SceneObject("Rig").AddComponent<ShadowController>();
        // Field is loaded in single mode, which would take the rig away with the old scene if it
        // were not kept.
        SceneObject.KeepAcrossSceneLoads(controller.SceneObject);
        _f.Loader.Frames(1);
        var field = _f.Load("Field", SceneLoadMode.Single);
        var info = Assert.IsType<MapRootInfo>(field.FindObject(typeof(MapRootInfo), "Root"));
        // Writing the field does not touch the shader global, so reading 7 and later 9 there shows
        // that the lighting was applied again.
        info.maxBloom = 7;

        field.ActivedScene();
        Assert.Equal(7, ShaderGlobals.GetFloat(ShaderIDs.SceneMaxBloomLimit));

        info.maxBloom = 9;
        // Town is only preloaded, so Field stays active and the value applied is still the one
        // from Field's map root.
        _f.Preload("Town", SceneLoadMode.Additive);
        Assert.Equal(9, ShaderGlobals.GetFloat(ShaderIDs.SceneMaxBloomLimit));
    }

    [Fact]
    public void Activation_hands_the_map_root_to_the_shadow_controller_and_batches_the_static_groups()
    {
        var controller = new SceneObject("Rig").AddComponent<ShadowController>();
        SceneObject.KeepAcrossSceneLoads(controller.SceneObject);
        _f.Loader.Frames(1);
        // Set before the load, because the groups are batched during activation.
        ZDScene.staticBatchingEnabled = true;
        var field = _f.Load("Field", SceneLoadMode.Single);

        var info = field.FindObject(typeof(MapRootInfo), "Root");
        Assert.IsType<MapRootInfo>(info);
        Assert.Same(info, controller.mapRootInfo);
        // "Lights" exists but has no MapRootInfo, and "Nowhere/Sun" does not exist; both lookups
        // give null instead of throwing.
        Assert.Null(field.FindObject(typeof(MapRootInfo), "Lights"));
        Assert.Null(field.FindObject(typeof(Light), "Nowhere/Sun"));

        var root = field.sceneRootTransform!;
        // Each group is found under the name "StaticBatching" after batching, whichever way
        // "static" was spelled in the scene.
        Assert.Null(root.Find("Ground/static"));
        Assert.Null(root.Find("Rocks/Static"));
        var ground = root.Find("Ground/StaticBatching")!.SceneObject;
        // Only enabled renderers are counted, so source parts left behind with their renderer off
        // would not matter.
        var combined = ground.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        Assert.Single(combined);
        // Quads a and b have 4 vertices each, so the combined mesh has 8.
        Assert.Equal(8, combined[0].Mesh!.Positions.Length);
        Assert.NotNull(root.Find("Rocks/StaticBatching"));
    }

    /// <summary>
    /// The objects of the two enabled cameras are switched off. Spare's camera component is already
    /// disabled, and its object is left active.
    /// </summary>
    [Fact]
    public void The_scene_cameras_are_hidden_and_the_cloud_camera_remembered()
    {
        var field = _f.Load("Field", SceneLoadMode.Single);
        field.InitActivedCamera();
        var cameras = field.sceneRootTransform!.Find("Cameras")!;
        Assert.Same(cameras.Find("CloudCamera")!.SceneObject, field.cloudCameraGo);
        Assert.False(field.cloudCameraGo!.ActiveSelf);
        Assert.False(cameras.Find("SceneCamera")!.SceneObject.ActiveSelf);
        Assert.True(cameras.Find("Spare")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Field has its Sun under Lights, so that one is chosen. Dungeon's Sun is under Sky, so the
    /// Torch under Lights is taken although it is dimmer.
    /// </summary>
    [Theory]
    [InlineData("Field", "Lights/Sun")]
    [InlineData("Dungeon", "Lights/Torch")]
    public void The_main_light_is_the_sun_unless_the_sun_lives_outside_Lights(string scene, string expected)
    {
        var loaded = _f.Load(scene, SceneLoadMode.Single);
        loaded.InitLight();
        var light = loaded.sceneRootTransform!.Find(expected)!.SceneObject.GetComponent<Light>();
        Assert.Same(light, loaded.mainLight);
        // The scene files turn shadows on for these lights, so false here comes from InitLight,
        // which changes the main light only; Dungeon's Sun keeps its shadows.
        Assert.False(light!.CastsShadows);
        Assert.All(Light.All.Where(l => l != light), l => Assert.True(l.CastsShadows));
    }

    [Fact]
    public void The_empty_scene_is_made_once_with_its_camera_behind_the_others()
    {
        // Called twice on purpose: the second call must find the first scene and add neither a
        // scene nor a camera.
        ZDScene.CreateEmptyScene();
        ZDScene.CreateEmptyScene();
        var empty = Assert.Single(Scenes.Loaded, s => s.Name == "Empty");
        Assert.Same(empty, Scenes.Active);
        var camera = Assert.Single(empty.RootObjects).GetComponent<Camera>();
        Assert.Equal(("EmptyCamera", -99f), (camera!.SceneObject.Name, camera.Depth));
    }

    [Fact]
    public void A_key_list_preloads_its_scene_keys_in_single_mode_and_calls_back_once()
    {
        // For keys that begin with "Scene/" the next segment is the scene name and the rest is
        // ignored, so "Scene/Dungeon/extra" preloads Dungeon. The other key is loaded as a plain
        // asset.
        var keys = new List<string> { "Scene/Town", "UI/strings.txt", "Scene/Dungeon/extra" };
        var calls = 0;
        LoaderMgr.LoadAssetsAsync(keys, () => calls++);
        _f.Loader.FramesUntil(() => calls > 0);
        Assert.True(_f.Scene("Town").isPreload);
        Assert.True(_f.Scene("Dungeon").isPreload);
        Assert.False(SceneFixture.Root(_f.Scene("Dungeon")).ActiveSelf);
        Assert.Equal(SceneLoadMode.Single, _f.Scene("Dungeon").loadSceneMode);
        Assert.True(LoaderMgr.AssetsOperationHandles.ContainsKey("UI/strings.txt"));
        // The list must leave no callback behind, or the next preload would call it again.
        Assert.Null(ZDScene.onPreloadComplete);

        // A later preload does not run the finished list again, and a scene already registered does not stall a list.
        ZDScene.PreloadScene("Field", SceneLoadMode.Additive);
        LoaderMgr.LoadAssetsAsync(["Scene/Town"], () => calls++);
        _f.Loader.FramesUntil(() => ZDScene.ContainsScene("Field") && _f.Scene("Field").isPreload);
        _f.Loader.Frames(3);
        // One call for each list: 1 from the first and 1 from the second, with Field's preload
        // adding none. The three frames before this give a stray call time to appear.
        Assert.Equal(2, calls);
        Assert.Empty(_f.Completed);

        // Dungeon's single-mode preload took Town's engine scene away: activating Town loads it afresh.
        var stale = _f.Scene("Town");
        Assert.False(stale.engineScene!.Scene.IsLoaded);
        // The old record still says Town is preloaded, but its engine scene is gone, so activation
        // replaces the record instead of showing it.
        var town = _f.Load("Town", SceneLoadMode.Additive);
        Assert.NotSame(stale, town);
        Assert.True(town.engineScene!.Scene.IsLoaded);
        Assert.True(SceneFixture.Root(town).ActiveSelf);
    }
}
