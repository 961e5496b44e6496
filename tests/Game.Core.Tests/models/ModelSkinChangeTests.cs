/*
 * Checks two ways of changing a model's skin: ModelTextureChange sets textures on the material
 * copies held by ModelShaderEffect, and ModelMaterialChange swaps the whole material set of the
 * mesh renderer. In both, a change or a reset returns the name of the skin that was active before
 * the call, with "default" standing for the look the model had. Texture skins reach only materials
 * whose part id matches, here 1001, and without an effect component there is nothing for them to
 * change.
 */
using Engine;

namespace ZD.Tests.Models;

public sealed class ModelSkinChangeTests : ModelFixture
{
    private static readonly int FlowTex = PropertyNames.ToId("_FlowTex");

    /// <summary>
    /// The folder and extension are dropped first; then the digits must be followed by an
    /// underscore or by the end of the name. So "1001_body (Instance)" gives 1001, but "1001
    /// (Instance)" gives null. A minus sign counts as part of the number.
    /// </summary>
    [Theory]
    [InlineData("1001_body", 1001)]
    [InlineData("Models/1001_body.mat", 1001)]
    [InlineData("1001_body (Instance)", 1001)]
    [InlineData("1001", 1001)]
    [InlineData("-7_x", -7)]
    [InlineData("body_1001", null)]
    [InlineData("1001 (Instance)", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Part_id_is_the_leading_number_of_the_file_name(string? name, int? id) => Assert.Equal(id, ModelPartId.Of(name));

    [Fact]
    public void Texture_skins_change_the_materials_of_the_part_and_recover_the_authored_look()
    {
        var authoredMain = ImageTexture.Solid("authored", new Color(1, 0, 0, 1));
        // Set before the effect component collects its copies, so that they start with this
        // texture.
        Body.SharedMaterials[0]!.MainTexture = authoredMain;
        var effect = AddEffect();
        var change = Model.AddComponent<ModelTextureChange>();
        var gold = new TexInfo { name = "gold", mainTex = ImageTexture.Solid("gold", new Color(1, 1, 0, 1)), flowTex = ImageTexture.Solid("flow", new Color(0, 1, 1, 1)) };
        // Awkward entries on purpose: the first "gold" wins over the second, the null is skipped,
        // and the listed "default" does not replace the authored look.
        change.texInfoList = [gold, null, new TexInfo { name = "gold" }, new TexInfo { name = "default" }, new TexInfo { name = "plain", mainTex = ImageTexture.White }];
        var (body, cape, sword) = (effect.materials[0]!, effect.materials[1]!, effect.materials[2]!);

        // Nothing is known before the skins are first used.
        Assert.False(change.Contains("gold"));
        Assert.Null(change.GetTexInfo("gold"));

        // An unknown name changes nothing, but this first use loads the list, so the lookups after
        // it succeed.
        Assert.Equal("default", change.Change("unknown"));
        Assert.Same(authoredMain, body.MainTexture);
        Assert.Same(gold, change.GetTexInfo("gold"));
        Assert.Same(authoredMain, change.GetTexInfo("default")!.mainTex);

        Assert.Equal("default", change.Change("gold"));
        Assert.Equal((gold.mainTex, gold.flowTex), (body.MainTexture, body.GetTexture(FlowTex)));
        // The sword is named 1001_sword and shares the body's part id; the cape is 1002 and keeps
        // its own texture.
        Assert.Same(gold.mainTex, sword.MainTexture);
        Assert.NotSame(gold.mainTex, cape.MainTexture);

        // An entry without a flow texture leaves the flow texture alone.
        Assert.Equal("gold", change.Change("plain"));
        Assert.Equal((ImageTexture.White, gold.flowTex), (body.MainTexture, body.GetTexture(FlowTex)));

        Assert.Equal("plain", change.Recover());
        Assert.Same(authoredMain, body.MainTexture);
        Assert.Equal("default", change.Change(null));
    }

    [Fact]
    public void Adding_texture_skins_keeps_or_replaces_by_choice()
    {
        var change = Model.AddComponent<ModelTextureChange>();
        var first = new TexInfo { name = "red" };
        var second = new TexInfo { name = "red" };

        Assert.False(change.Add(null, true));
        Assert.False(change.Add(new TexInfo { name = "" }, true));
        Assert.True(change.Add(first, false));
        // A duplicate name is refused unless the second argument allows replacing, and the result
        // tells whether the entry was stored.
        Assert.False(change.Add(second, false));
        Assert.Same(first, change.GetTexInfo("red"));
        Assert.True(change.Add(second, true));
        Assert.Same(second, change.GetTexInfo("red"));
        Assert.True(change.Contains("default"));
        // No effect component: nothing to change.
        Assert.Equal("default", change.Change("red"));
    }

    [Fact]
    public void Material_skins_swap_the_mesh_renderers_set_and_reset_to_the_one_it_had()
    {
        var change = Model.AddComponent<ModelMaterialChange>();
        var skin = new[] { Make("1001_body_b", new Color(0, 0, 0, 1)) };
        change.matInfoList = [new MatInfo { name = "b", mats = skin }, null];

        Assert.Equal("default", change.Change("missing"));
        // Taken before the swap, because reading it afterwards would give the skin's materials.
        // Reset must bring back exactly this set.
        var original = Body.Materials;
        Assert.Equal("default", change.Change("b"));
        Assert.Equal(skin, Body.SharedMaterials);
        Assert.Equal("b", change.Reset());
        Assert.Equal(original, Body.SharedMaterials);
        Assert.Equal("default", change.Change("b"));
    }
}
