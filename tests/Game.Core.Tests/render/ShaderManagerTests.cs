/*
 * Checks the static ShaderManager by its visible effects: which shader a name keeps, when waiting
 * callbacks run, how global colours combine, and what reaches ShaderGlobals or a single material.
 * The manager carries state from call to call, so the order of calls inside a test is often the
 * very thing tested. AddOne and AddAll both register shaders and set up the globals, but it takes
 * AddAll to release the waiting callbacks, and Clear makes later callbacks wait again. Shaders and
 * materials are built with the fixture's MakeShader, and results are read back through the
 * manager, ShaderGlobals or the fake device.
 */
using System.Reflection;
using Engine;
using ZDShare;

namespace ZD.Tests.Render;

public sealed class ShaderManagerTests : RenderFixture
{
    [Fact]
    public void ShaderIDs_has_105_ids_named_after_their_properties_with_the_model_effect_exceptions()
    {
        // Fields whose property name is not an underscore plus the field name.
        // PostProcessFullScreenTempRT is listed with its own name because its property has no
        // underscore at all.
        var exceptions = new Dictionary<string, string>
        {
            ["PostProcessFullScreenTempRT"] = "PostProcessFullScreenTempRT",
            ["ModelEffectCtrl1"] = "_BVEffect1",
            ["ModelEffectCtrl2"] = "_BVEffect2",
            ["ModelEffect_RimColor1"] = "_RimColor",
            ["ModelEffect_RimColor2"] = "_RimInnerColor",
            ["ModelEffect_RimParams"] = "_RimParam",
            ["ModelEffect_Dissolve"] = "_DissolveFactor",
            ["ModelEffect_Color"] = "_NormalColor",
        };
        var fields = typeof(ShaderIDs).GetFields(BindingFlags.Public | BindingFlags.Static);

        Assert.Equal(105, fields.Length);
        Assert.All(fields, f => Assert.Equal(typeof(int), f.FieldType));
        // A field without an entry above falls back to the rule, so MainTex must hold the id of
        // "_MainTex". A new field that breaks the rule needs an entry in the dictionary.
        foreach (var field in fields)
            Assert.Equal(exceptions.GetValueOrDefault(field.Name, "_" + field.Name), PropertyNames.ToName((int)field.GetValue(null)!));
        Assert.Equal(("MainTex", "LastViewMatrix"), (fields[0].Name, fields[^1].Name));
        // Two fields with the same id would silently write to one shader property, so the ids must
        // be as many as the fields.
        Assert.Equal(105, fields.Select(f => (int)f.GetValue(null)!).Distinct().Count());
        Assert.Equal(PropertyNames.ToId("_SrcBlend"), SIDs.SrcBlend);
        Assert.Equal(PropertyNames.ToId("_BVColor"), SIDs.BVColor);
    }

    [Fact]
    public void First_shader_of_a_name_stays_registered()
    {
        var first = MakeShader("Test/Twice");
        var second = MakeShader("Test/Twice");
        // Both shaders share a name and the list is taken in order, so the second is passed over.
        // That is why AddOne refuses it again below, while a shader of another name is accepted.
        ShaderManager.AddAll([first, second]);

        Assert.False(ShaderManager.AddOne(second));
        Assert.True(ShaderManager.AddOne(MakeShader()));
        // The engine finds the newest; the registered one is the first, and both get the limit.
        ShaderManager.SetLimitShaderLOD("Test/Twice", 150);
        Assert.Equal((150, 150), (first.MaximumLod, second.MaximumLod));
        Assert.Same(second, ShaderManager.Get("Test/Twice"));
        // Shaders outlive a test, so both are destroyed here to keep a later lookup of this name
        // from finding them.
        RenderObject.DestroyImmediately(first);
        RenderObject.DestroyImmediately(second);
    }

    [Fact]
    public void Callbacks_wait_for_AddAll_run_at_once_after_it_and_wait_again_after_Clear()
    {
        var calls = new List<string>();
        // The callback records what AddOne returns for a second shader of the same name. False can
        // only mean that the name was already taken when the callback ran.
        ShaderManager.OnInited(() => calls.Add("early: " + ShaderManager.AddOne(MakeShader("Test/Early"))));
        // Registering a single shader does not count as the end of initialisation, so the callback
        // keeps waiting.
        ShaderManager.AddOne(MakeShader());
        Assert.Empty(calls);

        ShaderManager.AddAll([MakeShader("Test/Early")]);
        // The shaders of the list were registered before the waiting callback ran.
        Assert.Equal(["early: False"], calls);
        ShaderManager.OnInited(() => calls.Add("after"));
        Assert.Equal(["early: False", "after"], calls);

        ShaderManager.Clear();
        ShaderManager.OnInited(() => calls.Add("after clear"));
        // The count is still two because Clear brought back the waiting state. An empty list is
        // then enough to release the callback.
        Assert.Equal(2, calls.Count);
        ShaderManager.AddAll([]);
        Assert.Equal("after clear", calls[^1]);
    }

