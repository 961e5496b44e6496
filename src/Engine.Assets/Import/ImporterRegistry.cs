/*
 * Maps provider names to importers, so that content can be matched to the code that reads it.
 * CreateDefault fills a new registry, and Add can extend it or replace an entry. The dictionary
 * has no lock, so finish adding before several threads look importers up.
 */
namespace Engine;

/// <summary>The importers by provider name. Catalogs may only name providers registered here.</summary>
public sealed class ImporterRegistry
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Audio" does not find "audio".
    /// </summary>
    private readonly Dictionary<string, IAssetImporter> _importers = new(StringComparer.Ordinal);

    /// <summary>A registry with the importers of every asset kind.</summary>
    public static ImporterRegistry CreateDefault()
    {
        var registry = new ImporterRegistry();
        registry.Add(new TextureImporter());
        registry.Add(new TextImporter());
        registry.Add(new AudioImporter());
        registry.Add(new MeshImporter());
        registry.Add(new ShaderImporter());
        registry.Add(new MaterialImporter());
        registry.Add(new AnimationClipImporter());
        registry.Add(new AnimationControllerImporter());
        registry.Add(new UIPackageImporter());
        registry.Add(new ObjectTemplateImporter());
        registry.Add(new SceneAssetImporter());
        return registry;
    }

    /// <summary>
    /// Adding a second importer with the same provider name replaces the first.
    /// </summary>
    public void Add(IAssetImporter importer) => _importers[importer.Provider] = importer;

    /// <summary>
    /// When this returns false, importer is null despite its non-nullable type, so check the result
    /// first.
    /// </summary>
    public bool TryGet(string provider, out IAssetImporter importer) => _importers.TryGetValue(provider, out importer!);

    public IReadOnlyCollection<string> Providers => _importers.Keys;
}
