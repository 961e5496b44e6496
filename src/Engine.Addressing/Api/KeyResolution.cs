namespace Engine;

/// <summary>Looks keys up across catalogs and combines the results of several keys.</summary>
internal static class KeyResolution
{
    /// <summary>The locations of one key in every catalog, in catalog order; <paramref name="type"/> null means any location, bundles included.</summary>
    public static List<AssetLocation> Locate(IReadOnlyList<ContentCatalog> catalogs, string key, Type? type)
    {
        var result = new List<AssetLocation>();
        foreach (var catalog in catalogs)
        {
            foreach (var location in catalog.Locate(key))
            {
                if (Fits(location, type))
                    result.Add(location);
            }
        }
        return result;
    }

    public static List<AssetLocation> Locate(IReadOnlyList<ContentCatalog> catalogs, IEnumerable<string> keys, MergeMode mode, Type? type)
    {
        List<AssetLocation>? result = null;
        HashSet<AssetLocation>? seen = null;
        foreach (var key in keys)
        {
            var found = Locate(catalogs, key, type);
            if (result is null)
            {
                result = [.. found.Distinct()];
                seen = [.. result];
                if (mode == MergeMode.None)
                    break;
                continue;
            }
            if (mode == MergeMode.Union)
            {
                foreach (var location in found)
                {
                    if (seen!.Add(location))
                        result.Add(location);
                }
            }
            else
            {
                var keep = found.ToHashSet();
                result.RemoveAll(l => !keep.Contains(l));
            }
        }
        return result ?? [];
    }

    /// <summary>Every bundle the locations need: bundle locations themselves and the dependencies of assets, each once.</summary>
    public static List<AssetLocation> BundlesOf(IEnumerable<AssetLocation> locations)
    {
        var seen = new HashSet<AssetLocation>();
        var result = new List<AssetLocation>();
        foreach (var location in locations)
        {
            if (location.IsBundle)
            {
                if (seen.Add(location))
                    result.Add(location);
                continue;
            }
            foreach (var dep in location.Dependencies)
            {
                if (dep.IsBundle && seen.Add(dep))
                    result.Add(dep);
            }
        }
        return result;
    }

    // A typed request never matches bundle locations; an untyped one (downloads, sizes) matches everything.
    private static bool Fits(AssetLocation location, Type? type) =>
        type is null || (!location.IsBundle && type.IsAssignableFrom(location.AssetType));
}