    [Fact]
    public void A_failing_callback_stops_the_rest_and_keeps_the_list_for_the_next_registration()
    {
        var calls = new List<string>();
        // The second callback reads this flag when it runs, so the same registered callback throws
        // the first time and succeeds the second.
        var fail = true;
        ShaderManager.OnInited(() => calls.Add("one"));
        ShaderManager.OnInited(() =>
        {
            if (fail)
                throw new InvalidOperationException("not yet");
            calls.Add("two");
        });
        ShaderManager.OnInited(() => calls.Add("three"));

        Assert.Throws<InvalidOperationException>(() => ShaderManager.AddAll([]));
        Assert.Equal(["one"], calls);
        fail = false;
        // Clear does not drop callbacks that are still waiting. The failed run removed none of
        // them either, so the next AddAll starts from the top and "one" is recorded twice.
        ShaderManager.Clear();
        ShaderManager.AddAll([]);
        Assert.Equal(["one", "one", "two", "three"], calls);
        Assert.Throws<ArgumentNullException>("shaderList", () => ShaderManager.AddAll(null!));
    }

    [Fact]
    public void Globals_are_initialised_once_by_the_first_registration()
    {
        // Switched on beforehand, so that finding it off below proves the initialisation cleared
        // it.
        ShaderGlobals.SetKeyword("_QM_APLHA_TO_MASK", true);
        ShaderManager.AddOne(MakeShader());

        Assert.True(ShaderGlobals.IsKeywordOn("____QM_SHADOW_OFF"));
        Assert.True(ShaderGlobals.IsKeywordOn("____QM_ENV_COLOR_GRADING_OFF"));
        Assert.False(ShaderGlobals.IsKeywordOn("_QM_APLHA_TO_MASK"));
        Assert.Equal(new Color(1, 1, 1, 1), ShaderManager.GetRealGlobalColor());
        Assert.True(ShaderGlobals.TryGet(ShaderIDs.AlphaToMask, out var alphaToMask));
        Assert.Equal((PropertyKind.Integer, 0), (alphaToMask.Kind, alphaToMask.Integer));

        // The initialisation turned this keyword on. Turning it off by hand shows whether it runs
        // again: after Clear and a new registration the keyword is still off, so it does not.
        ShaderGlobals.SetKeyword("____QM_SHADOW_OFF", false);
        ShaderManager.Clear();
        ShaderManager.AddAll([]);
        Assert.False(ShaderGlobals.IsKeywordOn("____QM_SHADOW_OFF"));
    }

