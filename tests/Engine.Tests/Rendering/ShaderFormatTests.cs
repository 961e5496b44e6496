/*
 * Checks how a JSON description becomes a shader, and how a bad one is refused. Text or bytes go
 * through Shader.FromJson, and the tests then read the resulting levels, passes, defaults and
 * resolved render state, or the message of the ShaderFormatException. Shaders can be found by name
 * and global properties are shared, so tests use unique names where a lookup could be confused and
 * reset the globals they set.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class ShaderFormatTests
{
    /// <summary>
    /// A description that uses the format's less obvious forms: a comment, a repeated keyword, an
    /// offset queue, source given as lines, and state bound to a property. Levels are listed lowest
    /// first, so a reader that kept the file's order would be noticed.
    /// </summary>
    private static string Levels(string name) => $$"""
        {
          "name": "{{name}}",
          // Comments are allowed.
          "tags": { "RenderType": "Transparent" },
          "queue": "Transparent+5",
          "keywords": ["FOG", "RIM", "FOG"],
          "properties": {
            "_Tint": { "type": "color", "default": [0.5, 0.25, 1] },
            "_Count": { "type": "int", "default": 3 },
            "_Params": { "type": "vector", "default": [1, 2, 3, 4] },
            "_Mask": { "type": "texture", "default": "black" },
            "_Cull": { "type": "float", "default": 0 }
          },
          "levels": [
            { "lod": 100, "passes": [{ "vertex": "void main() {}", "fragment": "void main() {}" }] },
            { "lod": 500, "tags": { "RenderType": "Opaque" }, "passes": [
              { "name": "A", "state": { "blend": ["SrcAlpha", "OneMinusSrcAlpha", "One", "Zero"], "zWrite": "Off", "zTest": "Always", "cull": "_Cull", "colorMask": "RGB" },
                "vertex": ["void main()", "{", "}"], "fragment": "void main() {}" },
              { "name": "B", "vertex": "void main() {}", "fragment": "void main() {}" }
            ] }
          ]
        }
        """;

    [Fact]
    public void Description_is_read_whole_with_levels_highest_first()
    {
        var shader = Shader.FromJson(Levels(TestShaders.UniqueName("Levels")));

        Assert.Equal("Transparent", shader.Tags["RenderType"]);
        // The named queue Transparent is 3000, and the "+5" is added to it.
        Assert.Equal(3005, shader.RenderQueue);
        Assert.Equal(["FOG", "RIM"], shader.Keywords);
        // Highest first although written lowest first, and with no limit set the shader uses the
        // 500 level, whose passes are A and B.
        Assert.Equal([500, 100], shader.Levels.Select(l => l.Lod));
        Assert.Equal(500, shader.Lod);
        Assert.Equal(["A", "B"], shader.Passes.Select(p => p.Name));
        // An array of source lines is joined with newlines, with none after the last.
        Assert.Equal("void main()\n{\n}", shader.Passes[0].VertexSource);
        // A level's own tag wins over the shader's; the 100 level has no tags, so it answers with
        // the shader's value.
        Assert.Equal("Opaque", shader.Levels[0].Tag("RenderType"));
        Assert.Equal("Transparent", shader.Levels[1].Tag("RenderType"));

        // Only three numbers are given for the colour, so alpha becomes 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), shader.Defaults.GetColor("_Tint"));
        Assert.Equal(3, shader.Defaults.GetInteger("_Count"));
        Assert.Equal(new Vector4(1, 2, 3, 4), shader.Defaults.GetVector("_Params"));
        Assert.Same(ImageTexture.Black, shader.Defaults.GetTexture("_Mask"));
        Assert.True(shader.HasProperty("_Tint"));
        Assert.False(shader.HasProperty("_Other"));

        // With neither material nor block, "_Cull" falls through to the shader's default of 0,
        // which is Off. The four blend names are the colour pair followed by the alpha pair.
        var state = shader.Passes[0].State.Resolve(shader, null, null);
        Assert.Equal(new RenderState(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, BlendFactor.One, BlendFactor.Zero, false, CompareFunction.Always, CullMode.Off,
            ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue), state);
        // Pass B has no state at all and gets the opaque defaults; nothing carries over from pass
        // A.
        Assert.Equal(RenderState.Opaque, shader.Passes[1].State.Resolve(shader, null, null));
    }

    /// <summary>
    /// The active level is the highest one whose lod does not exceed the maximum. 300 passes over
    /// 500 and takes 100, 500 is inclusive and takes the two-pass level, and 50 is below both,
    /// which leaves no level and an empty pass list, not a null one.
    /// </summary>
    [Fact]
    public void Maximum_level_of_detail_picks_the_level_and_below_every_level_leaves_no_passes()
    {
        var shader = Shader.FromJson(Levels(TestShaders.UniqueName("Lod")));

        shader.MaximumLod = 300;
        Assert.Equal(100, shader.ActiveLevel!.Lod);
        Assert.Single(shader.Passes);
        shader.MaximumLod = 500;
        Assert.Equal(2, shader.Passes.Count);
        shader.MaximumLod = 50;
        Assert.Null(shader.ActiveLevel);
        Assert.Empty(shader.Passes);
    }

    /// <summary>
    /// Gives each source a value the next one lacks or contradicts: the block's One beats the
    /// material's SrcAlpha, and the global _ZWrite beats the shader default because the material
    /// never set it. One factor is set as an integer to show that both number kinds are read.
    /// </summary>
    [Fact]
    public void State_bound_to_properties_reads_block_then_material_then_globals_then_default()
    {
        var shader = TestShaders.Bound();
        var material = new Material(shader);
        Assert.Equal(RenderState.Opaque, shader.Passes[0].State.Resolve(shader, material, null));

        ShaderGlobals.SetFloat("_ZWrite", 0);
        material.SetFloat("_SrcBlend", (float)BlendFactor.SrcAlpha);
        material.SetInteger("_DstBlend", (int)BlendFactor.OneMinusSrcAlpha);
        var block = new PropertyBlock();
        block.SetFloat("_SrcBlend", (float)BlendFactor.One);
        // The globals outlive the test, so they are reset even when an assertion throws; a
        // leftover _ZWrite of 0 would change the state other tests resolve.
        try
        {
            var fromMaterial = shader.Passes[0].State.Resolve(shader, material, null);
            Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false), (fromMaterial.SrcBlend, fromMaterial.DstBlend, fromMaterial.ZWrite));
            // Two bound factors stand for the alpha factors too.
            Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), (fromMaterial.SrcBlendAlpha, fromMaterial.DstBlendAlpha));
            Assert.True(fromMaterial.BlendEnabled);
            Assert.Equal(BlendFactor.One, shader.Passes[0].State.Resolve(shader, material, block).SrcBlend);
        }
        finally
        {
            ShaderGlobals.Reset();
        }
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "{ \"name\": ", "not valid JSON" },
        { "{ \"name\": \"X\", \"passes\": [{ \"vertex\": \"v\\ud800\", \"fragment\": \"f\" }] }", "not valid JSON" },
        { "[1]", "must be a JSON object" },
        { "{ \"passes\": [] }", "passes: must be a non-empty array" },
        { "{ \"name\": \"X\" }", "give either \"passes\"" },
        { "{ \"name\": \"X\", \"passes\": [] }", "passes: must be a non-empty array" },
        { "{ \"name\": \"X\", \"passes\": [{ \"vertex\": \"v\" }] }", "passes[0]: has no \"fragment\" source" },
        { "{ \"name\": \"X\", \"passes\": [{ \"vertex\": \" \", \"fragment\": \"f\" }] }", "passes[0].vertex: is empty" },
        { "{ \"name\": \"X\", \"pases\": [] }", "pases: unknown key" },
        { "{ \"name\": \"X\", \"passes\": [{ \"vertex\": \"v\", \"fragment\": \"f\", \"state\": { \"blend\": [\"SrcAlha\", \"One\"] } }] }", "passes[0].state.blend[0]: \"SrcAlha\" is neither" },
        { "{ \"name\": \"X\", \"passes\": [{ \"vertex\": \"v\", \"fragment\": \"f\", \"state\": { \"depth\": 1 } }] }", "passes[0].state.depth: unknown key" },
        { "{ \"name\": \"X\", \"properties\": { \"_A\": { \"type\": \"half\" } }, \"passes\": [{ \"vertex\": \"v\", \"fragment\": \"f\" }] }", "properties._A.type: \"half\"" },
        { "{ \"name\": \"X\", \"properties\": { \"_A\": { \"type\": \"color\", \"default\": [1] } }, \"passes\": [{ \"vertex\": \"v\", \"fragment\": \"f\" }] }", "properties._A.default: must be an array of 3 to 4 numbers" },
        { "{ \"name\": \"X\", \"queue\": \"Late\", \"passes\": [{ \"vertex\": \"v\", \"fragment\": \"f\" }] }", "queue: must be a number or" },
        { "{ \"name\": \"X\", \"keywords\": [\"A-B\"], \"passes\": [{ \"vertex\": \"v\", \"fragment\": \"f\" }] }", "keywords: \"A-B\" is not a preprocessor name" },
        { "{ \"name\": \"X\", \"levels\": [{ \"lod\": -1, \"passes\": [{ \"vertex\": \"v\", \"fragment\": \"f\" }] }] }", "levels[0].lod: must be a whole number" },
    };

    /// <summary>
    /// The message starts with the description's own name when it could be read, and otherwise with
    /// the name passed by the caller. In this data the rows containing "X" are exactly those with a
    /// readable name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_descriptions_are_refused_naming_the_shader_and_the_place(string json, string expected)
    {
        var error = Assert.Throws<ShaderFormatException>(() => Shader.FromJson(json, "fallback"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.StartsWith(json.Contains("\"X\"", StringComparison.Ordinal) ? "Shader \"X\"" : "Shader \"fallback\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_description_that_is_not_utf8_is_refused_like_bad_json()
    {
        // Casting each character to a byte turns \xff into the single byte 0xFF, which cannot
        // occur in UTF-8. The message uses "fallback" although the text names "X", since the bytes
        // are refused as a whole.
        byte[] bytes = [.. "{ \"name\": \"X\", \"passes\": [{ \"vertex\": \"v\", \"fragment\": \"f\xff\" }] }".Select(c => (byte)c)];
        var error = Assert.Throws<ShaderFormatException>(() => Shader.FromJson(bytes, "fallback"));
        Assert.Equal("Shader \"fallback\": not valid JSON (the text is not UTF-8)", error.Message);
    }

    /// <summary>
    /// The second argument supplies the name when the description has none. Without either, the
    /// error calls the shader "(unnamed)".
    /// </summary>
    [Fact]
    public void A_description_without_a_name_needs_the_loader_to_give_one()
    {
        var error = Assert.Throws<ShaderFormatException>(() => Shader.FromJson("""{ "passes": [{ "vertex": "v", "fragment": "f" }] }"""));
        Assert.Equal("Shader \"(unnamed)\": name: is missing", error.Message);
        Assert.Equal("Given", Shader.FromJson("""{ "passes": [{ "vertex": "v", "fragment": "f" }] }""", "Given").Name);
    }

    [Fact]
    public void More_keywords_than_a_variant_mask_holds_are_refused()
    {
        // K0 to K64 are 65 different names, one over the limit. They have to differ, because
        // repeated keywords are merged.
        var keywords = string.Join(", ", Enumerable.Range(0, 65).Select(i => $"\"K{i}\""));
        var error = Assert.Throws<ShaderFormatException>(() => Shader.FromJson($$"""{ "name": "X", "keywords": [{{keywords}}], "passes": [{ "vertex": "v", "fragment": "f" }] }"""));
        Assert.Contains("65 keywords, at most 64", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two live shaders may share a name. Destroying the newer one uncovers the older, and null
    /// comes back only when both are gone, so a lookup must skip destroyed shaders and not just
    /// remember the last one made.
    /// </summary>
    [Fact]
    public void Lookup_finds_the_newest_live_shader_of_a_name()
    {
        var name = TestShaders.UniqueName("Lookup");
        var json = $$"""{ "name": "{{name}}", "passes": [{ "vertex": "v", "fragment": "f" }] }""";
        var first = Shader.FromJson(json);
        var second = Shader.FromJson(json);

        Assert.Same(second, Shader.Lookup(name));
        RenderObject.DestroyImmediately(second);
        Assert.Same(first, Shader.Lookup(name));
        RenderObject.DestroyImmediately(first);
        Assert.Null(Shader.Lookup(name));
    }
}
