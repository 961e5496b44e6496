/*
 * Tests the scene components that change how a map looks: the animated copy that takes over a
 * tree's baked light, the box that hides scenery around the player, the environment override with
 * its preset and colour helpers, and the rain flash. The tests build small scenes from the helpers
 * Tree, Animated and Scenery, step the engine with Frames and then read back objects or the static
 * state in SceneLighting and ShaderGlobals. Authored attaches a component whose fields must be
 * filled before it starts. Since that render state is static, lightmaps, tags and the old skybox
 * have to be set before the component that reads them runs.
 */
using System.Numerics;
using Engine;
using ZDEditor;
using ZDShare;

namespace ZD.Tests.Render;

public sealed class MapSceneryTests : RenderFixture
{
    /// <summary>
    /// The object is switched off while the component is added and filled, so its start-up code
    /// first runs when the active state comes back and finds the fields set. An object that was
    /// inactive before stays inactive.
    /// </summary>
    private static T Authored<T>(SceneObject obj, Action<T> author) where T : Component, new()
    {
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        author(component);
        obj.SetActive(wasActive);
        return component;
    }

    // An animated copy: a root with a skinned body below it.
    private static ObjectTemplate Animated(bool withSkin = true)
    {
        var body = new ObjectSpec("Body", true, Layers.Default, Tags.Untagged, new Vector3(0, 1, 0), Vector3.Zero, Vector3.One,
            withSkin ? [new ComponentSpec(typeof(SkinnedMeshRenderer), true, [])] : [], []);
        // Position (5, 5, 5) and scale (2, 2, 2) are not neutral, so the later checks for zero
        // position and unit scale pass only if the component resets the root of the copy.
        var root = new ObjectSpec("TreeAnimated", true, Layers.Default, Tags.Untagged, new Vector3(5, 5, 5), Vector3.Zero, new Vector3(2, 2, 2), [], [body]);
        return new ObjectTemplate("TreeAnimated", root);
    }

    /// <summary>
    /// The scale and offset differ from a neutral value so that a copied vector can be told from an
    /// untouched one. A lightmap index of -1 stands for no baked light.
    /// </summary>
    private static SceneObject Tree(int lightmapIndex, out MeshRenderer renderer, Material? material = null)
    {
        var tree = new SceneObject("Tree");
        tree.AddComponent<MeshFilter>();
        renderer = tree.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.LightmapIndex = lightmapIndex;
        renderer.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        return tree;
    }

    [Fact]
    public void Animator_moves_baked_light_onto_the_animated_copy_once()
    {
        var mask = ImageTexture.Solid("Mask1", new Color(0.2f, 0.2f, 0.2f));
        // The tree uses index 1. Slot 0 is empty, so reading the wrong slot would fail the shadow
        // mask check below.
        SceneLighting.Lightmaps = [new LightmapSlot(null, null), new LightmapSlot(ImageTexture.Gray, mask)];
        var material = new Material(MakeShader());
        var tree = Tree(1, out var renderer, material);
        var animator = Authored<MapAnimator>(tree, a => a.replaceObject = Animated());

        Frames(1);

        Assert.Equal(1, tree.Transform.ChildCount);
        var copy = tree.Transform.GetChild(0);
        Assert.Equal(Vector3.Zero, copy.LocalPosition);
        // The angle is compared by distance because rotation maths leaves small float errors.
        Assert.True(Vector3.Distance(new Vector3(90, 0, 0), copy.LocalEulerAngles) < 1e-3f, copy.LocalEulerAngles.ToString());
        Assert.Equal(Vector3.One, copy.LocalScale);
        var skinned = copy.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The two objects end on different layers: the tree itself moves to FakeShadow and the
        // skinned copy to NotCastShadow.
        Assert.Equal((Layers.FakeShadow, Layers.NotCastShadow), (tree.Layer, skinned.SceneObject.Layer));
        Assert.Same(material, skinned.SharedMaterial);
        Assert.Equal((1, renderer.LightmapScaleOffset), (skinned.LightmapIndex, skinned.LightmapScaleOffset));
        Assert.Same(mask, skinned.PropertyBlock!.GetTexture(PropertyNames.ToId(ShaderBuiltins.ShadowMask)));

        // The copy was already made during the frame, so a second call must leave the child count
        // at one.
        animator.Apply();
        Assert.Equal(1, tree.Transform.ChildCount);
    }

