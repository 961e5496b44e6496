namespace Engine;

/// <summary>Turns the bytes of one bundle entry into an asset object. Importers run off the main thread and touch no scene.</summary>
public interface IAssetImporter
{
    /// <summary>The catalog's provider name this importer serves ("texture", "scene", …).</summary>
    string Provider { get; }

    Type AssetType { get; }

    Task<object> ImportAsync(ImportContext context);
}
