/*
 * Checks how ModelShaderEffect changes the look of a model by writing properties, keywords and
 * render queues to the material copies of its renderers. Each test starts from the scene of
 * ModelFixture, adds the component and reads the results back through effect.materials, where
 * index 0 is the body, 1 the cape and 2 the sword. Brief variants such as grey, stone and dissolve
 * share one counter and one keyword, and a variant that was switched off holds -1. Authored values
 * must be set on the shared materials before the copies are collected, and a dissolve advances
 * only while Frames runs.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace ZD.Tests.Models;

public sealed class ModelShaderEffectTests : ModelFixture
{
    /// <summary>
    /// The counter lives in the material itself, so copying a material copies its count too, which
    /// is why fresh copies have to be reset.
    /// </summary>
    private static float Count(Material m) => m.GetFloat(SIDs.BriefVariants);

    [Fact]
    public void Materials_are_the_model_material_copies_of_the_present_renderers_destroyed_with_the_component()
    {
        var shared = Body.SharedMaterials[0]!;
        // A leftover count that the copies would inherit: they must start at 0 while the shared
        // material keeps its 3.
        shared.SetFloat(SIDs.BriefVariants, 3);
        var effect = AddEffect();

        var mats = effect.materials;

        // Ordered by renderer and then by slot. The body gives slots 0 and 3, since slot 1 is
        // empty and slot 2 uses the plain shader; the null renderer is passed over and the sword
        // comes last.
        Assert.Equal(["1001_body (Instance)", "1002_cape (Instance)", "1001_sword (Instance)"], mats.Select(m => m!.Name));
        Assert.DoesNotContain(shared, mats);
        Assert.All(mats, m => Assert.Equal(0f, Count(m!)));
        Assert.Equal(3f, Count(shared));
        // A second read returns the copies already collected, so references held by a caller stay
        // valid.
        Assert.Same(mats[0], effect.materials[0]);
        Assert.True(ShaderManager.IsModelShdaer(Shipped("ModelBaseStencilShadow.shader")));

        // This copy is not among effect.materials, yet it belongs to a renderer of the component
        // and has to be destroyed along with it.
        var plainCopy = Body.Materials[2]!;
        SceneObject.Destroy(effect);
        Frames(1);
        Assert.All(mats, m => Assert.True(m!.IsDestroyed));
        Assert.True(plainCopy.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Brief_variants_count_on_one_shared_keyword()
    {
        var effect = AddEffect();
        var m = effect.materials[0]!;
        // Repeating a call must not move the counter: grey on twice gives 1 and stone off twice
        // gives 0. The keyword stays on while at least one variant is on, so switching grey off
        // with stone still on leaves it set.
        var steps = new (Action Act, float Count, bool Keyword)[]
        {
            (() => effect.SetGray(true), 1, true),
            (() => effect.SetGray(true), 1, true),
            (() => effect.SetStone(true), 2, true),
            (() => effect.SetGray(false), 1, true),
            (() => effect.SetStone(false), 0, false),
            (() => effect.SetStone(false), 0, false),
        };
        foreach (var (act, count, keyword) in steps)
        {
            act();
            Assert.Equal((count, keyword), (Count(m), m.IsKeywordOn(ModelShaderEffect.BRIEF_VARIANTS)));
        }
        Assert.Equal((-1f, -1f), (m.GetFloat(SIDs.BVGray), m.GetFloat(SIDs.BVStone)));

        // Switching off a variant that was never on cannot drive the counter below zero.
        var fresh = Make("1003_x", new Color(1, 1, 1, 1));
        // Writes -1 but leaves the count at 0. Had it gone to -1, switching grey on next would
        // give 0 and no keyword instead of 1.
        ModelShaderEffect.SetMaterialBriefVariantEnable(fresh, SIDs.BVDissolve, false);
        ModelShaderEffect.SetMaterialBriefVariantEnable(fresh, SIDs.BVGray, true);
        Assert.Equal((1f, true, -1f), (Count(fresh), fresh.IsKeywordOn("BRIEF_VARIANTS"), fresh.GetFloat(SIDs.BVDissolve)));
        // A null material is accepted; the test passes if nothing is thrown.
        ModelShaderEffect.SetMaterialBriefVariantEnable(null, SIDs.BVGray, true);
    }

    [Fact]
    public void ResetDirty_clears_every_variant_but_keeps_a_running_dissolve()
    {
        var effect = AddEffect();
        effect.SetGray(true);
        effect.SetStone(true);
        // Runs for one second from 0, so it is still in progress when ResetDirty is called.
        effect.StartDissolve(1, 0);

        effect.ResetDirty();

        Assert.All(effect.materials, m =>
        {
            Assert.Equal((0f, false), (Count(m!), m!.IsKeywordOn("BRIEF_VARIANTS")));
            Assert.Equal((-1f, -1f, -1f), (m.GetFloat(SIDs.BVGray), m.GetFloat(SIDs.BVStone), m.GetFloat(SIDs.BVDissolve)));
        });
        // The grey flag was cleared, so grey switches on again; the dissolve flag was not, so it does not restart.
        effect.SetGray(true);
        effect.StartDissolve(1, 0);
        // The count of 1 comes from grey alone. A dissolve that had restarted would have made it 2
        // and its own value 1.
        Assert.Equal((1f, -1f), (Count(effect.materials[0]!), effect.materials[0]!.GetFloat(SIDs.BVDissolve)));
        // The amount still grows although the dissolve variant was cleared, which shows that the
        // run itself survived ResetDirty.
        Frames(1);
        Assert.True(effect.materials[0]!.GetFloat(ShaderIDs.ModelEffect_Dissolve) > 0);
    }

    [Fact]
    public void Alpha_switches_depth_writing_blending_and_queue_by_its_thresholds()
    {
        var effect = AddEffect();
        var m = effect.materials[0]!;
        // Set after the materials were collected, so 2100 is not the recorded queue; a later step
        // returns this material to 2000.
        m.RenderQueue = 2100;
        var authoredTransparent = effect.materials[1]!;
        var recorded = effect.materials[2]!.RenderQueue;
        // Marks the cape as authored transparent. Together with the unusual source blend of 7, it
        // shows later that nothing but the colour is written to it.
        authoredTransparent.SetInteger("_Mode", 2);
        authoredTransparent.SetFloat(SIDs.SrcBlend, 7);
        (float Z, float Src, float Dst, int Queue) State(Material x) => (x.GetFloat(SIDs.ZWrite), x.GetFloat(SIDs.SrcBlend), x.GetFloat(SIDs.DstBlend), x.RenderQueue);

        // Three settings switch at different alphas. At 0.6 depth writing is on, blending is
        // transparent (5 and 10) and the queue is 3000; at 0.9 the queue is back at the recorded
        // one; at 0.3 depth writing goes off as well.
        effect.SetAlpha(0.6f, false);
        Assert.Equal((1f, 5f, 10f, 3000), State(m));
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 0.6f), m.MainColor);

        effect.SetAlpha(0.9f, false);
        // Still below 0.99: the blending stays transparent; the queue is the one recorded at collection.
        Assert.Equal((1f, 5f, 10f, recorded), State(effect.materials[2]!));
        Assert.Equal(2000, m.RenderQueue);

        effect.SetAlpha(0.3f, false);
        Assert.Equal((0f, 3000), (m.GetFloat(SIDs.ZWrite), m.RenderQueue));
        // The second argument keeps depth writing on at an alpha that would otherwise switch it
        // off.
        effect.SetAlpha(0.3f, true);
        Assert.Equal(1f, m.GetFloat(SIDs.ZWrite));

        // Alpha 1 is above the last threshold, so the blend factors return to 1 and 0 and the
        // queue to 2000.
        effect.SetColor(new Color(1, 1, 1, 1), false);
        Assert.Equal((1f, 1f, 0f, 2000), State(m));
        Assert.Equal(new Color(1, 1, 1, 1), m.MainColor);

        // A material authored transparent takes the colour and keeps everything else.
        Assert.Equal(new Color(1, 1, 1, 1), authoredTransparent.MainColor);
        Assert.Equal((7f, 2000), (authoredTransparent.GetFloat(SIDs.SrcBlend), authoredTransparent.RenderQueue));

        effect.SetAlpha(0.5f, false);
        effect.ResetColor();
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 1), m.MainColor);
        // ResetColor brings back the authored colour only; the blend factors and the queue stay as
        // alpha 0.5 left them.
        Assert.Equal((5f, 3000), (m.GetFloat(SIDs.SrcBlend), m.RenderQueue));
        // Transparency was cleared, so the next opaque colour switches the blending back.
        effect.SetColor(new Color(1, 1, 1, 1), false);
        // The value expected here is still 5: after ResetColor an opaque colour leaves the source
        // blend as it was, while the same call straight after a transparent alpha set it to 1.
        Assert.Equal(5f, m.GetFloat(SIDs.SrcBlend));
    }

    [Fact]
    public void Highlight_off_restores_each_materials_authored_highlight()
    {
        var authored = Body.SharedMaterials[0]!;
        authored.SetKeyword("HIGH_LIGHT_ON", true);
        authored.SetColor(ShaderIDs.HighLightColor, new Color(0, 1, 0, 1));
        // Four different components, because switching the highlight on writes zeros into the last
        // two. The 7 and 9 can come back only from values saved earlier.
        authored.SetVector(ShaderIDs.HighLightParams, new Vector4(1.5f, 3, 7, 9));
        var effect = AddEffect();
        var (own, other) = (effect.materials[0]!, effect.materials[1]!);

        // Switching off before anything was switched on must not strip an authored highlight. The
        // size and colour passed along with false are not applied.
        effect.SetHighLight(false, new Vector2(1, 1), new Color(0, 0, 0, 1));
        Assert.True(own.IsKeywordOn("HIGH_LIGHT_ON"));
        Assert.Equal(new Color(0, 1, 0, 1), own.GetColor(ShaderIDs.HighLightColor));
        Assert.False(other.IsKeywordOn("HIGH_LIGHT_ON"));

        effect.SetHighLight(true, new Vector2(1.2f, 4), new Color(1, 0, 0, 1));
        Assert.All(effect.materials, m =>
        {
            Assert.True(m!.IsKeywordOn("HIGH_LIGHT_ON"));
            Assert.Equal((new Color(1, 0, 0, 1), new Vector4(1.2f, 4, 0, 0)), (m.GetColor(ShaderIDs.HighLightColor), m.GetVector(ShaderIDs.HighLightParams)));
        });

        effect.SetHighLight(false, new Vector2(1, 1), new Color(0, 0, 0, 1));
        // The body returns to its own highlight and the cape to none, so the state is remembered
        // per material.
        Assert.Equal((true, new Color(0, 1, 0, 1), new Vector4(1.5f, 3, 7, 9)), (own.IsKeywordOn("HIGH_LIGHT_ON"), own.GetColor(ShaderIDs.HighLightColor), own.GetVector(ShaderIDs.HighLightParams)));
        Assert.False(other.IsKeywordOn("HIGH_LIGHT_ON"));
    }

    [Fact]
    public void Dissolve_advances_a_thirtieth_per_frame_and_stops_below_one()
    {
        var effect = AddEffect();
        var m = effect.materials[0]!;
        // Runs for one second starting at 0.5. A frame advances it by 1/30, so the first frame
        // gives 0.5 + 0.0333 = 0.5333.
        effect.StartDissolve(1, 0.5f);
        Assert.Equal((1f, 1f, true), (m.GetFloat(SIDs.BVDissolve), Count(m), m.IsKeywordOn("BRIEF_VARIANTS")));

        Frames(1);
        Assert.Equal(0.5333f, m.GetFloat(ShaderIDs.ModelEffect_Dissolve), 3);
        var values = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            Frames(1);
            values.Add(m.GetFloat(ShaderIDs.ModelEffect_Dissolve));
        }
        var changing = values.Distinct().ToList();
        // After n frames the amount is 0.5 + n/30. The loop sees n = 2 to 14, which is 13 values;
        // n = 15 lands on 1, and float rounding decides whether it still counts as below 1, which
        // would make 14.
        Assert.InRange(changing.Count, 13, 14);
        Assert.All(changing.Zip(changing.Skip(1)), p => Assert.Equal(1 / 30f, p.Second - p.First, 3));
        Assert.True(changing[^1] is < 1 and > 0.95f, string.Join(", ", changing));
        // Used up: the variant stays on, and a new dissolve may start.
        Assert.Equal(1f, m.GetFloat(SIDs.BVDissolve));
        effect.StartDissolve(1, 0.9f);
        // The variant was still on when the run ended, and the restart counts it once more, giving
        // 2. Of the two stops that follow only the first counts down, so 1 remains although the
        // variant is at -1.
        Assert.Equal(2f, Count(m));
        effect.StopDissolve();
        effect.StopDissolve();
        Assert.Equal((-1f, 1f), (m.GetFloat(SIDs.BVDissolve), Count(m)));
    }

    [Fact]
    public void Dissolve_of_no_duration_ends_on_its_first_frame_without_a_value()
    {
        var effect = AddEffect();
        effect.StartDissolve(0, 0.5f);
        Frames(2);
        var m = effect.materials[0]!;
        // The start value of 0.5 is not written either: with a duration of 0 the run ends before
        // setting an amount.
        Assert.Equal(0f, m.GetFloat(ShaderIDs.ModelEffect_Dissolve));
        effect.StartDissolve(1, 0);
        Frames(1);
        // A new run was accepted, so the one without duration had really ended rather than
        // blocking later calls.
        Assert.Equal(1 / 30f, m.GetFloat(ShaderIDs.ModelEffect_Dissolve), 3);
    }

    [Fact]
    public void Rim_flow_and_self_shadow_keywords()
    {
        var effect = AddEffect();
        // Both forms are called in turn, and afterwards RIM and RIM_TEX are on together. The three
        // parameters are stored as a Vector4 with 0 in the last place.
        effect.StartRim(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), new Vector3(1, 2, 3), isTex: false);
        effect.StartRim(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), new Vector3(1, 2, 3), isTex: true);
        effect.SetFlow(true);
        effect.EnableSelfShadow(true);
        Assert.All(effect.materials, m =>
        {
            Assert.Equal((true, true, true, true, true), (m!.IsKeywordOn("RIM"), m.IsKeywordOn("RIM_TEX"), m.IsKeywordOn("FLOW_ON"), m.IsKeywordOn("_QM_SHADOW_ENTITY"), m.IsKeywordOn("_QM_SHADOW_SCENE")));
            Assert.Equal((new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), new Vector4(1, 2, 3, 0)),
                (m.GetColor(ShaderIDs.ModelEffect_RimColor1), m.GetColor(ShaderIDs.ModelEffect_RimColor2), m.GetVector(ShaderIDs.ModelEffect_RimParams)));
        });

        var m0 = effect.materials[0]!;
        // Removed behind the component's back. The repeated enable does not put it back, which
        // shows that a request for the current state leaves the materials alone.
        m0.SetKeyword("_QM_SHADOW_SCENE", false);
        effect.EnableSelfShadow(true);
        Assert.False(m0.IsKeywordOn("_QM_SHADOW_SCENE"));
        effect.StopRim();
        effect.SetFlow(false);
        effect.EnableSelfShadow(false);
        // One StopRim is enough for both rim keywords, and no other keyword is left behind.
        Assert.All(effect.materials, m => Assert.Empty(m!.Keywords));
    }

    [Fact]
    public void UI_clones_take_over_until_cleared()
    {
        var effect = AddEffect();
        effect.BeforeWrapperCloneMaterials();
        var own = effect.materials;
        effect.SetGray(true);
        var calls = 0;
        // No clones exist yet, so the callback is kept and runs once AfterWrapperCloneMaterials
        // hands them over.
        effect.ReisterUICallback(() => calls++);
        Assert.Equal(0, calls);

        // Copied while grey is on, so each clone inherits a count of 1 that the handover must
        // clear without touching the originals.
        var clones = own.Select(m => new Material(m!)).ToArray();
        effect.AfterWrapperCloneMaterials(clones);
        Assert.Equal(1, calls);
        Assert.Same(clones[0], effect.materials[0]);
        // The clones start clean; the originals keep their look.
        Assert.Equal((0f, -1f), (Count(clones[0]), clones[0].GetFloat(SIDs.BVGray)));
        Assert.Equal(1f, Count(own[0]!));
        // With clones in place a callback runs at once, taking the total from 1 to 11.
        effect.ReisterUICallback(() => calls += 10);
        Assert.Equal(11, calls);
        // The exception ends up in the log and does not reach the caller, so a broken callback
        // cannot fail the registration.
        effect.ReisterUICallback(() => throw new InvalidOperationException("broken UI callback"));
        Assert.Contains(Log.Texts, l => l.Contains("broken UI callback", StringComparison.Ordinal));

        effect.ClearWrapperCloneMaterials();
        // The same collection as before returns, so the original materials are not gathered or
        // copied again.
        Assert.Same(own, effect.materials);
    }

    [Fact]
    public void Legacy_clones_are_the_shared_model_materials_of_the_renderers_and_the_extra_ones()
    {
        var effect = AddEffect();
        var extra = new SceneObject("extra").AddComponent<MeshRenderer>();
        extra.SharedMaterials = [new Material(Plain), Make("2001_wing", new Color(1, 1, 1, 1))];

        effect.AfterWrapperCloneMaterialsLegacy([extra, null]);

        // The names lack "(Instance)": this route works on the shared materials themselves, so
        // effects written now reach whatever else uses them. The plain material and the null
        // renderer are left out.
        Assert.Equal(["1001_body", "1002_cape", "1001_sword", "2001_wing"], effect.materials.Select(m => m!.Name));
        Assert.All(effect.materials, m => Assert.Equal(-1f, m!.GetFloat(SIDs.BVGray)));
    }

    [Fact]
    public void Model_without_model_materials_ignores_every_effect()
    {
        var o = new SceneObject("plain");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Plain);
        var effect = o.AddComponent<ModelShaderEffect>();
        effect.renderers = [renderer];

        // With a model material, alpha 0.2 would change the blending and move the queue to 3000,
        // which makes the unchanged 2000 below meaningful.
        effect.SetColor(new Color(1, 0, 0, 0.2f), false);
        effect.SetGray(true);
        effect.SetHighLight(true, Vector2.One, new Color(1, 1, 1, 1));
        effect.StartRim(default, default, Vector3.One, true);
        effect.StartDissolve(1, 0);
        effect.EnableSelfShadow(true);
        effect.ResetDirty();
        // Lets the component update with a dissolve requested and no materials to write to.
        Frames(2);

        Assert.Empty(effect.materials);
        var copy = renderer.Materials[0]!;
        Assert.Empty(copy.Keywords);
        Assert.Equal(new Color(1, 1, 1, 1), copy.MainColor);
        Assert.Equal(2000, copy.RenderQueue);
    }
}
