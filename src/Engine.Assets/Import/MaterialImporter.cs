/*
 * Builds a material from one JSON document in a single pass. The shader has to be loaded first
 * because the constructor takes it; after that each property section is read and written to the
 * material under its key. Shader and textures are awaited one at a time, in file order, through
 * the import context. A value of the wrong shape throws, so a material that fails part way is
 * never returned.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Materials: a shader reference, typed properties, keywords and a render queue; textures and the shader by address.</summary>
public sealed class MaterialImporter : IAssetImporter
{
    public string Provider => "material";

    public Type AssetType => typeof(Material);

    public async Task<object> ImportAsync(ImportContext context)
    {
        var root = JsonAsset.Parse(context);
        var shaderAddress = JsonAsset.Reference(context, root["shader"], "shader");
        var shader = shaderAddress is null ? null : await context.LoadReferenceAsync<Shader>(shaderAddress).ConfigureAwait(false);
        // A material without a shader draws in the error colour rather than not at all.
        var material = new Material(shader ?? Shader.ErrorShader)
        {
            Name = JsonAsset.String(context, root, "name") ?? context.Name,
            RenderQueue = JsonAsset.Int(context, root["renderQueue"], "renderQueue", -1),
        };
        // A keyword listed here is switched on; a number, null or object in the list fails the
        // import.
        foreach (var k in JsonAsset.Array(context, root, "keywords"))
            material.SetKeyword(k is JsonValue v && v.TryGetValue(out string? s) ? s : throw context.Error("keywords must be strings"), true);
        foreach (var (key, value) in JsonAsset.Object(context, root, "floats"))
            material.SetFloat(key, JsonAsset.Float(context, value ?? throw context.Error($"float '{key}' is null"), key));
        foreach (var (key, value) in JsonAsset.Object(context, root, "ints"))
            material.SetInteger(key, JsonAsset.Int(context, value ?? throw context.Error($"int '{key}' is null"), key));
        foreach (var (key, value) in JsonAsset.Object(context, root, "colors"))
            material.SetColor(key, JsonAsset.Color(context, value, key));
        foreach (var (key, value) in JsonAsset.Object(context, root, "vectors"))
            material.SetVector(key, JsonAsset.Vector(context, value, key));
        foreach (var (key, value) in JsonAsset.Object(context, root, "matrices"))
        {
            // The 16 numbers fill the matrix row by row, M11, M12 and so on, so a translation sits
            // in numbers 13 to 15 (m[12] to m[14]).
            var m = JsonAsset.Floats(context, value, key);
            if (m.Length != 16)
                throw context.Error($"matrix '{key}' must have 16 numbers");
            material.SetMatrix(key, new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]));
        }
        foreach (var (key, value) in JsonAsset.Object(context, root, "floatArrays"))
            material.SetFloats(PropertyNames.ToId(key), JsonAsset.Floats(context, value, key));
        foreach (var (key, value) in JsonAsset.Object(context, root, "vectorArrays"))
        {
            // Checked before the conversion because the items are enumerated; each item becomes
            // one vector, and an error in any of them carries the array's key.
            if (value is not JsonArray items)
                throw context.Error($"vector array '{key}' must be an array");
            material.SetVectors(PropertyNames.ToId(key), [.. items.Select(item => JsonAsset.Vector(context, item, key))]);
        }
        foreach (var (key, value) in JsonAsset.Object(context, root, "textures"))
        {
            var address = JsonAsset.Reference(context, value, key);
            // A null address still sets the property, to null, instead of skipping it.
            material.SetTexture(key, address is null ? null : await context.LoadReferenceAsync<Texture>(address).ConfigureAwait(false));
        }
        return material;
    }
}
