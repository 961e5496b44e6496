using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Text.Unicode;
using Engine;
using ZD;

namespace DevKit;

/// <summary>
/// Builds the CDN layout and the player's built-in folder from a content source folder.
/// Output depends only on the source bytes, so rebuilding unchanged sources writes identical files.
/// </summary>
public sealed class ContentBuilder
{
    // Zip entries carry a fixed time so archive bytes depend on content alone.
    private static readonly DateTimeOffset _entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly Dictionary<string, string> _providers = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "texture", [".jpg"] = "texture", [".jpeg"] = "texture",
        [".wav"] = "audio", [".ogg"] = "audio",
        [".mesh"] = "mesh", [".glb"] = "mesh", [".gltf"] = "mesh",
        [".shader"] = "shader", [".mat"] = "material",
        [".anim"] = "animation", [".controller"] = "controller",
        [".template"] = "template", [".scene"] = "scene",
        [".uipkg"] = "uipackage",
    };

    private static readonly HashSet<string> _referencing = new(StringComparer.Ordinal) { "material", "controller", "template", "scene" };

    public required string Source { get; init; }

    public required string Output { get; init; }

    public required string Platform { get; init; }

    public required string Version { get; init; }

    /// <summary>The player's built-in folder (its local runtime path); defaults to OUT/builtin.</summary>
    public string? BuiltInOutput { get; init; }

    public TextWriter Log { get; init; } = TextWriter.Null;

    /// <summary>
    /// A second source folder laid over <see cref="Source"/> (same group folders), for files another build step
    /// makes, such as compiled code modules; an address found in both is an error.
    /// </summary>
    public string? Overlay { get; init; }

    /// <summary>Signs every code module ("*.dll.bytes") into a sibling "*.dll.sig" asset; without it modules go out unsigned and players refuse them.</summary>
    public ECDsa? SigningKey { get; init; }

    /// <summary>The provider an address's extension maps to.</summary>
    public static string ProviderOf(string path)
    {
        // A glTF file gives a clip or a whole model when its name says so: "run.anim.glb", "hero.model.glb".
        var inner = Path.GetExtension(Path.GetFileNameWithoutExtension(path));
        if (Path.GetExtension(path) is var ext && (ext.Equals(".glb", StringComparison.OrdinalIgnoreCase) || ext.Equals(".gltf", StringComparison.OrdinalIgnoreCase)))
        {
            if (inner.Equals(".anim", StringComparison.OrdinalIgnoreCase))
                return "animation";
            if (inner.Equals(".model", StringComparison.OrdinalIgnoreCase))
                return "template";
        }
        return _providers.TryGetValue(Path.GetExtension(path), out var p) ? p : "text";
    }

    public BuildSummary Build()
    {
        CheckName(Platform, "platform");
        CheckName(Version, "version");
        var configPath = Path.Combine(Source, BuildConfig.FileName);
        if (!File.Exists(configPath))
            throw new InvalidDataException($"{configPath} is missing");
        var config = ReadConfig(configPath);
        var clock = Stopwatch.StartNew();
        var builtInRoot = BuiltInOutput ?? Path.Combine(Output, "builtin");
        var labelRules = config.Labels.SelectMany(kv => kv.Value.Select(glob => (Label: kv.Key, Pattern: GlobToRegex(glob)))).ToList();

        // Every group's files first, so references across groups can be checked.
        var groups = new List<(BuildGroup Group, List<SourceAsset> Assets)>();
        var byAddress = new Dictionary<string, SourceAsset>(StringComparer.Ordinal);
        var unsigned = 0;
        foreach (var group in config.Groups)
        {
            var folder = Path.GetFullPath(Path.Combine(Source, group.Folder ?? group.Name));
            var overlay = Overlay is null ? null : Path.GetFullPath(Path.Combine(Overlay, group.Folder ?? group.Name));
            var inOverlay = overlay is not null && Directory.Exists(overlay);
            if (!Directory.Exists(folder) && !inOverlay)
                throw new InvalidDataException($"Group {group.Name}: folder {folder} is missing");
            var assets = new List<SourceAsset>();
            var uiPackages = new SortedDictionary<string, string>(StringComparer.Ordinal);
            var files = FilesOf(folder).Concat(inOverlay ? FilesOf(overlay!) : []).ToList();
            if (group.MetadataImages)
                files.AddRange(MetadataImages());
            foreach (var (address, file, root) in files)
            {
                if (address.Split('/').Any(part => part.StartsWith('.')))
                    continue;
                // A folder "Name.uipkg" is the source of one UI package: its description and images become one asset.
                if (UiPackageFolder(address) is { } packageFolder)
                {
                    if (uiPackages.TryGetValue(packageFolder, out var other) && other != root)
                        throw new InvalidDataException($"UI package {packageFolder} of group {group.Name} is in {other} and in {root}");
                    uiPackages[packageFolder] = root;
                    continue;
                }
                // A signing build makes every signature itself; a stale one in the source would be refused anyway.
                if (SigningKey is not null && address.EndsWith(CodeSignature.SignatureSuffix, StringComparison.Ordinal))
                    continue;
                var bundle = group.BundleMode == "single" || !address.Contains('/') ? (group.BundleMode == "single" ? group.Name : group.Name + "_root") : group.Name + "_" + address[..address.IndexOf('/')].ToLowerInvariant();
                var labels = labelRules.Where(r => r.Pattern.IsMatch(address)).Select(r => r.Label).Distinct().Order(StringComparer.Ordinal).ToList();
                var asset = new SourceAsset(group.Name, address, file, ProviderOf(address), Sanitize(bundle), labels);
                Add(byAddress, assets, asset);
                if (CodeSignature.IsCodeAddress(address))
                {
                    if (SigningKey is null)
                    {
                        unsigned++;
                        continue;
                    }
                    var signatureAddress = CodeSignature.SignatureAddressOf(address);
                    Add(byAddress, assets, asset with { Address = signatureAddress, Provider = ProviderOf(signatureAddress), Bytes = SignatureOf(CodeSignature.ModuleNameOf(address), File.ReadAllBytes(file)) });
                }
            }
            foreach (var (packageAddress, packageRoot) in uiPackages)
            {
                var name = Path.GetFileNameWithoutExtension(packageAddress);
                var bytes = UiPackageBuilder.BuildFolder(Path.Combine(packageRoot, packageAddress), name);
                var bundle = group.BundleMode == "single" || !packageAddress.Contains('/') ? (group.BundleMode == "single" ? group.Name : group.Name + "_root") : group.Name + "_" + packageAddress[..packageAddress.IndexOf('/')].ToLowerInvariant();
                var labels = labelRules.Where(r => r.Pattern.IsMatch(packageAddress)).Select(r => r.Label).Distinct().Order(StringComparer.Ordinal).ToList();
                Add(byAddress, assets, new SourceAsset(group.Name, packageAddress, Path.Combine(packageRoot, packageAddress), "uipackage", Sanitize(bundle), labels, bytes));
            }
            groups.Add((group, assets));
        }

        var builtInNames = new List<string>();
        var settingsCatalogs = new List<ContentSettingsCatalog>();
        int bundleCount = 0, assetCount = 0, packedCount = 0;
        long bundleBytes = 0;
        var platformBuiltIn = Path.Combine(builtInRoot, Platform);
        foreach (var (group, assets) in groups)
        {
            var loadingRoot = (group.Root ?? (group.Name == "loading" ? "loading" : "cdn")) == "loading";
            var cdnFolder = Path.Combine(Output, loadingRoot ? "loading" : config.ServerFolder, Platform, Version);
            var idPrefix = (loadingRoot ? "loading/" : "cdn/") + Platform + "/" + Version + "/";
            var catalogName = "catalog_" + group.Name;

            var bundleEntries = new List<CatalogBundleEntry>();
            var bundleKeys = new Dictionary<string, string>(StringComparer.Ordinal);
            var groupBuiltIn = new List<string>();
            long groupBytes = 0;
            var groupPacked = 0;
            foreach (var bundle in assets.GroupBy(a => a.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var (bytes, sha, packed) = BundleOf(bundle.Key, [.. bundle.OrderBy(a => a.Address, StringComparer.Ordinal)], cdnFolder);
                var fileName = FileNameOf(bundle.Key, sha);
                if (packed)
                {
                    groupPacked++;
                    Log.WriteLine($"  [{group.Name}] {fileName}: {bundle.Count()} assets, {bytes.Length:N0} bytes ({clock.Elapsed.TotalSeconds:0.0} s)");
                }
                bundleEntries.Add(new CatalogBundleEntry { PrimaryKey = fileName, InternalId = idPrefix + fileName, Size = bytes.Length, Sha256 = sha });
                bundleKeys[bundle.Key] = fileName;
                groupBytes += bytes.Length;
                if (group.BuiltIn || group.BuiltInBundles.Contains(bundle.Key))
                {
                    WriteIfChanged(Path.Combine(platformBuiltIn, fileName), bytes);
                    groupBuiltIn.Add(fileName);
                }
            }
            var unknownBuiltIn = group.BuiltInBundles.Where(b => !bundleKeys.ContainsKey(b)).ToList();
            if (unknownBuiltIn.Count > 0)
                throw new InvalidDataException($"Group {group.Name}: builtInBundles names unknown bundles {string.Join(", ", unknownBuiltIn)}");

            var assetEntries = new List<CatalogAssetEntry>();
            foreach (var asset in assets.OrderBy(a => a.Address, StringComparer.Ordinal))
            {
                var deps = new List<string> { bundleKeys[asset.Bundle] };
                foreach (var reference in ReferencesOf(asset, byAddress))
                {
                    if (reference.Group == group.Name && bundleKeys.TryGetValue(reference.Bundle, out var dep) && !deps.Contains(dep))
                        deps.Add(dep);
                }
                assetEntries.Add(new CatalogAssetEntry
                {
                    Address = asset.Address,
                    Labels = asset.Labels.Count > 0 ? [.. asset.Labels] : null,
                    InternalId = asset.Address,
                    Provider = asset.Provider,
                    Dependencies = deps,
                });
            }
            var catalog = new CatalogDocument { Name = catalogName, BuildVersion = Version, Bundles = bundleEntries, Assets = assetEntries };
            var catalogBytes = catalog.ToJsonBytes();
            var hash = ContentCatalog.HashOf(catalogBytes);
            WriteIfChanged(Path.Combine(cdnFolder, catalogName + ".json"), catalogBytes);
            WriteIfChanged(Path.Combine(cdnFolder, catalogName + ".hash"), Encoding.UTF8.GetBytes(hash));
            WriteIfChanged(Path.Combine(platformBuiltIn, catalogName + ".json"), catalogBytes);
            WriteIfChanged(Path.Combine(platformBuiltIn, catalogName + ".hash"), Encoding.UTF8.GetBytes(hash));
            var list = "local" + char.ToUpperInvariant(group.Name[0]) + group.Name[1..] + ".json";
            WriteIfChanged(Path.Combine(platformBuiltIn, list), JsonSerializer.SerializeToUtf8Bytes(groupBuiltIn, BuildJson.Default.ListString));
            settingsCatalogs.Add(new ContentSettingsCatalog { Name = catalogName, RemoteId = idPrefix + catalogName + ".json", BuiltIn = Platform + "/" + catalogName + ".json" });
            builtInNames.AddRange(groupBuiltIn);
            bundleCount += bundleEntries.Count;
            assetCount += assetEntries.Count;
            bundleBytes += groupBytes;
            packedCount += groupPacked;
            var changed = groupPacked == 0 ? "unchanged" : $"{groupPacked} rebuilt";
            Log.WriteLine($"[{group.Name}] {catalogName}: {bundleEntries.Count} bundles ({changed}), {assetEntries.Count} assets, {groupBytes:N0} bytes, {groupBuiltIn.Count} built in");
        }

        // The three on-device lists always exist, so the player's start-up reads never miss.
        foreach (var list in new[] { "localMain.json", "localArt.json", "localLoading.json" })
        {
            var path = Path.Combine(platformBuiltIn, list);
            if (!File.Exists(path))
                WriteIfChanged(path, "[]"u8.ToArray());
        }
        var settings = new ContentSettings { Platform = Platform, Version = Version, Catalogs = settingsCatalogs };
        WriteIfChanged(Path.Combine(builtInRoot, ContentSettings.FileName), settings.ToJsonBytes());

        var levelRes = Path.Combine(Source, config.LevelRes);
        if (File.Exists(levelRes))
            WriteIfChanged(Path.Combine(Output, "loading", "Preload", Version, "levelRes.json"), File.ReadAllBytes(levelRes));

        var warning = unsigned > 0 ? $"; warning: {unsigned} code modules unsigned, players refuse them (devkit keys makes a signing key)" : "";
        Log.WriteLine($"Built {bundleCount} bundles ({bundleBytes:N0} bytes, {packedCount} rebuilt), {assetCount} assets in {groups.Count} catalogs for {Platform} {Version}; {builtInNames.Count} bundles built in; {clock.Elapsed.TotalSeconds:0.0} s{warning}");
        return new BuildSummary(groups.Count, bundleCount, bundleBytes, assetCount, builtInNames);
    }

    /// <summary>The files under <paramref name="folder"/> (none when it is missing) with their addresses, in ordinal order.</summary>
    private static IEnumerable<(string Address, string File, string Root)> FilesOf(string folder) =>
        !Directory.Exists(folder) ? [] : Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(file => (Path.GetRelativePath(folder, file).Replace('\\', '/'), file, folder))
            .OrderBy(f => f.Item1, StringComparer.Ordinal);

    /// <summary>
    /// The metadata images of the code start (every code asset after the loading module and its symbols): the
    /// framework's from the running runtime, the engine's and the runtime's from the dev kit's own folder, so they
    /// match the assemblies the player is built with.
    /// </summary>
    private static IEnumerable<(string Address, string File, string Root)> MetadataImages()
    {
        var framework = System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory();
        foreach (var name in CodeLoader.AOTMetaAssemblyNames.Skip(2))
        {
            var file = new[] { Path.Combine(framework, name), Path.Combine(AppContext.BaseDirectory, name) }.FirstOrDefault(File.Exists)
                ?? throw new InvalidDataException($"The metadata image {name} is neither in {framework} nor in {AppContext.BaseDirectory}");
            yield return (CodeLoader.CodeFolder + name + ".bytes", file, Path.GetDirectoryName(file)!);
        }
    }

    /// <summary>
    /// ECDSA signatures differ on every signing, so the last one made for the same module, build, bytes and key is
    /// reused from OUT/.signatures: rebuilding unchanged sources still writes identical bundles.
    /// </summary>
    private byte[] SignatureOf(string module, byte[] code)
    {
        var key = SigningKey!;
        var identity = Encoding.UTF8.GetBytes(module + "\n" + Version + "\n").Concat(SHA256.HashData(code)).ToArray();
        var path = Path.Combine(Output, ".signatures", Convert.ToHexStringLower(SHA256.HashData(identity)) + ".sig");
        if (File.Exists(path))
        {
            var kept = File.ReadAllBytes(path);
            if (CodeSignature.Verify(key, module, code, kept, out var build, out _) && build == Version)
                return kept;
        }
        var signature = CodeSignature.Sign(key, module, Version, code);
        AtomicFile.WriteAllBytes(path, signature);
        return signature;
    }

    /// <summary>The address of the "*.uipkg" source folder a file lies in, or null.</summary>
    private static string? UiPackageFolder(string address)
    {
        var parts = address.Split('/');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (parts[i].EndsWith(".uipkg", StringComparison.OrdinalIgnoreCase))
                return string.Join('/', parts[..(i + 1)]);
        }
        return null;
    }

    private static void Add(Dictionary<string, SourceAsset> byAddress, List<SourceAsset> assets, SourceAsset asset)
    {
        if (!byAddress.TryAdd(asset.Address, asset))
            throw new InvalidDataException($"Address {asset.Address} is in group {byAddress[asset.Address].Group} and in group {asset.Group}");
        assets.Add(asset);
    }

    private static string FileNameOf(string bundle, string sha) => $"{bundle}_{sha[..16]}.bundle";

    /// <summary>
    /// The bundle's bytes and SHA-256, packed only when its inputs (name, addresses and bytes) changed since the last
    /// build into this folder: OUT/.bundles remembers each packing by the hash of its inputs, and the bundle already
    /// written is reused when its bytes still have the remembered hash. Packing is deterministic, so both are the same bytes.
    /// </summary>
    private (byte[] Bytes, string Sha, bool Packed) BundleOf(string bundle, SourceAsset[] assets, string cdnFolder)
    {
        var contents = assets.Select(a => a.Bytes ?? File.ReadAllBytes(a.File)).ToArray();
        var inputs = new StringBuilder(bundle).Append('\n');
        for (var i = 0; i < assets.Length; i++)
            inputs.Append(assets[i].Address).Append('\0').Append(Convert.ToHexStringLower(SHA256.HashData(contents[i]))).Append('\n');
        var memo = Path.Combine(Output, ".bundles", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(inputs.ToString()))));
        if (File.Exists(memo))
        {
            var sha = File.ReadAllText(memo).Trim();
            var written = Path.Combine(cdnFolder, sha.Length == 64 ? FileNameOf(bundle, sha) : "");
            if (File.Exists(written))
            {
                var kept = File.ReadAllBytes(written);
                if (Convert.ToHexStringLower(SHA256.HashData(kept)) == sha)
                    return (kept, sha, false);
            }
        }
        var bytes = Pack(assets, contents);
        var packedSha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        WriteIfChanged(Path.Combine(cdnFolder, FileNameOf(bundle, packedSha)), bytes);
        AtomicFile.WriteAllText(memo, packedSha);
        return (bytes, packedSha, true);
    }

    private static byte[] Pack(SourceAsset[] assets, byte[][] contents)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (var i = 0; i < assets.Length; i++)
            {
                var entry = zip.CreateEntry(assets[i].Address, CompressionLevel.Optimal);
                entry.LastWriteTime = _entryTime;
                using var stream = entry.Open();
                stream.Write(contents[i]);
            }
        }
        return memory.ToArray();
    }

    /// <summary>Reads content.json; an unknown key or value is refused with the place it is at, so a misspelling never builds quietly.</summary>
    private static BuildConfig ReadConfig(string path)
    {
        var name = Path.GetFileName(path);
        BuildConfig config;
        try
        {
            config = JsonSerializer.Deserialize(File.ReadAllBytes(path), BuildJson.Default.BuildConfig) ?? throw new InvalidDataException($"{path}: empty");
        }
        catch (JsonException ex)
        {
            var line = ex.LineNumber is long n ? $" (line {n + 1})" : "";
            var at = ex.Path ?? "$";
            // The serializer's own text names .NET types; say it in the file's terms instead.
            var message = ex.InnerException is JsonException ? "not valid JSON"
                : ex.Message.Contains("could not be mapped", StringComparison.Ordinal) ? $"unknown key '{at[(at.LastIndexOf('.') + 1)..]}' at {at[..Math.Max(1, at.LastIndexOf('.'))]}"
                : $"the value at {at} is of the wrong kind";
            throw new InvalidDataException($"{name}: {message}{line}", ex);
        }
        CheckName(config.ServerFolder, "serverFolder");
        for (var i = 0; i < config.Groups.Count; i++)
        {
            var group = config.Groups[i];
            CheckName(group.Name, "group name");
            if (group.BundleMode is not ("folder" or "single"))
                throw new InvalidDataException($"{name}: group {group.Name}: bundleMode '{group.BundleMode}' is not one of folder, single");
            if (group.Root is not (null or "loading" or "cdn"))
                throw new InvalidDataException($"{name}: group {group.Name}: root '{group.Root}' is not one of loading, cdn");
        }
        return config;
    }

    /// <summary>Addresses a JSON asset refers to with {"address": "…"}; each must exist in the build.</summary>
    private static IEnumerable<SourceAsset> ReferencesOf(SourceAsset asset, Dictionary<string, SourceAsset> byAddress)
    {
        // glTF models refer to nothing outside their file.
        if (!_referencing.Contains(asset.Provider) || asset.File.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || asset.File.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
            yield break;
        JsonNode? root;
        try
        {
            var bytes = File.ReadAllBytes(asset.File);
            if (!Utf8.IsValid(bytes))
                throw new InvalidDataException($"{asset.Address}: malformed JSON: the text is not valid UTF-8");
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{asset.Address}: malformed JSON: {ex.Message}", ex);
        }
        var found = new List<string>();
        try
        {
            Collect(root, found);
        }
        catch (InvalidOperationException ex)
        {
            // A text with an escaped half of a surrogate pair fails only when it is read.
            throw new InvalidDataException($"{asset.Address}: malformed JSON: {ex.Message}", ex);
        }
        foreach (var address in found.Distinct())
            yield return byAddress.TryGetValue(address, out var target) ? target : throw new InvalidDataException($"{asset.Address} refers to {address}, which is not in the content");
    }

    private static void Collect(JsonNode? node, List<string> found)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.Count == 1 && o["address"] is JsonValue v && v.TryGetValue(out string? address))
                    found.Add(address);
                foreach (var (_, child) in o)
                    Collect(child, found);
                break;
            case JsonArray a:
                foreach (var child in a)
                    Collect(child, found);
                break;
        }
    }

    /// <summary>Writes atomically, and not at all when the file already holds these bytes (keeps rebuilds quiet for the CDN).</summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        AtomicFile.WriteAllBytes(path, bytes);
    }

    private static Regex GlobToRegex(string glob)
    {
        var pattern = Regex.Escape(glob).Replace(@"\*\*", "\u0001", StringComparison.Ordinal).Replace(@"\*", "[^/]*", StringComparison.Ordinal).Replace(@"\?", "[^/]", StringComparison.Ordinal).Replace("\u0001", ".*", StringComparison.Ordinal);
        return new Regex("^" + pattern + "$", RegexOptions.CultureInvariant);
    }

    private static string Sanitize(string name) => Regex.Replace(name, "[^A-Za-z0-9_.-]", "_");

    // Names end up in URLs and paths: keep them to one plain path segment.
    private static void CheckName(string value, string what)
    {
        if (string.IsNullOrEmpty(value) || value is "." or ".." || value.IndexOfAny(['/', '\\', ':', '?', '#', '%']) >= 0 || value.Any(char.IsControl))
            throw new InvalidDataException($"Invalid {what} '{value}'");
    }

    /// <summary>A file of the source folder, or bytes the build made (<see cref="Bytes"/>) in the place of <see cref="File"/>.</summary>
    private sealed record SourceAsset(string Group, string Address, string File, string Provider, string Bundle, List<string> Labels, byte[]? Bytes = null);
}
