/*
 * Checks the static helpers of the platform layer: byte counts, bit masks, jump links, map
 * queries, dates, device facts, hooks and scene object helpers. Much of what they work on is
 * static and would outlast a test, so the constructor resets ZDFn before each test and Cleanup
 * undoes the links, hooks and login option afterwards. Tests that change layer names put them back
 * themselves.
 */
using System.Numerics;
using Engine;

namespace ZD.Tests.Platform;

public sealed class UtilityTests : PlatformFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts without a cached iOS answer
    /// from an earlier one.
    /// </summary>
    public UtilityTests() => ZDFn.Reset();

    /// <summary>
    /// The links are destroyed while meshLink still refers to their holder; only then is the
    /// reference dropped.
    /// </summary>
    protected override void Cleanup()
    {
        ZDFn.Reset();
        JumpUtil.destroyMeshLink();
        JumpUtil.meshLink = null;
        WordFilter.FilterTextFn = null;
        RandomName.GetNameFn = null;
        Options.limitLogin = false;
    }

    /// <summary>
    /// The unit is chosen from the raw count, before rounding: 1048575 is one byte short of a
    /// megabyte, so it stays in KB although 1023.999 prints as 1024.00. MB is the top unit here,
    /// hence 5 * 1024 = 5120.00 MB for five gigabytes.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5120.00 MB")]
    public void Byte_counts_read_in_the_largest_unit_that_fits(long bytes, string text)
    {
        Assert.Equal(text, ZDUtil.FormatBytes(bytes));
        // The fraction is cut off before the unit is chosen: 1023.9 still reads "1023 B" and does
        // not round up to "1.00 KB".
        Assert.Equal(text, ZDUtil.FormatBytes(bytes + 0.9));
    }

    [Fact]
    public void Mask_indices_wrap_at_32_bits()
    {
        // 35 wraps to 35 - 32 = 3, so both indices set the same bit and the result is 8.
        Assert.Equal(1 << 3, ZDUtil.AddMask(0, 3, 35));
        // Bit 31 is the sign bit of an int, so setting it gives int.MinValue; bit 0 adds the 1.
        Assert.Equal(int.MinValue | 1, ZDUtil.AddMask(0, 31, 0));
        // Index 35 clears bit 3: 0xFF - 8 = 0xF7. Clearing bit 0 as well, in the next check,
        // leaves 0xF6.
        Assert.Equal(0xF7, ZDUtil.SubMask(0xFF, 35));
        Assert.Equal(0xF6, ZDUtil.SubMask(0xFF, 0, 3));
    }

    [Fact]
    public void Mesh_links_record_their_points_rounded_down_to_one_decimal_and_register_as_off_mesh_links()
    {
        // '&' separates the links, '#' the two ends and '_' the coordinates. Entries 0 and 3 are
        // complete; "bad" has no second end, and "1_2" has only two coordinates.
        JumpUtil.createMeshLink("1.25_0_3.78#5_0_6&bad&1_2#3_4_5&-0.05_1_7.99#2_2_2");

        // The key holds x and z floored to one decimal, while the value keeps the text as given:
        // 1.25 becomes 1.2 and 3.78 becomes 3.7. The height is in neither.
        Assert.Equal("1.25_3.78", JumpUtil.jumpPoint["1.2_3.7"]);
        Assert.Equal("5_6", JumpUtil.jumpPoint["5_6"]);
        // Flooring goes down, not toward zero, so -0.05 becomes -0.1.
        Assert.Equal("-0.05_7.99", JumpUtil.jumpPoint["-0.1_7.9"]);
        Assert.Equal(4, JumpUtil.jumpPoint.Count);
        // The first number is the entry's index in the text, counting the rejected ones, so the
        // second good link is link3 and not link1. The second number tells the two ends apart.
        Assert.Equal(["link0_0", "link0_1", "link3_0", "link3_1"], JumpUtil.links.Select(l => l.Name));
        var holder = JumpUtil.meshLink!;
        Assert.Equal("MeshLink", holder.Name);
        Assert.Same(Scenes.KeptAcrossLoads, holder.Scene);
        Assert.All(JumpUtil.links, l => Assert.Same(holder.Transform, l.Transform.Parent));
        Assert.Equal(
            [(new Vector3(1.25f, 0, 3.78f), new Vector3(5, 0, 6)), (new Vector3(-0.05f, 1, 7.99f), new Vector3(2, 2, 2))],
            NavMesh.OffMeshLinks.Select(l => (l.Start, l.End)));
        // One warning for each of the two malformed entries; neither stops the entries after it.
        Assert.Equal(2, Log.Lines.Count(l => l.Severity == LogSeverity.Warning && l.Text.Contains("createMeshLink", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_path_passes_a_jump_at_any_corner_but_the_first()
    {
        JumpUtil.createMeshLink("1.25_0_3.78#5_0_6");

        // The first corner lies on a jump point but is not looked at, and the second is near none.
        Assert.Equal("", JumpUtil.checkPassJump([new Vector3(1.25f, 0, 3.78f), new Vector3(9, 0, 9)]));
        // 5.09 and 6.05 floor to the key "5_6", and the height of 3 plays no part. The third
        // corner is close to the link's other end, but the earlier corner decides the answer.
        Assert.Equal("5_6", JumpUtil.checkPassJump([new Vector3(0, 0, 0), new Vector3(5.09f, 3, 6.05f), new Vector3(1.21f, 0, 3.7f)]));
        Assert.Equal("", JumpUtil.checkPassJump([]));

        JumpUtil.destroyMeshLink();
        // Destroying scene objects takes effect as a frame runs, so one has to pass before the
        // registered links are checked.
        Frames(1);
        Assert.Empty(JumpUtil.jumpPoint);
        Assert.Empty(JumpUtil.links);
        Assert.Empty(NavMesh.OffMeshLinks);
        Assert.Equal("", JumpUtil.checkPassJump([Vector3.Zero, new Vector3(5, 0, 6)]));
    }

    [Fact]
    public void Map_height_is_the_ground_of_the_named_layer_below_or_invalid_over_nothing()
    {
        // Layer names are static, so the name given here must be taken back in the finally block
        // even when an assertion fails.
        Layers.SetName(20, "Ground");
        try
        {
            var ground = new SceneObject("Ground") { Layer = 20 };
            ground.Transform.Position = new Vector3(0, 3, 0);
            // Two triangles form a flat square from -10 to 10 in x and z. Its vertices are at
            // local height 0, so the object's position alone sets the ground height of 3.
            ground.AddComponent<MeshCollider>().SetMesh([new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], [0, 1, 2, 0, 2, 3]);
            var wall = new SceneObject("Roof");
            wall.Transform.Position = new Vector3(0, 8, 0);
            // The box is 1 high and centred at 8, so its top is at 8.5. It hangs over the ground
            // on another layer and must not stop the "Ground" query.
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);

            Assert.Equal(3, MapUtil.GetMapHeight(1, 2, 50, "Ground"), 4);
            // x = 11 is past the square's edge at 10. The next check asks for a layer that has no
            // object on it.
            Assert.Equal(MapUtil.InvalidY, MapUtil.GetMapHeight(11, 2, 50, "Ground"));
            Assert.Equal(MapUtil.InvalidY, MapUtil.GetMapHeight(1, 2, 50, "Water"));
            Assert.Equal(8.5f, MapUtil.GetMapHeight(1, 2, 50, "Default"), 4);
            // The ray reaches 20 below zero: ground at 3 is out of reach from -18.
            Assert.Equal(MapUtil.InvalidY, MapUtil.GetMapHeight(1, 2, -18, "Ground"));
            // From 0 the ray ends at -20, so ground at -19 is just within reach.
            ground.Transform.Position = new Vector3(0, -19, 0);
            Assert.Equal(-19, MapUtil.GetMapHeight(1, 2, 0, "Ground"), 4);
        }
        finally
        {
            Layers.Reset();
        }
    }

    [Fact]
    public void Points_are_in_a_camera_only_inside_its_view_and_clip_planes()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        // Puts the last distance tested straight ahead, 150, beyond the far plane.
        camera.FarClipPlane = 100;

        Assert.True(MapUtil.IsAPointInACamera(camera, new Vector3(0, 0, 10)));
        Assert.False(MapUtil.IsAPointInACamera(camera, new Vector3(0, 0, -10)));
        // In front of the camera, but closer than its near clip plane.
        Assert.False(MapUtil.IsAPointInACamera(camera, new Vector3(0, 0, 0.1f)));
        Assert.False(MapUtil.IsAPointInACamera(camera, new Vector3(0, 0, 150)));
        // 100 to the side at a depth of 10 is about 84 degrees off the view axis, far outside the
        // view.
        Assert.False(MapUtil.IsAPointInACamera(camera, new Vector3(100, 0, 10)));
    }

    [Fact]
    public void A_ui_screen_point_hits_the_scene_through_the_scene_camera()
    {
        var sceneCamera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        // The scene camera draws only on the left half of the screen while the UI camera covers it
        // all, so a point must be converted between the two before the ray is cast.
        sceneCamera.AddComponent<Camera>().ViewportRect = new Rect(0, 0, 0.5f, 1);
        var ui = new SceneObject("UI Camera") { Layer = Layers.UI };
        ui.AddComponent<Camera>();
        var target = new SceneObject("Target") { Layer = Layers.Entity };
        target.Transform.Position = new Vector3(0, 0, 20);
        target.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);

        // The middle of the whole screen for the UI is the middle of the scene camera's left half.
        Assert.True(MapUtil.ScreenPointToScene(new Vector2(ScreenInfo.Width / 2f, ScreenInfo.Height / 2f), out var hit, "Entity"));
        Assert.Equal("Target", hit.SceneObject.Name);
        // The box is 2 deep and centred at 20, so its front face is at 19.
        Assert.Equal(19, hit.Point.Z, 3);
        // The same ray with another layer finds nothing, and the next one starts near a corner of
        // the screen and passes the box by.
        Assert.False(MapUtil.ScreenPointToScene(new Vector2(ScreenInfo.Width / 2f, ScreenInfo.Height / 2f), out _, "Water"));
        Assert.False(MapUtil.ScreenPointToScene(new Vector2(10, 10), out _, "Entity"));
    }

    [Fact]
    public void The_navigation_ray_cast_answers_the_hit_record()
    {
        // The walkable area is a single square polygon from 0 to 10 in x and z.
        NavMesh.AddData(new NavMeshData([new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)], [[0, 1, 2, 3]]));

        // The ray wants to reach x = 15 and leaves the area at x = 10, which is where the hit is
        // reported. The later cast ends inside the area, so its record says there was no hit.
        var hit = MapUtil.NavMeshRaycast(new Vector3(5, 0, 5), new Vector3(15, 0, 5), NavMesh.AllAreas);

        Assert.True(hit.Hit);
        Assert.Equal(10, hit.Position.X, 4);
        Assert.False(MapUtil.NavMeshRaycast(new Vector3(5, 0, 5), new Vector3(6, 0, 6), NavMesh.AllAreas).Hit);
    }

    [Fact]
    public void Dates_and_stamps_count_from_eight_in_the_morning_of_1970()
    {
        // Stamps are in milliseconds from 08:00, so one second past eight gives 1000.
        Assert.Equal(1000, TimeUtil.GetTimeStamp(new DateTime(1970, 1, 1, 8, 0, 1)));
        // One day is 86,400,000 ms. The digits after the dot are taken as a count of milliseconds,
        // so ".5" adds 5 and not 500.
        Assert.Equal(86_400_005, TimeUtil.DateString2Stamp("1970-01-02 08:00:00.5"));
        Assert.Equal(new DateTime(2024, 2, 29, 23, 59, 58), TimeUtil.GetDateByDateString("2024-02-29 23:59:58"));
        // An all-zero date and a stamp of 0 both answer the current time; the range of a minute
        // either way allows for the time the test takes.
        Assert.InRange(TimeUtil.GetDateByDateString("0000-00-00 00:00:00"), DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
        Assert.InRange(TimeUtil.GetDateTime(0), DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
        // A stamp, given here as text, counts from the UTC epoch and comes back in the machine's
        // local time.
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(1_700_000_000_123).ToLocalTime(), TimeUtil.GetDateTime("1700000000123"));
        // The time of day is required; a date alone is rejected with an exception.
        Assert.Throws<FormatException>(() => TimeUtil.GetDateByDateString("2024-02-29"));
    }

    [Fact]
    public void The_imei_comes_from_the_telephony_service_and_the_desktop_falls_back_to_the_device_identifier()
    {
        // With limitLogin off, a fixed text is answered, whatever the device offers.
        Assert.Equal("notlimitlogin", DeviceUtil.GetIMEI());
        Options.limitLogin = true;

        // No telephony service is set yet, so the identifier steps in and an error is logged.
        Assert.Equal(DeviceInfo.UniqueIdentifier, DeviceUtil.GetIMEI());
        Assert.Contains("没有获取IMEI的权限！" + DeviceInfo.UniqueIdentifier, Errors[0], StringComparison.Ordinal);

        // The service is asked once per SIM slot and the answers are joined with a comma. A slot
        // that answers null is left out, comma included.
        DeviceInfo.TelephonyService = slot => slot == 0 ? "860001" : "860002";
        Assert.Equal("860001,860002", DeviceUtil.GetIMEI());
        DeviceInfo.TelephonyService = slot => slot == 0 ? "860001" : null;
        Assert.Equal("860001", DeviceUtil.GetIMEI());
        // Empty answers from the service also lead to the device identifier, but without a second
        // error, as the final count shows.
        DeviceInfo.TelephonyService = _ => "";
        Assert.Equal(DeviceInfo.UniqueIdentifier, DeviceUtil.GetIMEI());
        Assert.Single(Errors);
    }

    [Fact]
    public void Ios_is_decided_once_from_the_device()
    {
        DeviceInfo.Type = DeviceType.Handheld;
        DeviceInfo.Model = "iPad8,1";
        Assert.True(ZDFn.IsIos);
        // The first answer is cached, so a changed model has no effect until ZDFn.Reset.
        DeviceInfo.Model = "Pixel 7";
        Assert.True(ZDFn.IsIos);

        ZDFn.Reset();
        Assert.False(ZDFn.IsIos);
        ZDFn.Reset();
        // The model name alone is not enough: the device must be handheld too.
        DeviceInfo.Type = DeviceType.Desktop;
        DeviceInfo.Model = "iPhone14,2";
        Assert.False(ZDFn.IsIos);
    }

    [Fact]
    public void The_version_map_is_empty_on_this_platform_and_a_later_sdk_answer_fills_it()
    {
        var calls = 0;
        // The callback runs before the call returns, with no map set. It also stays registered, so
        // each later OnVersion calls it again: 1 + 2 = 3.
        ZDFn.GetVersionMap(() => calls++);
        Assert.Equal(1, calls);
        Assert.Null(ZDFn.VersionMap);

        ZDPluginObject.Instance.OnVersion("""{ "catalog_main": "7" }""");
        Assert.Equal("7", ZDFn.VersionMap!["catalog_main"]);
        // Text that cannot be parsed drops the earlier map instead of keeping it, logs one error
        // and still calls back.
        ZDPluginObject.Instance.OnVersion("[not a map");
        Assert.Null(ZDFn.VersionMap);
        Assert.Equal(3, calls);
        Assert.Single(Errors);
    }

    [Fact]
    public void Frame_rate_memory_and_network_facts_come_from_the_engine()
    {
        ZDFn.targetFrameRate = 30;
        Assert.Equal(30, ScreenInfo.TargetFrameRate);
        Assert.Equal(30, ZDFn.DeviceLevel);
        Assert.True(ZDUtil.IsLowMemory());
        // The override stands in for the machine's real connection, so the result does not depend
        // on where the test runs.
        DeviceInfo.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal((true, false, true), (ZDUtil.IsNetworkValid(), ZDUtil.IsNetworkWifi(), ZDUtil.IsNetwork4G()));
        DeviceInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.False(ZDUtil.IsNetworkValid());
        Assert.Equal(AppInfo.Identifier + "." + AppInfo.ProductName, DeviceUtil.GetAndroidPackageInfo());
    }

    [Fact]
    public void Filter_and_name_hooks_pass_through_until_the_game_sets_them()
    {
        var results = new List<string>();
        // Without a hook the text comes back unchanged and a name is null.
        WordFilter.FilterText("bad word", results.Add);
        Assert.Null(RandomName.GetName(1));

        // The hook receives the mask character from the caller, so '#' turns the three letters of
        // "bad" into "###".
        WordFilter.FilterTextFn = (text, done, mask) => done(text.Replace("bad", new string(mask, 3), StringComparison.Ordinal));
        RandomName.GetNameFn = sex => sex == 1 ? "阿明" : "小红";
        WordFilter.FilterText("bad word", results.Add, '#');

        Assert.Equal(["bad word", "### word"], results);
        Assert.Equal("阿明", RandomName.GetName(1));
    }

    [Fact]
    public void Engine_helpers_walk_and_reparent_scene_objects()
    {
        var root = new SceneObject("Root");
        var body = new SceneObject("Body");
        var head = new SceneObject("Head");
        body.Transform.SetParent(root.Transform);
        head.Transform.SetParent(body.Transform);
        var camera = head.AddComponent<Camera>();

        ZDEngineEx.SetLayer(root.Transform, Layers.Entity, allChild: true);
        Assert.All(new[] { root, body, head }, o => Assert.Equal(Layers.Entity, o.Layer));
        // The path starts below the given transform. The type picks what is returned: a component,
        // the scene object itself, or the transform when it is null.
        Assert.Same(camera, ZDEngineEx.FindComponent(root.Transform, typeof(Camera), "Body/Head"));
        Assert.Same(head, ZDEngineEx.FindComponent(root.Transform, typeof(SceneObject), "Body/Head"));
        Assert.Same(body.Transform, ZDEngineEx.FindComponent(root.Transform, null, "Body"));
        Assert.Null(ZDEngineEx.FindComponent(root.Transform, typeof(Camera), "Body/Nose"));
        Assert.Same(head.Transform, ZDEngineEx.FindAllChild(root.Transform, "Head"));
        // Without the flag only direct children are listed. With it, the starting transform comes
        // first, followed by its descendants.
        Assert.Equal([body.Transform], ZDEngineEx.FindAllChilds(root.Transform));
        Assert.Equal([root.Transform, body.Transform, head.Transform], ZDEngineEx.FindAllChilds(root.Transform, every: true));
        // A shallow search goes one level down. The camera is on Head, two levels below Root but
        // one below Body.
        Assert.Null(ZDEngineEx.GetComponentInChildrenDepth<Camera>(root, deep: false));
        Assert.Same(camera, ZDEngineEx.GetComponentInChildrenDepth<Camera>(body, deep: false));
        Assert.Same(camera, ZDEngineEx.GetComponentInChildrenDepth<Camera>(root, deep: true));

        root.Transform.Position = new Vector3(5, 0, 0);
        head.Transform.LocalPosition = new Vector3(1, 2, 3);
        head.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        ZDEngineEx.SetParentEx(head.Transform, root.Transform);
        // Body has no offset of its own under Root, so the head stands at 5 + 1 = 6 in x before
        // and after the move.
        Assert.Equal(new Vector3(6, 2, 3), head.Transform.Position);
        Assert.Equal(90, head.Transform.LocalEulerAngles.Y, 3);
        // Unlike SetParentEx, this resets the local position, rotation and scale.
        ZDEngineEx.SetParentOEx(head.Transform, body.Transform);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (head.Transform.LocalPosition, head.Transform.LocalScale, head.Transform.LocalRotation));

        // SetMask replaces the whole mask, while OpenMask and CloseMask change single layers and
        // leave the others as they were.
        ZDEngineEx.SetMask(camera, "UI", "UIModel");
        Assert.Equal((1 << Layers.UI) | (1 << Layers.UIModel), camera.CullingMask);
        ZDEngineEx.OpenMask(camera, Layers.Water);
        ZDEngineEx.CloseMask(camera, "UI");
        Assert.Equal((1 << Layers.Water) | (1 << Layers.UIModel), camera.CullingMask);
        ZDEngineEx.AllMask(camera, false);
        Assert.Equal(0, camera.CullingMask);

        Assert.False(ZDEngineEx.IsNull(head));
        SceneObject.Destroy(head);
        Frames(1);
        // The C# references are still set; IsNull answers true because the engine object behind
        // them, and with it its component, is destroyed.
        Assert.True(ZDEngineEx.IsNull(head));
        Assert.True(ZDEngineEx.IsNull(camera));
        Assert.True(ZDEngineEx.IsNull(null));
        Assert.Equal(3, ZDEngineEx.ToInt(DayOfWeek.Wednesday));
    }
}
