namespace Engine;

/// <summary>Looks keys up across catalogs and combines the results of several keys.</summary>
internal static class KeyResolution
{
    /// <summary>
    /// The locations of one key in every catalog, in catalog order; <paramref name="type"/> null means any location, bundles included.
    /// When one catalog answers and all its locations fit, which is the usual case, that catalog's own list is
    /// the answer and nothing is allocated.
    /// </summary>
    public static IReadOnlyList<AssetLocation> Locate(IReadOnlyList<ContentCatalog> catalogs, string key, Type? type)
    {
        IReadOnlyList<AssetLocation>? only = null;
        List<AssetLocation>? result = null;
        for (var c = 0; c < catalogs.Count; c++)
        {
            var found = catalogs[c].Locate(key);
            if (found.Count == 0)
                continue;
            if (only is null && result is null && AllFit(found, type))
            {
                only = found;
                continue;
            }
            if (result is null)
            {
                result = [];
                if (only is not null)
                    result.AddRange(only);
                only = null;
            }
            for (var i = 0; i < found.Count; i++)
            {
                if (Fits(found[i], type))
                    result.Add(found[i]);
            }
        }
        return result ?? only ?? [];
    }

    /// <summary>The first location of a key that fits the type, without allocating.</summary>
    public static AssetLocation? LocateFirst(IReadOnlyList<ContentCatalog> catalogs, string key, Type? type)
    {
        for (var c = 0; c < catalogs.Count; c++)
        {
            foreach (var location in catalogs[c].LocateSpan(key))
            {
                if (Fits(location, type))
                    return location;
            }
        }
        return null;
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

    private static bool AllFit(IReadOnlyList<AssetLocation> locations, Type? type)
    {
        for (var i = 0; i < locations.Count; i++)
        {
            if (!Fits(locations[i], type))
                return false;
        }
        return true;
    }

    // A typed request never matches bundle locations; an untyped one (downloads, sizes) matches everything.
    private static bool Fits(AssetLocation location, Type? type) =>
        type is null || (!location.IsBundle && type.IsAssignableFrom(location.AssetType));
}
