/*
 * Runs whole frames over scenes of cameras and boxes and checks which draws, passes, states and
 * events reach the headless device. Most tests build a scene with MakeCamera and MakeBox, call
 * Frames, then read Draws; some run a command buffer directly through SceneRendering.Execute or
 * draw one camera with Render. Cameras stand at the origin and look along positive Z, so a box's Z
 * is its depth in the view. The small components at the end hook camera callbacks, and they and
 * the event handlers report through the static list Calls, which is emptied before each test.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>The frame's camera work over the headless device, which records what it was asked to draw.</summary>
public sealed class SceneRenderingTests : EngineFixture
{
    /// <summary>
    /// Static because the nested components write to it and hold no reference to the test instance.
    /// </summary>
    private static readonly List<string> Calls = [];

    /// <summary>
    /// xUnit constructs the class anew for each test, so clearing here keeps one test's calls out
    /// of the next one's asserts.
    /// </summary>
    public SceneRenderingTests() => Calls.Clear();

    /// <summary>
    /// Clearing to a solid colour keeps the skybox out of the recorded draws; the skybox test
    /// switches the mode itself. The default mask sees every layer, and a narrower one is built
    /// from bits such as 1 &lt;&lt; Layers.Entity.
    /// </summary>
    private static Camera MakeCamera(string name, float depth = 0, int mask = Layers.Everything)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        camera.ClearMode = CameraClearMode.SolidColor;
        return camera;
    }

    /// <summary>
    /// The box is a unit cube reaching 0.5 from its position on each side, which the culling tests
    /// count on. It takes the material as shared, so boxes given the same material really use one
    /// instance.
    /// </summary>
    private static MeshRenderer MakeBox(string name, Vector3 position, Material material, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = MeshShapes.Cube();
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Several tests run a second frame without clearing and then count the draws, so they depend
    /// on this holding the latest frame only.
    /// </summary>
    private IReadOnlyList<DrawRecord> Draws => Backend.Device.Draws;

    [Fact]
    public void Cameras_draw_in_depth_order_and_only_the_layers_of_their_mask()
    {
        var material = new Material(TestShaders.Bound());
        MakeCamera("Late", depth: 5);
        MakeCamera("Entities only", depth: -1, mask: 1 << Layers.Entity);
        MakeBox("Ground", new Vector3(0, 0, 10), material);
        MakeBox("Hero", new Vector3(0, 0, 8), material, Layers.Entity);
        Frames(1);

        // The camera of depth -1 goes first although it was made second. Within the later camera
        // the nearer Hero at 8 comes before Ground at 10, since both are opaque.
        Assert.Equal(
            [("Entities only", "Hero"), ("Late", "Hero"), ("Late", "Ground")],
            Draws.Select(d => (d.Camera, d.Renderer!.Name)));
        Assert.Equal(2, SceneRendering.Stats.Cameras);
        // A renderer left out by the layer mask counts as culled: Ground is skipped once by the
        // first camera, and the second camera skips nothing.
        Assert.Equal(1, SceneRendering.Stats.CulledRenderers);
    }

    [Fact]
    public void Cameras_of_equal_depth_draw_in_the_order_they_were_enabled()
    {
        var material = new Material(TestShaders.Bound());
        MakeCamera("First", depth: 1);
        MakeCamera("Second", depth: 1);
        MakeCamera("Third", depth: 1);
        // Made last but with the lowest depth, so it must move ahead of the other three while
        // their own order stays untouched.
        MakeCamera("Early", depth: 0);
        MakeBox("Box", new Vector3(0, 0, 10), material);
        Frames(1);

        Assert.Equal(["Early", "First", "Second", "Third"], Draws.Select(d => d.Camera));
    }

    [Fact]
    public void Objects_behind_the_camera_or_disabled_are_not_drawn()
    {
        var material = new Material(TestShaders.Bound());
        MakeCamera("Main");
        MakeBox("Ahead", new Vector3(0, 0, 10), material);
        MakeBox("Behind", new Vector3(0, 0, -10), material);
        // Two different switches are covered: this one turns off the renderer alone, while
        // SetActive below turns off the whole object.
        MakeBox("Off", new Vector3(0, 0, 10), material).Enabled = false;
        var hidden = MakeBox("Hidden", new Vector3(0, 0, 10), material);
        hidden.SceneObject.SetActive(false);
        Frames(1);

        Assert.Equal(["Ahead"], Draws.Select(d => d.Renderer!.Name));
    }

    [Fact]
    public void Objects_straddling_a_side_of_the_view_are_drawn_and_those_just_outside_are_not()
    {
        var material = new Material(TestShaders.Bound());
        var camera = MakeCamera("Main");
        // A square view makes the horizontal half angle equal to the vertical one, so the same
        // numbers serve all four sides.
        camera.Aspect = 1;
        camera.FarClipPlane = 20;
        // At depth 10 the view reaches tan(30°) x 10 = 5.77 to each side; the unit boxes reach 0.5 from their centres.
        foreach (var (name, position) in new[]
        {
            ("Right edge", new Vector3(6.0f, 0, 10)), ("Right outside", new Vector3(6.8f, 0, 10)),
            ("Left edge", new Vector3(-6.0f, 0, 10)), ("Left outside", new Vector3(-6.8f, 0, 10)),
            ("Top edge", new Vector3(0, 6.0f, 10)), ("Top outside", new Vector3(0, 6.8f, 10)),
            ("Bottom edge", new Vector3(0, -6.0f, 10)), ("Bottom outside", new Vector3(0, -6.8f, 10)),
            ("Far edge", new Vector3(0, 0, 20.3f)), ("Far outside", new Vector3(0, 0, 20.6f)),
            ("Near edge", new Vector3(0, 0, 0)), ("Near outside", new Vector3(0, 0, -0.3f)),
        })
        {
            // The side boxes at 6.0 begin at 5.5, inside 5.77. Those at 6.8 begin at 6.3, still
            // outside at their back face, where depth 10.5 widens the view to 6.06. Along Z, 20.3
            // begins at 19.8 and 20.6 at 20.1, either side of the far plane at 20; the near pair
            // ends at 0.5 and 0.2, either side of the near plane.
            MakeBox(name, position, material);
        }
        Frames(1);

        // Sorted by name because many of the boxes tie in depth and only the set that is drawn
        // matters here.
        Assert.Equal(["Bottom edge", "Far edge", "Left edge", "Near edge", "Right edge", "Top edge"], Draws.Select(d => d.Renderer!.Name).Order(StringComparer.Ordinal));
        Assert.Equal(6, SceneRendering.Stats.CulledRenderers);
    }

    [Fact]
    public void Culling_follows_moves_of_the_object_its_parent_and_its_mesh_between_frames()
    {
        var material = new Material(TestShaders.Bound());
        MakeCamera("Main");
        var box = MakeBox("Box", new Vector3(0, 0, 10), material);
        var parent = new SceneObject("Parent");
        // The parent is still at the origin, so the box's local and world positions agree until
        // the parent moves.
        box.Transform.SetParent(parent.Transform);
        List<string> Frame()
        {
            // Records are dropped first, so an empty result can only mean that this frame drew
            // nothing.
            Backend.Device.ClearRecords();
            Frames(1);
            return [.. Draws.Select(d => d.Renderer!.Name)];
        }

        Assert.Equal(["Box"], Frame());
        box.Transform.Position = new Vector3(0, 0, -10);
        Assert.Empty(Frame());
        // The box itself is not touched: its local Z of -10 under a parent at 20 puts it at 10 in
        // the world, back in view.
        parent.Transform.Position = new Vector3(0, 0, 20);
        Assert.Equal(["Box"], Frame());
        // A mesh that grows out from behind the camera into its view.
        box.Transform.Position = new Vector3(0, 0, -40);
        Assert.Empty(Frame());
        // Only the mesh changes. The box stays centred at -40, but the larger cube reaches past
        // the camera, so the bounds used for culling must follow the new mesh.
        box.GetComponent<MeshFilter>()!.Mesh = MeshShapes.Cube(100f);
        Assert.Equal(["Box"], Frame());
    }

    // Each step changes something culling reads between frames; the frame after it must draw what the scene now holds.
    public static TheoryData<string> ChangesBetweenFrames => new()
    {
        "move", "move parent", "reparent", "layer", "disable", "deactivate", "mesh", "no mesh", "mesh destroyed",
        "mesh edited", "filter destroyed", "material", "materials", "material instance", "two renderers",
    };

    [Theory]
    [MemberData(nameof(ChangesBetweenFrames))]
    public void What_is_drawn_follows_every_change_a_renderer_sees_between_frames(string change)
    {
        var red = new Material(TestShaders.Bound()) { Name = "Red" };
        var blue = new Material(TestShaders.Bound()) { Name = "Blue" };
        // Sees every layer except 5, so the "layer" case can hide the box by moving it there.
        MakeCamera("Main", mask: ~(1 << 5));
        var box = MakeBox("Box", new Vector3(0, 0, 10), red);
        var filter = box.GetComponent<MeshFilter>()!;
        var cube = filter.Mesh!;
        // A parent well behind the camera. Reparenting with world placement kept leaves the box at
        // 10; without it, the local 10 lands at -40, out of view.
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0, 0, -50);
        List<string> Frame()
        {
            Backend.Device.ClearRecords();
            Frames(1);
            return [.. Draws.Select(d => $"{d.Renderer!.Name}:{d.Mesh}:{d.Material}")];
        }
        // This frame has to run before the change, so that anything remembered from it would show
        // up as a stale draw afterwards.
        Assert.Equal(["Box:Cube:Red"], Frame());

        // What the first frame after the change draws, then what is drawn once it is undone (or taken further).
        (string[] After, Action? Then, string[] ThenDrawn) expected = change switch
        {
            "move" => Step(() => box.Transform.Position = new Vector3(0, 0, -10), [], () => box.Transform.Position = new Vector3(0, 0, 12), ["Box:Cube:Red"]),
            "move parent" => Step(() => box.Transform.SetParent(far.Transform, true), ["Box:Cube:Red"], () => far.Transform.Position = new Vector3(0, 0, -80), []),
            "reparent" => Step(() => box.Transform.SetParent(far.Transform, false), [], () => box.Transform.SetParent(null, false), ["Box:Cube:Red"]),
            "layer" => Step(() => box.SceneObject.Layer = 5, [], () => box.SceneObject.Layer = 0, ["Box:Cube:Red"]),
            "disable" => Step(() => box.Enabled = false, [], () => { box.Transform.Position = new Vector3(0, 0, -10); box.Enabled = true; }, []),
            "deactivate" => Step(() => box.SceneObject.SetActive(false), [], () => { box.SceneObject.SetActive(true); filter.Mesh = MeshShapes.Sphere(); }, ["Box:Sphere:Red"]),
            "mesh" => Step(() => { filter.Mesh = MeshShapes.Sphere(); }, ["Box:Sphere:Red"], () => filter.Mesh = cube, ["Box:Cube:Red"]),
            "no mesh" => Step(() => filter.Mesh = null, [], () => filter.Mesh = cube, ["Box:Cube:Red"]),
            "mesh destroyed" => Step(() => RenderObject.DestroyImmediately(cube), [], null, []),
            // Behind the camera, then grown back into its view.
            "mesh edited" => Step(() => box.Transform.Position = new Vector3(0, 0, -40), [], () => cube.Bounds = new Bounds(Vector3.Zero, new Vector3(100)), ["Box:Cube:Red"]),
            "filter destroyed" => Step(() => SceneObject.DestroyImmediately(filter), [], () => box.SceneObject.AddComponent<MeshFilter>().Mesh = cube, ["Box:Cube:Red"]),
            "material" => Step(() => box.SharedMaterial = blue, ["Box:Cube:Blue"], () => box.SharedMaterials = [null], []),
            "materials" => Step(() => box.SharedMaterials = [blue, red], ["Box:Cube:Blue"], () => box.SharedMaterials = [], []),
            "material instance" => Step(() => _ = box.Material, ["Box:Cube:Red (Instance)"], () => RenderObject.DestroyImmediately(box.Materials[0]), []),
            "two renderers" => Step(() => MakeBox("Other", new Vector3(0, 0, -10), blue).Transform.SetParent(box.Transform, true), ["Box:Cube:Red"],
                () => box.Transform.Position = new Vector3(0, 0, 30), ["Other:Cube:Blue", "Box:Cube:Red"]),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        // The change has already been made by now, since Step ran it while the switch was
        // evaluated.
        Assert.Equal(expected.After, Frame());
        // Null for the "mesh destroyed" case, whose second frame then checks that the box stays
        // gone with nothing further done.
        expected.Then?.Invoke();
        // Order counts as well. In "two renderers" the other box hangs 20 behind its parent, so
        // moving the parent to 30 brings it to 10, and it is drawn before the box at 30.
        Assert.Equal(expected.ThenDrawn, Frame());

        // Runs the change at once and hands back the rest for later. A switch expression evaluates
        // only the arm it selects, so no other case's change touches the scene.
        static (string[], Action?, string[]) Step(Action change, string[] after, Action? then, string[] thenDrawn)
        {
            change();
            return (after, then, thenDrawn);
        }
    }

    [Fact]
    public void Opaque_queues_draw_near_to_far_then_transparent_far_to_near()
    {
        var opaque = new Material(TestShaders.Bound());
        var transparent = new Material(TestShaders.Bound("Transparent", "Transparent"));
        // A copy, so that queue 1000 applies to the backdrop alone and the walls keep the shader's
        // own queue. It is drawn first despite being the farthest at 50, because queue outranks
        // distance.
        var background = new Material(opaque) { RenderQueue = 1000 };
        MakeCamera("Main");
        MakeBox("Far glass", new Vector3(0, 0, 20), transparent);
        MakeBox("Near glass", new Vector3(0, 0, 5), transparent);
        MakeBox("Far wall", new Vector3(0, 0, 20), opaque);
        MakeBox("Near wall", new Vector3(0, 0, 5), opaque);
        MakeBox("Backdrop", new Vector3(0, 0, 50), background);
        Frames(1);

        Assert.Equal(["Backdrop", "Near wall", "Far wall", "Far glass", "Near glass"], Draws.Select(d => d.Renderer!.Name));
    }

    [Fact]
    public void Variant_has_the_material_and_global_keywords_the_shader_declares()
    {
        var material = new Material(TestShaders.Bound(keywords: "\"RIM\", \"FOG\", \"LIGHTMAP_ON\""));
        material.SetKeyword("RIM", true);
        // The shader does not declare this keyword, so it must be absent from the variant even
        // though the material has it on.
        material.SetKeyword("UNDECLARED", true);
        ShaderGlobals.SetKeyword("FOG", true);
        MakeCamera("Main");
        var box = MakeBox("Box", new Vector3(0, 0, 5), material);
        Frames(1);
        Assert.Equal(["RIM", "FOG"], Draws.Single().Keywords);

        ShaderGlobals.SetKeyword("FOG", false);
        SceneLighting.Lightmaps = [new LightmapSlot(ImageTexture.Gray, null)];
        // Nobody sets LIGHTMAP_ON by hand: an index that points at an existing lightmap slot turns
        // it on for this renderer's draws. FOG goes away at the same time because the global
        // keyword was switched off.
        box.LightmapIndex = 0;
        Frames(1);
        Assert.Equal(["RIM", "LIGHTMAP_ON"], Draws.Single().Keywords);
    }

    [Fact]
    public void Pass_state_follows_the_material_properties()
    {
        var material = new Material(TestShaders.Bound());
        // The shader's blend and depth state is bound to these float properties; the numbers 5 and
        // 10 come out as the two blend factors asserted below, and 0 turns depth writing off.
        material.SetFloat("_SrcBlend", 5);
        material.SetFloat("_DstBlend", 10);
        material.SetFloat("_ZWrite", 0);
        MakeCamera("Main");
        MakeBox("Box", new Vector3(0, 0, 5), material);
        Frames(1);

        var state = Draws.Single().State;
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false), (state.SrcBlend, state.DstBlend, state.ZWrite));
    }

    [Fact]
    public void A_renderer_s_property_block_sets_its_own_pass_state_over_the_shared_material()
    {
        var material = new Material(TestShaders.Bound());
        MakeCamera("Main");
        MakeBox("Plain", new Vector3(0, 0, 5), material);
        // Shares its material with the plain box, so any difference in state can come only from
        // the property block.
        var tinted = MakeBox("Blended", new Vector3(0, 0, 6), material);
        tinted.PropertyBlock = new PropertyBlock();
        tinted.PropertyBlock.SetFloat("_SrcBlend", 5);
        tinted.PropertyBlock.SetFloat("_DstBlend", 10);
        tinted.PropertyBlock.SetFloat("_ZWrite", 0);
        Frames(1);

        // Keyed by renderer name, which works only while each box is drawn once and has a name of
        // its own.
        var states = Draws.ToDictionary(d => d.Renderer!.Name, d => (d.State.SrcBlend, d.State.DstBlend, d.State.ZWrite));
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false), states["Blended"]);
        // Guards against the block's values leaking into the shared material and so into the other
        // box.
        Assert.NotEqual(states["Blended"], states["Plain"]);
    }

    [Fact]
    public void Property_block_and_lightmap_set_between_frames_or_before_the_camera_draws_reach_that_frame_s_draws()
    {
        var material = new Material(TestShaders.Bound(keywords: "\"LIGHTMAP_ON\""));
        var camera = MakeCamera("Main");
        var box = MakeBox("Box", new Vector3(0, 0, 5), material);
        // The slot exists from the first frame, but the box has no lightmap index yet, so the
        // first draw has no keyword.
        SceneLighting.Lightmaps = [new LightmapSlot(ImageTexture.Gray, null)];
        var noDepthWrite = new PropertyBlock();
        noDepthWrite.SetFloat("_ZWrite", 0);
        (bool ZWrite, string Keywords) Frame()
        {
            Backend.Device.ClearRecords();
            Frames(1);
            var draw = Draws.Single();
            return (draw.State.ZWrite, string.Join(" ", draw.Keywords));
        }
        // The baseline: depth writing on and no keywords. The later frames switch away from it and
        // back.
        Assert.Equal((true, ""), Frame());

        box.PropertyBlock = noDepthWrite;
        box.LightmapIndex = 0;
        Assert.Equal((false, "LIGHTMAP_ON"), Frame());

        // Set after culling, by the camera's pre-render callback: drawn with the new values, and kept after.
        camera.SceneObject.AddComponent<BeforeRender>().Run = () =>
        {
            // Undoes both settings after the visible renderers were already chosen, so the draw
            // has to read them at that late point and not keep what it saw during culling.
            box.PropertyBlock = null;
            box.LightmapIndex = -1;
        };
        Assert.Equal((true, ""), Frame());
        // With the callback silenced, the last frame shows that the cleared values persist without
        // being set again.
        camera.SceneObject.GetComponent<BeforeRender>()!.Run = null;
        Assert.Equal((true, ""), Frame());
    }

    [Fact]
    public void Replacement_shader_draws_matching_materials_with_its_level_of_the_same_tag_and_skips_the_rest()
    {
        // Levels are matched by the value of the tag named in SetReplacementShader. There is one
        // for Opaque and one for Cutout but none for Transparent, so the glass has nothing to be
        // drawn with.
        var replacement = Shader.FromJson($$"""
            {
              "name": "{{TestShaders.UniqueName("Replacement")}}",
              "levels": [
                { "tags": { "RenderType": "Opaque" }, "passes": [{ "name": "OpaqueDepth", "vertex": "v", "fragment": "f" }] },
                { "tags": { "RenderType": "Cutout" }, "passes": [{ "name": "CutoutDepth", "vertex": "v", "fragment": "f" }] }
              ]
            }
            """);
        var camera = MakeCamera("Shadow");
        camera.SetReplacementShader(replacement, "RenderType");
        MakeBox("Wall", new Vector3(0, 0, 5), new Material(TestShaders.Bound("Opaque")));
        MakeBox("Leaves", new Vector3(0, 0, 6), new Material(TestShaders.Bound("Cutout")));
        MakeBox("Glass", new Vector3(0, 0, 7), new Material(TestShaders.Bound("Transparent")));
        Frames(1);

        Assert.Equal([("Wall", replacement.Name, "OpaqueDepth"), ("Leaves", replacement.Name, "CutoutDepth")],
            Draws.Select(d => (d.Renderer!.Name, d.Shader, d.PassName)));

        // With the replacement gone each box uses its own shader again, so the glass returns and
        // the count is three.
        camera.ResetReplacementShader();
        Frames(1);
        Assert.Equal(3, Draws.Count);
    }

    [Fact]
    public void A_buffer_draws_the_one_pass_it_names_or_every_pass_and_logs_a_missing_one()
    {
        var shader = Shader.FromJson($$"""
            { "name": "{{TestShaders.UniqueName("TwoPass")}}",
              "passes": [ { "name": "First", "vertex": "{{TestShaders.Vertex}}", "fragment": "{{TestShaders.Fragment}}" },
                          { "name": "Second", "vertex": "{{TestShaders.Vertex}}", "fragment": "{{TestShaders.Fragment}}" },
                          { "name": "Third", "vertex": "{{TestShaders.Vertex}}", "fragment": "{{TestShaders.Fragment}}" } ] }
            """);
        var material = new Material(shader);
        // A mask of 0 hides every layer, which leaves the buffer's draws as the only ones
        // recorded.
        var camera = MakeCamera("Main", mask: 0);
        var buffer = new CommandBuffer("passes");
        var model = Matrix4x4.CreateTranslation(0, 0, 5);
        buffer.DrawMesh(MeshShapes.Cube(), model, material, pass: 1);
        buffer.DrawMesh(MeshShapes.Cube(), model, material);
        // Pass indices start at 0, so a shader with three passes ends at 2. This call must log an
        // error and draw nothing.
        buffer.DrawMesh(MeshShapes.Cube(), model, material, pass: 3);
        camera.AddCommandBuffer(CameraEvent.AfterEverything, buffer);
        Frames(1);

        // One draw from the call naming pass 1, then all three passes from the call that names
        // none.
        Assert.Equal(["Second", "First", "Second", "Third"], Draws.Select(d => d.PassName));
        Assert.Contains(Errors, e => e.Contains("has no pass 3 (it has 3)", StringComparison.Ordinal));
    }

    [Fact]
    public void Callbacks_and_buffers_run_at_their_points_of_the_camera()
    {
        var material = new Material(TestShaders.Bound());
        var camera = MakeCamera("Main");
        camera.SceneObject.AddComponent<CameraHooks>();
        SceneRendering.BeforeCull += c => Calls.Add("global pre-cull " + c.Name);
        // These buffers contain only sample markers, which show up in the device's events and mark
        // when each buffer ran without adding draws.
        var before = new CommandBuffer("before");
        before.BeginSample("before opaque");
        before.EndSample("before opaque");
        var after = new CommandBuffer("after");
        after.BeginSample("after everything");
        after.EndSample("after everything");
        // Attached in the reverse of the order they run in, so the result depends on the camera
        // event and not on when a buffer was added.
        camera.AddCommandBuffer(CameraEvent.AfterEverything, after);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, before);
        MakeBox("Box", new Vector3(0, 0, 5), material);
        Frames(1);

        // The static event is raised before the camera's own components are told, and the box is
        // drawn between the last two entries.
        Assert.Equal(["global pre-cull Main", "pre-cull", "pre-render", "post-render"], Calls);
        var events = Backend.Device.Events;
        // The camera's target is bound again after each event's buffers, and the screen at the end of the frame.
        Assert.Equal(["target screen", "clear color depth", "begin before opaque", "end before opaque", "target screen", "begin after everything", "end after everything", "target screen", "target screen"], events);
        Assert.Single(Draws);

        camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, before);
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
    }

    [Fact]
    public void Buffer_makes_temporaries_by_id_blits_through_them_and_hands_them_back()
    {
        // The names given to textures are what the recorded draws report as their target, so
        // "Scene" is what the last blit is looked up by.
        var source = new RenderTexture(new RenderTextureDesc(128, 64, RenderTextureFormat.ARGBHalf, 24), "Scene");
        var tempId = PropertyNames.ToId("_BlurTemp");
        var halfId = PropertyNames.ToId("_Half");
        var buffer = new CommandBuffer("blur");
        buffer.GetTemporary(tempId, 64, 32, 0, FilterMode.Bilinear, RenderTextureFormat.ARGBHalf);
        buffer.Blit(source, RenderTargetId.Temporary(tempId));
        // Publishing the temporary as a global leaves the test a way to reach it once the buffer
        // has released it.
        buffer.SetGlobalTexture(halfId, RenderTargetId.Temporary(tempId));
        buffer.SetGlobalVector(PropertyNames.ToId("_Offsets"), new Vector4(1, 0, 0, 0));
        buffer.Blit(RenderTargetId.Temporary(tempId), source);
        buffer.ReleaseTemporary(tempId);
        buffer.SetTarget(source, LoadAction.DontCare, StoreAction.Store, LoadAction.DontCare, StoreAction.DontCare);

        // The calls above only fill the buffer; the blits and global values take effect here, with
        // no camera or frame involved.
        SceneRendering.Execute(buffer);

        var temp = Assert.IsType<RenderTexture>(ShaderGlobals.GetTexture(halfId));
        Assert.Equal((64, 32, RenderTextureFormat.ARGBHalf), (temp.Width, temp.Height, temp.Format));
        Assert.Equal(new Vector4(1, 0, 0, 0), ShaderGlobals.GetVector(PropertyNames.ToId("_Offsets")));
        // The temporary is back in the pool although the global still refers to it.
        Assert.Equal(0, RenderTexturePool.InUseCount);
        Assert.Equal(["_BlurTemp", "Scene"], Draws.Select(d => d.Target));
        Assert.All(Draws, d => Assert.Equal("Hidden/Engine/Copy", d.Shader));
        // The final SetTarget stores colour but not depth, and the device records that as a
        // discard of the depth contents.
        Assert.Equal("discard Scene depth", Backend.Device.Events[^1]);
        Assert.Equal(2, SceneRendering.Stats.Blits);
    }

    [Fact]
    public void Failing_commands_are_logged_and_the_rest_of_the_buffer_runs()
    {
        var buffer = new CommandBuffer("broken");
        // No GetTemporary was recorded for this id, so the blit has no source and fails when the
        // buffer is executed.
        buffer.Blit(RenderTargetId.Temporary(PropertyNames.ToId("_Never")), RenderTargetId.Screen);
        buffer.SetGlobalFloat(PropertyNames.ToId("_After"), 7);
        SceneRendering.Execute(buffer);

        Assert.Equal(7, ShaderGlobals.GetFloat(PropertyNames.ToId("_After")));
        // The message must name both the buffer and the missing temporary, so that a failure can
        // be traced to its command.
        Assert.Contains(Errors, e => e.Contains("Command buffer \"broken\": Blit failed", StringComparison.Ordinal) && e.Contains("_Never", StringComparison.Ordinal));
    }

    [Fact]
    public void Temporaries_a_buffer_keeps_go_back_to_the_pool_when_it_ends()
    {
        var buffer = new CommandBuffer("leaky");
        // Deliberately has no matching release, so the end of execution has to return the texture.
        buffer.GetTemporary(PropertyNames.ToId("_Kept"), 16, 16);
        SceneRendering.Execute(buffer);
        Assert.Equal(0, RenderTexturePool.InUseCount);
        // The texture is kept for reuse, not destroyed. A count of exactly 1 also requires that
        // the pool was empty when the test began.
        Assert.Equal(1, RenderTexturePool.FreeCount);
    }

    [Fact]
    public void Camera_into_a_texture_with_depth_mode_makes_the_depth_texture_first()
    {
        var material = new Material(TestShaders.Bound());
        var target = new RenderTexture(new RenderTextureDesc(320, 200, RenderTextureFormat.ARGB32, 24), "Target");
        var camera = MakeCamera("Main");
        camera.TargetTexture = target;
        camera.DepthTextureMode = DepthTextureMode.Depth;
        MakeBox("Box", new Vector3(0, 0, 5), material);
        Frames(1);

        // One box gives two draws: first with the engine's depth shader into the depth texture,
        // then with its own material into the target.
        Assert.Equal([("Camera Depth Texture", "Hidden/Engine/Depth"), ("Target", material.Shader.Name)], Draws.Select(d => (d.Target, d.Shader)));
        var depth = Assert.IsType<RenderTexture>(ShaderGlobals.GetTexture(PropertyNames.ToId("_CameraDepthTexture")));
        // The depth texture takes its size from the camera's target, not from the screen.
        Assert.Equal((320, 200, RenderTextureFormat.Depth), (depth.Width, depth.Height, depth.Format));
        Assert.Equal(new Vector2(320, 200), camera.TargetPixelSize);
    }

    [Fact]
    public void Skybox_draws_after_the_opaque_queue_for_cameras_that_clear_to_it()
    {
        SceneLighting.Skybox = new Material(TestShaders.Bound()) { Name = "Sky" };
        var camera = MakeCamera("Main");
        camera.ClearMode = CameraClearMode.Skybox;
        MakeBox("Wall", new Vector3(0, 0, 5), new Material(TestShaders.Bound()));
        MakeBox("Glass", new Vector3(0, 0, 5), new Material(TestShaders.Bound("Transparent", "Transparent")));
        Frames(1);
        // The wall and the glass both use the cube mesh, so the sky in the middle shows it comes
        // after the opaque box and before the transparent one.
        Assert.Equal(["Cube", "Engine Skybox Cube", "Cube"], Draws.Select(d => d.Mesh));

        camera.ClearMode = CameraClearMode.SolidColor;
        Frames(1);
        // The skybox material is still set, so the clear mode alone decides whether the sky is
        // drawn.
        Assert.Equal(2, Draws.Count);
    }

    [Fact]
    public void Failing_camera_callback_is_logged_and_the_frame_goes_on()
    {
        var camera = MakeCamera("Main");
        // Thrown before culling, the earliest of the camera's callbacks, so the box is drawn only
        // if the exception is contained.
        SceneRendering.BeforeCull += _ => throw new InvalidOperationException("boom");
        MakeBox("Box", new Vector3(0, 0, 5), new Material(TestShaders.Bound()));
        Frames(1);

        Assert.Single(Draws);
        Assert.Contains(Errors, e => e.Contains("before-cull handler failed for camera \"Main\"", StringComparison.Ordinal));
        _ = camera;
    }

    [Fact]
    public void Camera_drawn_from_another_cameras_callback_leaves_that_cameras_draws_alone()
    {
        var material = new Material(TestShaders.Bound());
        var outer = MakeCamera("Outer", mask: 1 << Layers.Default);
        var inner = MakeCamera("Inner", mask: 1 << Layers.Entity);
        // Keeps the frame from drawing this camera by itself; it draws only when Render is called
        // on it, which works while it is disabled.
        inner.Enabled = false;
        outer.SceneObject.AddComponent<DrawsAnother>().Other = inner;
        MakeBox("Ground", new Vector3(0, 0, 10), material);
        MakeBox("Hero", new Vector3(0, 0, 8), material, Layers.Entity);
        Frames(1);

        // Inner comes first because it is drawn inside Outer's before-render callback, after Outer
        // has culled but before it draws. Outer must still draw Ground, so the nested culling may
        // not overwrite its list.
        Assert.Equal([("Inner", "Hero"), ("Outer", "Ground")], Draws.Select(d => (d.Camera, d.Renderer!.Name)));
        Assert.Equal(["in scene after the nested draw: True"], Calls);
        Assert.False(Backend.Device.InScene);

        // Drawn on its own, outside a frame, a camera opens and closes a scene of its own.
        Backend.Device.ClearRecords();
        inner.Render();
        Assert.Equal([("Inner", "Hero")], Draws.Select(d => (d.Camera, d.Renderer!.Name)));
        Assert.False(Backend.Device.InScene);
    }

    [Fact]
    public void Static_batching_merges_meshes_per_material_into_one_draw_each()
    {
        var red = new Material(TestShaders.Bound()) { Name = "Red" };
        var blue = new Material(TestShaders.Bound()) { Name = "Blue" };
        var root = new SceneObject("Town");
        root.Transform.Position = new Vector3(0, 0, 20);
        foreach (var (x, material) in new[] { (-2f, red), (0f, red), (2f, blue) })
        {
            var box = MakeBox("House", new Vector3(x, 0, 20), material);
            // World placement is kept by default, so each house stays at Z 20 and ends up at local
            // Z 0 under the root.
            box.Transform.SetParent(root.Transform);
        }
        MakeCamera("Main");

        var combined = StaticBatching.Combine(root);
        Frames(1);

        // One combined renderer for red and one for blue. Two draws in the frame also mean that
        // the three source boxes no longer draw themselves.
        Assert.Equal(2, combined.Count);
        Assert.Equal(2, Draws.Count);
        var redMesh = combined.Single(r => r.SharedMaterial == red).Mesh!;
        // A cube has 24 vertices, four to each of its six faces, and two red cubes were merged.
        Assert.Equal(48, redMesh.VertexCount);
        // In the root's space the red boxes span X from -2.5 to 0.5: centre -1, half width 1.5.
        // The second argument is thus the half size, and Z is 0 because the root is at 20 too.
        Assert.Equal(new Bounds(new Vector3(-1, 0, 0), new Vector3(1.5f, 0.5f, 0.5f)), redMesh.Bounds);
    }

    private sealed class DrawsAnother : Component
    {
        /// <summary>
        /// Has to be assigned before a frame runs, since the callback uses it without a null check.
        /// </summary>
        public Camera? Other;

        protected override void OnBeforeRender()
        {
            Other!.Render();
            // The nested draw must not end the scene the frame's own camera is still drawing in.
            Calls.Add($"in scene after the nested draw: {((HeadlessRenderDevice)SceneRendering.Device!).InScene}");
        }
    }

    private sealed class BeforeRender : Component
    {
        /// <summary>
        /// May be null, in which case the callback does nothing; a test clears it to stop the
        /// effect without removing the component.
        /// </summary>
        public Action? Run;

        protected override void OnBeforeRender() => Run?.Invoke();
    }

    /// <summary>
    /// Logs each camera callback under a fixed word, so a test can compare their order with that of
    /// the static event.
    /// </summary>
    private sealed class CameraHooks : Component
    {
        protected override void OnBeforeCull() => Calls.Add("pre-cull");

        protected override void OnBeforeRender() => Calls.Add("pre-render");

        protected override void OnAfterRender() => Calls.Add("post-render");
    }
}
