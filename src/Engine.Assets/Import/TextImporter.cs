/*
 * Wraps the stored bytes in a TextAsset without decoding or checking them, so the import finishes
 * synchronously.
 */
namespace Engine;

/// <summary>Text assets: the bytes as stored.</summary>
public sealed class TextImporter : IAssetImporter
{
    public string Provider => "text";

    public Type AssetType => typeof(TextAsset);

    public Task<object> ImportAsync(ImportContext context) => Task.FromResult<object>(new TextAsset(context.Name, context.Bytes));
}
