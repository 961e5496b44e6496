/*
 * Checks components that change a model's look through its materials: a rim light that switches a
 * highlight on and off, and a timeline control that fades the model. The rim light works through
 * ModelShaderEffect components when the model has them and on the skinned renderers' material
 * copies otherwise, while the fade adds that component itself. Changes are read back after a frame
 * has run.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace ZD.Tests.Models;

public sealed class ModelEffectComponentTests : ModelFixture
{
    [Fact]
    public void Rim_light_holds_a_highlight_through_the_effect_components_and_restores_it_when_disabled()
    {
        // One material starts out highlighted, so the end of the test can tell putting the old
        // state back from simply switching the highlight off.
        Body.SharedMaterials[0]!.SetKeyword("HIGH_LIGHT_ON", true);
        var effect = AddEffect();
        var fx = new SceneObject("fx").AddComponent<SkillRimlightFx>();
        fx.rimlineLimit = 0.5f;
        fx.rimlineShininess = 3;
        fx.SetTarget(Model);
        Frames(1);

        Assert.All(effect.materials, m =>
        {
            Assert.True(m!.IsKeywordOn("HIGH_LIGHT_ON"));
            // The first parameter is 2 minus the limit, here 2 - 0.5 = 1.5, and the second is the
            // shininess.
            Assert.Equal((new Color(1, 1, 1, 1), new Vector4(1.5f, 3, 0, 0)), (m.GetColor(ShaderIDs.HighLightColor), m.GetVector(ShaderIDs.HighLightParams)));
        });

        fx.Enabled = false;
        Assert.Equal([true, false, false], effect.materials.Select(m => m!.IsKeywordOn("HIGH_LIGHT_ON")));
    }

    [Fact]
    public void Rim_light_without_effect_components_lights_the_skinned_copies_that_die_with_their_object()
    {
        var fx = new SceneObject("fx").AddComponent<SkillRimlightFx>();
        // A null target is accepted and does not stop the real one from being set next.
        fx.SetTarget(null);
        fx.SetTarget(Model);
        Frames(1);
        var copies = Body.Materials;

        // Empty slots are dropped first, so the three values stand for the remaining materials in
        // order; the middle one stays unlit.
        Assert.Equal([true, false, true], copies.Where(m => m is not null).Select(m => m!.IsKeywordOn("HIGH_LIGHT_ON")));
        // The limit was left at its default of 0.8, which gives 1.2.
        Assert.Equal(new Vector4(2 - 0.8f, 1, 0, 0), copies[0]!.GetVector(ShaderIDs.HighLightParams));
        // Only skinned renderers are lit.
        Assert.False(Weapon.Materials[0]!.IsKeywordOn("HIGH_LIGHT_ON"));

        fx.Enabled = false;
        Assert.False(copies[0]!.IsKeywordOn("HIGH_LIGHT_ON"));
        SceneObject.Destroy(Mesh);
        Frames(1);
        Assert.All(copies, m => Assert.True(m is null || m.IsDestroyed));
    }

    [Fact]
    public void Timeline_fade_adds_the_effect_on_its_first_frame_and_follows_changes_above_a_twentieth()
    {
        var control = Model.AddComponent<TimelineModelEffectControl>();
        Frames(1);

        var effect = Model.GetComponent<ModelShaderEffect>();
        Assert.NotNull(effect);
        var body = effect!.materials[0]!;
        Assert.Equal(3, effect.materials.Length);
        Assert.Equal(new Color(1, 1, 1, 1), body.MainColor);

        // 0.04 away from the applied value of 1, which is under the 0.05 step, so the material
        // keeps its full alpha.
        control.transparency = 0.96f;
        Frames(1);
        Assert.Equal(1f, body.MainColor.A);
        control.transparency = 0.4f;
        Frames(1);
        // Fading changes more than alpha: the material also moves to render queue 3000 and stops
        // writing depth.
        Assert.Equal((0.4f, 3000, 0f), (body.MainColor.A, body.RenderQueue, body.GetFloat(SIDs.ZWrite)));
        // Later changes reuse the component added on the first frame.
        Assert.Single(Model.GetComponents<ModelShaderEffect>());
    }
}