    [Theory]
    [InlineData(-1, true, true)] // no baked light
    [InlineData(0, true, false)] // no mesh renderer of its own
    [InlineData(0, false, true)] // nothing animated in the copy
    public void Animator_drops_the_copy_when_there_is_nothing_to_carry_over(int lightmapIndex, bool withSkin, bool withMeshRenderer)
    {
        // Slot 0 exists, so in the rows with index 0 the lightmap is not the reason for dropping
        // the copy. In the second row the index goes unused, because a bare object replaces the
        // tree.
        SceneLighting.Lightmaps = [new LightmapSlot(ImageTexture.Gray, null)];
        var tree = withMeshRenderer ? Tree(lightmapIndex, out _) : new SceneObject("Tree");
        Authored<MapAnimator>(tree, a => a.replaceObject = Animated(withSkin));

        Frames(1);

        Assert.Equal(0, tree.Transform.ChildCount);
        // The child count alone would miss a copy that was detached and left in the scene, so it
        // is also looked up by name.
        Assert.Null(SceneObject.Find("TreeAnimated"));
        Assert.Equal(Layers.Default, tree.Layer);
    }

    [Fact]
    public void Animator_without_auto_apply_waits_for_the_call()
    {
        var tree = Tree(0, out _);
        // The tuple assignment sets both fields in one expression, before the component starts.
        var animator = Authored<MapAnimator>(tree, a => (a.replaceObject, a.autoApply) = (Animated(), false));
        Frames(2);
        Assert.Equal(0, tree.Transform.ChildCount);

        animator.Apply();

        Assert.Equal(1, tree.Transform.ChildCount);
    }

    /// <summary>
    /// Builds a tagged parent with a MeshRenderer and an untagged child with a SkinnedMeshRenderer.
    /// Hiding it fully therefore means reaching below the tagged object and treating both renderer
    /// kinds.
    /// </summary>
    private static SceneObject Scenery(string name, Vector3 position)
    {
        var obj = new SceneObject(name) { Tag = SceneFadeBox.FADE_TAG };
        obj.Transform.Position = position;
        obj.AddComponent<MeshRenderer>();
        var child = new SceneObject(name + "Leaves");
        child.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        child.AddComponent<SkinnedMeshRenderer>();
        return obj;
    }

    /// <summary>
    /// Shown and Hidden both demand that the renderers agree, so a half-hidden object is neither.
    /// That is why one is not written as the negation of the other.
    /// </summary>
    private static bool Shown(SceneObject obj) => obj.GetComponentsInChildren<Renderer>(true).All(r => r.Enabled);

    private static bool Hidden(SceneObject obj) => obj.GetComponentsInChildren<Renderer>(true).All(r => !r.Enabled);

    [Fact]
    public void Fade_box_hides_scenery_once_while_the_player_is_inside_and_recollects_when_moved()
    {
        Tags.Register(SceneFadeBox.FADE_TAG);
        Tags.Register(SceneFadeBox.PLAYER_TAG);
        var near = Scenery("Near", new Vector3(2, 0, 0));
        var far = Scenery("Far", new Vector3(20, 0, 0));
        var player = new SceneObject("Hero") { Tag = SceneFadeBox.PLAYER_TAG };
        player.Transform.Position = new Vector3(50, 0, 0);
        var box = new SceneObject("FadeBox");
        // A size of 10 around the origin reaches 5 units each way: the near scenery at x = 2 is
        // inside, while the far one at x = 20 and the player at x = 50 are outside.
        box.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 10);
        box.AddComponent<SceneFadeBox>();

        Frames(1);
        Assert.True(Shown(near) && Shown(far));

        player.Transform.Position = new Vector3(1, 0, 1);
        Frames(1);
        Assert.True(Hidden(near));
        Assert.True(Shown(far));

        // Hidden on entry only: a renderer switched back on stays on while the player stays inside.
        near.GetComponent<MeshRenderer>()!.Enabled = true;
        Frames(3);
        Assert.True(near.GetComponent<MeshRenderer>()!.Enabled);

        player.Transform.Position = new Vector3(50, 0, 0);
        Frames(1);
        Assert.True(Shown(near));

