/*
 * Drives an AddressSystem through loads, releases, scenes, instances and failures, and judges the
 * outcome by reference counts as well as by values. Start builds the content and initializes the
 * system; a test then asks for handles and lets the fixture run frames until they are done,
 * because asynchronous loads advance on frames the test runs. OpenBundleCount and LoadedAssetCount
 * falling back to zero show that no reference was leaked. The scene tests also look at
 * Scenes.Active and Scenes.Loaded, which are state outside the system under test.
 */
namespace Engine.Assets.Tests;

/// <summary>Loads served from the built-in folder alone: no server involved.</summary>
public sealed class LocalLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so
    /// content written or built through this fixture is not shared between cases.
    /// </summary>
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order matters: content is marked built-in, then built, and the system is created over
    /// the result. A test that adds its own source file writes it before calling this, because
    /// Build reads the sources. The caller owns the returned system and disposes it.
    /// </summary>
    private AddressSystem Start()
    {
        _f.MakeEverythingBuiltIn();
        _f.Build();
        // No test here starts a server at this address, so a load has to find its content on disk
        // to succeed.
        var system = _f.CreateSystem("http://127.0.0.1:9");
        _f.Complete(system.Initialize());
        return system;
    }

    /// <summary>
    /// Two loads of one address give two handles over one Texture, which then has two references.
    /// Releasing the first handle takes one of them, and releasing by object takes the other and
    /// closes the bundle.
    /// </summary>
    [Fact]
    public void One_asset_is_shared_by_its_handles_and_freed_with_the_last_one()
    {
        using var system = Start();
        var first = system.LoadAsync<Texture>("UI/logo.png");
        var second = system.LoadAsync<Texture>("UI/logo.png");
        var texture = _f.Complete(first);
        Assert.Same(texture, _f.Complete(second));
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal<byte>([255, 0, 0, 255], Assert.IsType<ImageTexture>(texture).Pixels[..4]);
        Assert.Equal(1, system.Resources.OpenBundleCount);

        Assert.True(system.Release(first));
        // A handle can be given back once. The second call must not lower the count, or the
        // reference behind the second handle would be lost; the open bundle count of 1 below
        // checks that.
        Assert.False(system.Release(first));
        Assert.False(first.IsValid);
        Assert.Equal(1, system.Resources.OpenBundleCount);
        // This works because the second handle's reference is still outstanding. It is the last
        // one, so the bundle closes and the asset is dropped, and a further release by object has
        // nothing to give back.
        Assert.True(system.Release(texture));
        Assert.Equal(0, system.Resources.OpenBundleCount);
        Assert.Equal(0, system.Resources.LoadedAssetCount);
        Assert.False(system.Release(texture));

        // A load after the last release makes a new object instead of reviving the freed one.
        var again = system.LoadAsync<Texture>("UI/logo.png");
        Assert.NotSame(texture, _f.Complete(again));
    }

    /// <summary>
    /// The skin has two holders here: the caller's own load and the material that refers to it.
    /// Release(skin) gives back the caller's reference, so a second call returns false although the
    /// material still uses the texture. Releasing the material then brings both counts to zero.
    /// </summary>
    [Fact]
    public void Releasing_by_object_gives_back_the_callers_reference_not_one_another_asset_holds()
    {
        using var system = Start();
        var skin = _f.Complete(system.LoadAsync<Texture>("Models/hero_skin.png"));
        var material = system.LoadAsync<Material>("Shaders/hero.mat");
        Assert.Same(skin, _f.Complete(material).GetTexture("_MainTex"));
        Assert.True(system.Release(skin));
        Assert.False(system.Release(skin));
        system.Release(material);
        Assert.Equal(0, system.Resources.LoadedAssetCount);
        Assert.Equal(0, system.Resources.OpenBundleCount);
    }

    /// <summary>
    /// No frame runs between the two calls, so LoadNow has to finish the asset itself rather than
    /// wait for the pending load. Both handles must still end on one object and hold a reference
    /// each, so both releases are needed before the bundle closes.
    /// </summary>
    [Fact]
    public void A_synchronous_load_is_complete_on_return_even_while_an_asynchronous_one_runs()
    {
        using var system = Start();
        var pending = system.LoadAsync<TextAsset>("UI/strings.txt");
        var now = system.LoadNow<TextAsset>("UI/strings.txt");
        Assert.True(now.IsDone);
        Assert.Equal("hello", now.Result!.Text);
        Assert.Same(now.Result, _f.Complete(pending));
        system.Release(now);
        system.Release(pending);
        Assert.Equal(0, system.Resources.OpenBundleCount);

        var code = system.LoadNow<TextAsset>("LoadingCode/Loading.dll.bytes");
        Assert.Equal(AssetStatus.Succeeded, code.Status);
        Assert.Equal<byte>([0x4D, 0x5A, 1, 2, 3], code.Result!.Bytes);
    }

    [Fact]
    public async Task A_synchronous_load_of_an_asset_with_references_loads_them_synchronously_too()
    {
        using var system = Start();
        // Off the test thread, so a load that waits for the unpumped main thread fails here instead of hanging the run.
        var load = Task.Run(() => (system.LoadNow<Material>("Shaders/hero.mat"), system.LoadNow<ObjectTemplate>("Models/hero.template")));
        // WhenAny returns whichever task ended first, so comparing it with load tells a finished
        // load from the timeout. Awaiting load afterwards also rethrows an exception from inside
        // it.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "the synchronous loads did not return");
        var (material, template) = await load;
        Assert.True(material.IsDone && template.IsDone);
        // Reading the shader and the texture through the material proves that its references were
        // resolved by the time LoadNow returned.
        Assert.Equal(("Unlit", 2), (material.Result!.Shader!.Name, material.Result.GetTexture("_MainTex")!.Width));
        Assert.Equal("Body", Assert.Single(template.Result!.Root.Children).Name);
        system.Release(material);
        system.Release(template);
        Assert.Equal(0, system.Resources.OpenBundleCount);
    }

    [Fact]
    public void Failures_name_what_was_missing()
    {
        using var system = Start();
        var unknown = system.LoadAsync<Texture>("UI/none.png");
        // No frame has run yet: an unknown address fails inside LoadAsync, so a caller can receive
        // a handle that is already done.
        Assert.True(unknown.IsDone);
        Assert.Equal(AssetStatus.Failed, unknown.Status);
        Assert.Contains("UI/none.png", unknown.Error!.Message);
        // The address exists, but as a Texture, so asking for another kind fails and leaves Result
        // null instead of returning a wrongly typed object.
        var wrongKind = system.LoadNow<AudioClip>("UI/logo.png");
        Assert.Equal(AssetStatus.Failed, wrongKind.Status);
        Assert.Null(wrongKind.Result);
    }

    /// <summary>
    /// Keys may be labels or addresses. Union takes assets that match at least one key,
    /// Intersection those that match all of them: "ui" alone selects two assets, and adding
    /// "UI/logo.png" narrows that to the logo.
    /// </summary>
    [Fact]
    public void Labels_load_every_asset_they_select()
    {
        using var system = Start();
        var all = _f.Complete(system.LoadAllAsync<object>(["ui"], MergeMode.Union));
        Assert.Equal(2, all.Count);
        var textures = _f.Complete(system.LoadAllAsync<Texture>(["ui", "UI/logo.png"], MergeMode.Intersection));
        Assert.Equal("logo", Assert.Single(textures).Name);
        var audio = _f.Complete(system.LoadNow<AudioClip>("Music/theme.wav"));
        // Half a second at 8000 Hz is 4000 samples per channel; a length that counted the samples
        // of both channels together would come out as 1.
        Assert.Equal((2, 8000, 0.5), (audio.Channels, audio.SampleRate, audio.LengthSeconds));
    }

    [Fact]
    public void A_scene_builds_its_objects_with_fields_set_before_they_are_created_and_unloads()
    {
        using var system = Start();
        var handle = system.LoadSceneAsync("Scenes/Town.scene");
        var town = _f.Complete(handle);
        Assert.Equal("Town", town.Scene.Name);
        Assert.Same(town.Scene, Scenes.Active);
        var root = Assert.Single(town.Scene.RootObjects);
        Assert.Equal("ZDScene", root.Name);
        var spinner = root.Transform.Find("Root")!.SceneObject.GetComponent<Spinner>()!;
        // The component notes its speed when it is created, so 250, a speed of 2.5 times 100,
        // proves that the scene's fields were set before that moment.
        Assert.Equal(250, spinner.CreatedWithSpeedTimes100);
        Assert.Equal(("town", new Color(1, 0.5f, 0)), (spinner.Label, spinner.Tint));
        Assert.Equal([1, 2, 3], spinner.Steps);
        Assert.Equal((4, 2), (spinner.Icon!.Width, spinner.Icon.Height));
        // Find reaches inactive children too, which is why the lookup succeeds and the inactive
        // state can be checked.
        Assert.False(root.Transform.Find("Lights")!.SceneObject.ActiveInHierarchy);

        // Unloading is done on return, without a frame, and gives back what the scene handle held,
        // so the bundles close with no separate Release.
        var unloaded = system.UnloadSceneAsync(handle);
        Assert.True(unloaded.IsDone);
        Assert.False(town.Scene.IsLoaded);
        Assert.Equal(0, system.Resources.OpenBundleCount);
    }

    /// <summary>
    /// With activate false the objects exist and can be searched, but the root is inactive and the
    /// component still shows -1, its value before creation. Activate then creates it, with the same
    /// 250 as an ordinary load.
    /// </summary>
    [Fact]
    public void A_scene_loaded_without_activation_waits_inactive()
    {
        using var system = Start();
        var town = _f.Complete(system.LoadSceneAsync("Scenes/Town.scene", SceneLoadMode.Additive, activate: false));
        var root = town.Scene.RootObjects[0];
        Assert.False(root.ActiveSelf);
        Assert.Equal(-1, root.Transform.Find("Root")!.SceneObject.GetComponent<Spinner>()!.CreatedWithSpeedTimes100);
        town.Activate();
        Assert.True(root.ActiveInHierarchy);
        Assert.Equal(250, root.Transform.Find("Root")!.SceneObject.GetComponent<Spinner>()!.CreatedWithSpeedTimes100);
    }

    /// <summary>
    /// Two instances of one template are separate objects, each holding its own reference, so they
    /// can be released in either order. A frame runs before IsDestroyed is read, so the test does
    /// not depend on destruction happening inside the call.
    /// </summary>
    [Fact]
    public void Each_instance_of_a_template_already_loaded_is_released_on_its_own()
    {
        using var system = Start();
        var first = _f.Complete(system.InstantiateAsync("Models/hero.template"));
        var second = _f.Complete(system.InstantiateAsync("Models/hero.template"));
        Assert.NotSame(first, second);
        Assert.True(system.ReleaseInstance(second));
        Assert.True(system.ReleaseInstance(first));
        _f.RunFrame();
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        Assert.Equal(0, system.Resources.OpenBundleCount);
    }

    /// <summary>
    /// Both handles are released before their loads finish, which the check on IsDone makes sure
    /// of. The loads still run to their end, and what they produce is torn down on arrival: no Town
    /// scene, a destroyed hero and no open bundle.
    /// </summary>
    [Fact]
    public void A_scene_or_instance_released_while_it_loads_is_undone_as_it_arrives()
    {
        using var system = Start();
        var scene = system.LoadSceneAsync("Scenes/Town.scene", SceneLoadMode.Additive);
        var hero = system.InstantiateAsync("Models/hero.template");
        Assert.False(scene.IsDone || hero.IsDone);
        system.Release(scene);
        system.Release(hero);
        _f.RunUntilDone(scene);
        _f.RunUntilDone(hero);
        _f.RunFrame();
        Assert.DoesNotContain(Scenes.Loaded, s => s.Name == "Town");
        Assert.True(hero.Result!.IsDestroyed);
        Assert.False(system.ReleaseInstance(hero.Result));
        Assert.Equal(0, system.Resources.OpenBundleCount);
    }

    /// <summary>
    /// Pairs a scene file with part of the error it must cause. System.IO.File is a real .NET type,
    /// so the first row shows that being a type is not enough to be a component. The icon row names
    /// an existing text asset, so it passes the build's check for missing content and fails at load
    /// for being the wrong kind.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        { """{ "objects": [ { "components": [ { "type": "System.IO.File" } ] } ] }""", "unknown component type 'System.IO.File'" },
        { """{ "objects": [ { "components": [ { "type": "Spinner", "fields": { "Missing": 1 } } ] } ] }""", "no settable field 'Missing'" },
        { """{ "objects": [ { "components": [ { "type": "Spinner", "fields": { "Speed": "fast" } } ] } ] }""", "Spinner.Speed" },
        { """{ "objects": [ { "components": [ { "type": "Spinner", "fields": { "Icon": {"address": "UI/strings.txt"} } } ] } ] }""", "refers to UI/strings.txt, which no catalog has as a Texture" },
        { """{ "objects": [ { "tag": "Boss" } ] }""", "tag 'Boss' is not defined" },
        { """{ "objects": [ [ ] ] }""", "must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_file_is_a_clear_load_error(string json, string reason)
    {
        _f.Write("main/Scenes/Bad.scene", json);
        using var system = Start();
        var handle = system.LoadSceneAsync("Scenes/Bad.scene", SceneLoadMode.Additive);
        // RunUntilDone is used instead of Complete because the load is expected to fail and so has
        // no result to hand back.
        _f.RunUntilDone(handle);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains(reason, handle.Error!.Message);
        Assert.DoesNotContain(Scenes.Loaded, s => s.Name == "Bad");
        Assert.Equal(0, system.Resources.OpenBundleCount);
    }

    /// <summary>
    /// A null entry and an unnamed one parse as JSON and are refused by the name check. A number in
    /// place of the list is reported like a file cut short, as invalid JSON. The error arrives
    /// through the handle rather than being thrown by Initialize.
    /// </summary>
    [Theory]
    [InlineData("""{"catalogs": [null]}""", "a catalog needs a name")]
    [InlineData("""{"catalogs": [{}]}""", "a catalog needs a name")]
    [InlineData("""{"catalogs": 5}""", "is not valid JSON")]
    [InlineData("""{"catalogs": [""", "is not valid JSON")]
    public void A_bad_built_in_settings_file_fails_start_up_with_a_format_error(string json, string reason)
    {
        _f.Build();
        // The build writes valid settings, so the damaged file has to replace them afterwards.
        File.WriteAllText(Path.Combine(_f.BuiltIn, ContentSettings.FileName), json);
        using var system = _f.CreateSystem("http://127.0.0.1:9");
        var init = system.Initialize();
        _f.RunUntilDone(init);
        Assert.Equal(AssetStatus.Failed, init.Status);
        var error = Assert.IsType<CatalogFormatException>(init.Error);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }
}