    /// <summary>
    /// The stored colour starts as white. Mode 2 adds, giving 1 + 0.5 = 1.5 and an alpha of 1 + 1 =
    /// 2. The other modes, including the unlisted 9, give back the scene colour when the stored one
    /// is white.
    /// </summary>
    public static TheoryData<int, Color> Modes => new()
    {
        { 1, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { 2, new Color(1.5f, 1.5f, 1.5f, 2f) },
        { 3, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { 4, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { 9, new Color(0.5f, 0.5f, 0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Scene_colour_combines_with_the_stored_white_by_its_mode(int mode, Color expected)
    {
        ShaderManager.SetGlobalColorBlend(mode);
        ShaderManager.SetGlobalColor(new Color(0.5f, 0.5f, 0.5f, 1f));

        Assert.Equal(expected, ShaderManager.GetGlobalColor());
        Assert.Equal(expected, ShaderManager.GetRealGlobalColor());
        Assert.Equal(mode, ShaderManager.GetGlobalColorBlend());
    }

    [Fact]
    public void Mode_two_raises_each_component_to_at_least_one_and_mode_four_keeps_the_minimum()
    {
        ShaderManager.SetGlobalColor(new Color(0.2f, 0.9f, 0.4f, 1));
        ShaderManager.SetGlobalColorBlend(4);
        // Mode 4 takes the smaller value per component, here of (0.2, 0.9, 0.4, 1) and 0.5
        // throughout.
        ShaderManager.SetGlobalColor(new Color(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.Equal(new Color(0.2f, 0.5f, 0.4f, 0.5f), ShaderManager.GetGlobalColor());
        ShaderManager.SetGlobalColorBlend(2);
        // The previous result is what the new colour is added to: (0.2, 0.5, 0.4, 0.5) plus (0.1,
        // 0.6, 0, 0) is (0.3, 1.1, 0.4, 0.5), and components below one are then raised to one.
        ShaderManager.SetGlobalColor(new Color(0.1f, 0.6f, 0, 0));
        Assert.Equal(new Color(1f, 1.1f, 1f, 1f), ShaderManager.GetGlobalColor());
        Assert.Equal(new Color(0.5f, 0.9f, 0.4f, 1f), ShaderManager.MaxColor(new Color(0.5f, 0.2f, 0.4f, 1), new Color(0.1f, 0.9f, 0.3f, 0)));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Transparent_model_material_needs_Mode_above_one(int? mode, bool transparent)
    {
        var material = new Material(MakeShader());
        // With null the property is left unset, and a material without a mode counts as opaque.
        if (mode is { } m)
            material.SetInteger("_Mode", m);
        Assert.Equal(transparent, ShaderManager.IsTransparentModelMaterial(material));
        Assert.False(ShaderManager.IsTransparentModelMaterial(null));
    }

    [Fact]
    public void Declared_Mode_of_the_shader_counts_with_its_default()
    {
        // Nothing is set on the material, so the 3 can only come from the default the shader
        // declares.
        var material = new Material(MakeShader(properties: "\"_Mode\": { \"type\": \"int\", \"default\": 3 }"));
        Assert.True(ShaderManager.IsTransparentModelMaterial(material));
    }

    /// <summary>
    /// The refused names differ by a trailing space, by case and by a suffix, so neither trimming,
    /// case folding nor prefix matching may creep in.
    /// </summary>
    [Theory]
    [InlineData("QM/ModelBase", true)]
    [InlineData("Hidden/QM/ModelBaseStencilShadow", true)]
    [InlineData("QM/ModelBase ", false)]
    [InlineData("qm/modelbase", false)]
    [InlineData("QM/ModelBase2", false)]
    public void Model_shader_names_compare_exactly(string name, bool model)
    {
        Assert.Equal(model, ShaderManager.IsModelShaderName(name));
        Assert.Equal(model, ShaderManager.IsModelMaterial(new Material(MakeShader(name))));
        Assert.False(ShaderManager.IsModelShdaer(null));
        Assert.False(ShaderManager.IsModelMaterial(null));
    }

    [Fact]
    public void Shared_materials_are_made_once_a_miss_is_not_remembered_and_Clear_destroys_them()
    {
        Assert.Null(ShaderManager.GetMaterialInstance("Test/Later"));
        Assert.Null(ShaderManager.CreateMaterial("Test/Later"));
        Assert.False(ShaderManager.HasShader("Test/Later"));

        // The shader is made only after the lookups failed and is never registered. That the next
        // call finds it shows that a miss is not cached and that creation alone is enough.
        var shader = MakeShader("Test/Later");
        var shared = ShaderManager.GetMaterialInstance("Test/Later");
        Assert.NotNull(shared);
        Assert.Same(shared, ShaderManager.GetMaterialInstance("Test/Later"));
        Assert.NotSame(shared, ShaderManager.CreateMaterial("Test/Later"));

        ShaderManager.Clear();
        // A frame is run first, so a destruction deferred to the end of the frame has also
        // happened by the check.
        Frames(1);
        Assert.True(shared!.IsDestroyed);
        Assert.NotSame(shared, ShaderManager.GetMaterialInstance("Test/Later"));
        RenderObject.DestroyImmediately(shader);
    }

    [Fact]
    public void Keyword_switches_reach_the_globals_or_one_material()
    {
        var material = new Material(MakeShader());
        ShaderManager.SetKeywordEnabled("HV_SWAP_Y", true);
        ShaderManager.SetKeywordEnabled("BLOOM", true, material);
        // An explicit null material is ignored and does not fall back to the globals, as the last
        // assertion shows.
        ShaderManager.SetKeywordEnabled("BLOOM", true, null);

        Assert.True(ShaderGlobals.IsKeywordOn("HV_SWAP_Y"));
        Assert.True(material.IsKeywordOn("BLOOM"));
        Assert.False(ShaderGlobals.IsKeywordOn("BLOOM"));
    }

    [Theory]
    [InlineData(GraphicsApi.None, false)]
    [InlineData(GraphicsApi.OpenGLCore, true)]
    [InlineData(GraphicsApi.OpenGLES3, true)]
    [InlineData(GraphicsApi.OpenGLES2, true)]
    public void GL_device_types_are_the_three_OpenGL_kinds(GraphicsApi api, bool gl)
    {
        Backend.Device.Api = api;
        Assert.Equal(gl, ShaderManager.IsGLDeviceType);
        Assert.Equal(17, (int)GraphicsApi.OpenGLCore);
    }
}