        // The box moves over the far scenery with the player in it: the old set is shown, the new one hidden.
        player.Transform.Position = new Vector3(21, 0, 1);
        // The box now spans x from 15 to 25, which holds the far scenery at 20 and the player at
        // 21 but no longer the near scenery at 2.
        box.Transform.Position = new Vector3(20, 0, 0);
        Frames(1);
        Assert.True(Shown(near));
        Assert.True(Hidden(far));

        // Destroying the box activates what it remembered.
        far.SetActive(false);
        // Destroy takes effect in the frame step, so one frame has to pass before the result is
        // read.
        SceneObject.Destroy(box);
        Frames(1);
        Assert.True(far.ActiveSelf);
    }

    [Fact]
    public void Fade_box_hides_for_a_player_removed_while_inside_until_it_moves()
    {
        Tags.Register(SceneFadeBox.FADE_TAG);
        Tags.Register(SceneFadeBox.PLAYER_TAG);
        var near = Scenery("Near", new Vector3(2, 0, 0));
        var player = new SceneObject("Hero") { Tag = SceneFadeBox.PLAYER_TAG };
        // The player has no position set and so stands at the origin, inside the box from the
        // first frame.
        var box = new SceneObject("FadeBox");
        box.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 10);
        box.AddComponent<SceneFadeBox>();
        Frames(1);
        Assert.True(Hidden(near));

        // Removing the player does not count as leaving: the scenery stays hidden.
        SceneObject.Destroy(player);
        Frames(2);
        Assert.True(Hidden(near));

        // Moved with no player: the old set is shown and the new one collected and hidden again.
        box.Transform.Position = new Vector3(1, 0, 0);
        Frames(1);
        Assert.True(Hidden(near));
    }

    [Fact]
    public void Environment_override_switches_the_skybox_once_and_restores_it()
    {
        var oldSkybox = new Material(MakeShader());
        SceneLighting.Skybox = oldSkybox;
        // Starts from another mode than the override uses, so the change to ThreeColor is visible.
        SceneLighting.AmbientMode = AmbientMode.Flat;
        var (sky, equator, ground) = (SceneLighting.AmbientSky, SceneLighting.AmbientEquator, SceneLighting.AmbientGround);
        var cube = ImageTexture.Solid("Cube", Color.White);
        var showcase = new Material(MakeShader());
        showcase.SetTexture("_Tex", cube);
        var obj = new SceneObject("Showcase");
        // The override applies as soon as Authored reactivates the object, which is why the checks
        // below need no frame.
        var pbr = Authored<PBRAttachment>(obj, p =>
        {
            p.mainSkyBoxMat = showcase;
            (p.mainSkyBoxTop, p.mainSkyBoxMiddle, p.mainSkyBoxBottom) = (new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1));
            // The vector has length 1, as 0.36 + 0.64 = 1, so the expected globals are the same
            // numbers with w = 0.
            p.mainLightDir = new Vector3(0, 0.6f, 0.8f);
            p.mainLightColor = new Color(2, 2, 2);
            p.hairLightDir = new Vector3(1, 0, 0);
        });

        Assert.Same(showcase, SceneLighting.Skybox);
        Assert.Equal(AmbientMode.ThreeColor, SceneLighting.AmbientMode);
        Assert.Equal((new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)), (SceneLighting.AmbientSky, SceneLighting.AmbientEquator, SceneLighting.AmbientGround));
        Assert.Equal(new Vector4(0, 0.6f, 0.8f, 0), ShaderGlobals.GetVector(PropertyNames.ToId("_MainLightPos")));
        Assert.Equal(new Vector4(0, 0.6f, 0.8f, 0), ShaderGlobals.GetVector(PropertyNames.ToId("_MainLightDir")));
        Assert.Equal(new Color(2, 2, 2), ShaderGlobals.GetColor("_MainLightColor"));
        Assert.Equal(new Vector4(1, 0, 0, 0), ShaderGlobals.GetVector(PropertyNames.ToId("_HairLightDir")));
        Assert.Same(cube, ShaderGlobals.GetTexture(PropertyNames.ToId("_MainSpecCube")));

        // The lights follow the fields every frame; the saved environment is taken once.
        pbr.mainLightDir = new Vector3(1, 0, 0);
        Frames(2);
        Assert.Equal(new Vector4(1, 0, 0, 0), ShaderGlobals.GetVector(PropertyNames.ToId("_MainLightDir")));
        // Saving again on a later frame would store the showcase skybox as the old one, and the
        // restore below would then bring back the wrong material.
        Assert.Same(oldSkybox, pbr.oldSkyBoxMat);

        SceneObject.Destroy(obj);
        Frames(1);
        Assert.Same(oldSkybox, SceneLighting.Skybox);
        Assert.Equal((sky, equator, ground), (SceneLighting.AmbientSky, SceneLighting.AmbientEquator, SceneLighting.AmbientGround));
    }

    [Fact]
    public void Preset_captures_the_scene_light_or_reports_its_absence()
    {
        var pbr = new SceneObject("Showcase").AddComponent<PBRAttachment>();
        // No light of the expected name exists yet, so the call must log the message and return
        // without throwing.
        pbr.OnGenPreset();
        Assert.Contains(Log.Texts, t => t.Contains("当前场景找不到名为Directional Light的灯光", StringComparison.Ordinal));

        var lightObject = new SceneObject("Directional Light");
        lightObject.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var light = lightObject.AddComponent<Light>();
        (light.Color, light.Intensity) = (new Color(1, 0.5f, 0.25f), 2);
        var skybox = new Material(MakeShader());
        SceneLighting.Skybox = skybox;
        SceneLighting.AmbientSky = new Color(0.3f, 0.3f, 0.3f);

        pbr.OnGenPreset();

        // The stored direction points towards the light, against the way it shines.
        Assert.True(Vector3.Distance(-lightObject.Transform.Forward, pbr.mainLightDir) < 1e-5f);
        // Colour is multiplied by intensity, alpha included: (1, 0.5, 0.25, 1) times 2 gives (2,
        // 1, 0.5, 2).
        Assert.Equal(new Color(2, 1, 0.5f, 2), pbr.mainLightColor);
        Assert.Same(skybox, pbr.mainSkyBoxMat);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f), pbr.mainSkyBoxTop);
    }

    [Theory]
    [InlineData(ColorSpace.Gamma, 0.5f, 0.5f, 0.2140f)]
    [InlineData(ColorSpace.Linear, 0.5f, 0.7354f, 0.5f)]
    public void Colour_conversion_acts_only_in_the_other_space(ColorSpace space, float value, float fromLinear, float fromSRGB)
    {
        SceneLighting.ColorSpace = space;
        var color = new Color(value, value, value, 0.3f);

        var a = PBRAttachment.ConvertLinearToActiveColorSpace(color);
        var b = PBRAttachment.ConvertSRGBToActiveColorSpace(color);

        // Rounding to four decimals makes the float results comparable with the rows. Alpha 0.3
        // must come through unconverted.
        Assert.Equal((fromLinear, 0.3f), (MathF.Round(a.G, 4), a.A));
        Assert.Equal((fromSRGB, 0.3f), (MathF.Round(b.B, 4), b.A));
    }

    [Fact]
    public void Rain_flashes_twice_at_the_start_of_a_cycle()
    {
        // 62.5 ms frames: 62, 125, 187, 250, 312 ms of game time.
        Backend.FixedDeltaSeconds = 0.0625;
        var controller = new SceneObject("Rain").AddComponent<RainController>();
        controller.rain = true;
        var id = PropertyNames.ToId("_RainSceneColor");
        var seen = new List<Color>();
        for (var i = 0; i < 5; i++)
        {
            Frames(1);
            // The colour is sampled after each frame because a flash lasts a single frame here.
            seen.Add(ShaderGlobals.GetColor(id));
        }

        var (flash, raining) = (RainController.s_ligthningColor, RainController.s_rainingColor);
        // The flash colour appears at 62 ms and 250 ms; the samples at 125, 187 and 312 ms show
        // the raining colour.
        Assert.Equal([flash, raining, raining, flash, raining], seen);

        // Without rain the scene colour is left alone.
        controller.rain = false;
        // Black serves as a marker that a further write by the controller would replace.
        ShaderGlobals.SetColor(id, Color.Black);
        Frames(3);
        Assert.Equal(Color.Black, ShaderGlobals.GetColor(id));
    }
}
