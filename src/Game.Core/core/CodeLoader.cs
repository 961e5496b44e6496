using System.Reflection;
using System.Security.Cryptography;
using Engine;
using Engine.Tasks;

namespace ZD;

/// <summary>
/// Hands over to the game-logic modules delivered as content: fetches the code assets, registers the
/// metadata images, loads the loading module and calls its entry. Every module is checked against its
/// signature and the code signing key of the launch settings before it is loaded; one that fails is never run.
/// </summary>
public static class CodeLoader
{
    public const string CodeFolder = "LoadingCode/";

    private static readonly string[] s_names =
    [
        "Loading.dll",
        "Loading.pdb",
        "System.Private.CoreLib.dll",
        "System.Runtime.dll",
        "System.Collections.dll",
        "Engine.dll",
        "Engine.Assets.dll",
        "Engine.Addressing.dll",
        "Engine.Tasks.dll",
        "Game.Core.dll",
        "System.Text.Json.dll",
    ];

    /// <summary>The code assets: the loading module, its symbols, then the metadata images.</summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames { get; } = Array.AsReadOnly(s_names);

    /// <summary>Code asset contents by name, held only until the loading module has started.</summary>
    internal static readonly Dictionary<string, byte[]> dllAssetDatas = new(StringComparer.Ordinal);

    /// <summary>The main game module, set by <see cref="StartDll"/>.</summary>
    internal static Assembly? game;

    /// <summary>The whole code start: fetch, register, start the loading module, drop the bytes.</summary>
    public static async Task LoadAssetsAndHotfix()
    {
        await LoadCode(AOTMetaAssemblyNames);
        LoadMetadataForAOTAssemblies();
        try
        {
            Start(GetAssetData("Loading.dll"), GetAssetData("Loading.pdb"));
        }
        finally
        {
            // Also after a failed start: nothing retries it, and the code bytes are large.
            dllAssetDatas.Clear();
        }
    }

    /// <summary>The fetched content of one code asset; a name that did not load throws <see cref="KeyNotFoundException"/>.</summary>
    public static byte[] GetAssetData(string name) => dllAssetDatas[name];

    /// <summary>Loads (in client-dev mode: finds) module <paramref name="name"/> and calls "Start" of its type "ZD." + name.</summary>
    public static void StartDll(byte[] code, string name, byte[] symbols)
    {
        ArgumentNullException.ThrowIfNull(name);
        Assembly module;
        if (Options.isClientDev)
        {
            module = ModuleRuntime.FindLoaded(name) ?? throw new InvalidOperationException($"No module named {name} is loaded");
        }
        else
        {
            ArgumentNullException.ThrowIfNull(code);
            Log.Info("hotfixDllPbd:" + (symbols is null));
            module = LoadTrusted(name, code, symbols);
        }
        game = module;
        ModuleRuntime.CallEntry(module, "ZD." + name, "Start");
    }

    /// <summary>Calls "Restart" of "ZD.Game" in the module of the last <see cref="StartDll"/>.</summary>
    public static void Restart() =>
        ModuleRuntime.CallEntry(game ?? throw new InvalidOperationException("No game module has been started"), "ZD.Game", "Restart");

    /// <summary>Fetches the named code assets one at a time into <see cref="dllAssetDatas"/>; one that fails is skipped.</summary>
    internal static async Task LoadCode(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var handle = Addresses.LoadNow<TextAsset>(CodeFolder + name + ".bytes");
            await FrameWaits.Until(() => handle.IsDone);
            if (handle.Status == AssetStatus.Succeeded && handle.Result is { } asset)
                dllAssetDatas[name] = asset.Bytes;
            Addresses.Release(handle);
        }
    }

    internal static void LoadMetadataForAOTAssemblies()
    {
        for (var i = 2; i < s_names.Length; i++)
            ModuleRuntime.RegisterMetadata(GetAssetData(s_names[i]));
    }

    /// <summary>Loads the loading module and calls "Start" of "ZD.LoadingRoot"; <see cref="game"/> is left alone.</summary>
    internal static void Start(byte[] code, byte[] symbols)
    {
        var module = LoadTrusted("Loading", code, symbols);
        ModuleRuntime.CallEntry(module, "ZD.LoadingRoot", "Start");
    }

    private static Assembly LoadTrusted(string name, byte[] code, byte[]? symbols)
    {
        CheckSignature(name, code);
        return ModuleRuntime.Load(name, code, symbols);
    }

    /// <summary>
    /// Refuses module <paramref name="name"/> unless its sibling signature asset, under the launch settings' code
    /// signing key, is for this module and these bytes, and for a build no older than the catalog that serves it.
    /// </summary>
    private static void CheckSignature(string name, byte[] code)
    {
        var module = name + ".dll";
        if (string.IsNullOrWhiteSpace(Options.codePublicKey))
            throw new UntrustedCodeException($"Code module {module} refused: no code signing key is set (launch setting codePublicKey)");
        ECDsa key;
        try
        {
            key = CodeSignature.ImportPublicKey(Options.codePublicKey);
        }
        catch (CryptographicException e)
        {
            throw new UntrustedCodeException($"Code module {module} refused: the code signing key is unusable ({e.Message})", e);
        }
        using (key)
        {
            var codeAddress = CodeFolder + module + ".bytes";
            var address = CodeSignature.SignatureAddressOf(codeAddress);
            var signature = ReadNow(address)
                ?? throw new UntrustedCodeException($"Code module {module} refused: it is not signed ({address} is missing)");
            if (!CodeSignature.Verify(key, module, code, signature, out var build, out var reason))
                throw new UntrustedCodeException($"Code module {module} refused: {reason} ({address})");
            var current = Addresses.Catalogs.FirstOrDefault(c => c.Locate(codeAddress).Count > 0)?.BuildVersion;
            if (current is not null && CodeSignature.CompareBuilds(build, current) < 0)
                throw new UntrustedCodeException($"Code module {module} refused: it was signed for build {build}, older than the content's build {current}");
        }
    }

    private static byte[]? ReadNow(string address)
    {
        var handle = Addresses.LoadNow<TextAsset>(address);
        try
        {
            return handle.IsDone && handle.Status == AssetStatus.Succeeded ? handle.Result?.Bytes : null;
        }
        finally
        {
            Addresses.Release(handle);
        }
    }
}
