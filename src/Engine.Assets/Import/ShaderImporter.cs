/*
 * Parses the stored bytes through Shader.FromJson and rethrows a ShaderFormatException as the
 * context's own error, keeping its message and cause; other exceptions pass through unchanged.
 */
namespace Engine;

/// <summary>Shader descriptions in the engine's JSON shader format (docs/shader-format.md).</summary>
public sealed class ShaderImporter : IAssetImporter
{
    public string Provider => "shader";

    public Type AssetType => typeof(Shader);

    public Task<object> ImportAsync(ImportContext context)
    {
        try
        {
            return Task.FromResult<object>(Shader.FromJson(context.Bytes, context.Name));
        }
        catch (ShaderFormatException ex)
        {
            throw context.Error(ex.Message, ex);
        }
    }
}
