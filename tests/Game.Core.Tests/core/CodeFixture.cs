using System.Security.Cryptography;
using ZD.Tests.Content;

namespace ZD.Tests.Core;

/// <summary>
/// The loader fixture's content plus code modules compiled here: a loading module whose ZD.LoadingRoot.Start logs
/// what it saw, game modules, and the metadata images, signed by the build with a fresh key that the launch settings trust.
/// </summary>
public sealed class CodeFixture : IDisposable
{
    public const string LoadingSource = """
        using System.Runtime.Loader;
        namespace ZD;
        public static class LoadingRoot
        {
            public static int Start(int count, string? text)
            {
                var self = AssemblyLoadContext.GetLoadContext(typeof(LoadingRoot).Assembly)!;
                var core = AssemblyLoadContext.GetLoadContext(typeof(Log).Assembly);
                Log.Info($"LoadingRoot.Start ran: count={count} text={text ?? "none"} own={self.Name} collectible={self.IsCollectible} shared={core == AssemblyLoadContext.Default} held={CodeLoader.GetAssetData("Game.Core.dll").Length > 0}");
                return 1;
            }
        }
        """;

    public CodeFixture()
    {
        ModuleRuntime.Reset();
        CodeLoader.dllAssetDatas.Clear();
        CodeLoader.game = null;
        Options.isClientDev = false;
        Options.codePublicKey = CodeSignature.ExportPublicKey(Key);
        Content.SigningKey = Key;
    }

    public LoaderFixture Content { get; } = new();

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public IReadOnlyList<string> Texts => Content.Log.Texts;

    /// <summary>Puts code asset <paramref name="name"/> ("Game.dll", "Loading.pdb", …) into the loading content.</summary>
    public void WriteCode(string name, byte[] bytes) => Content.Write("loading/" + CodeLoader.CodeFolder + name + ".bytes", bytes);

    /// <summary>Every code asset of the list, leaving out <paramref name="missing"/>.</summary>
    public void WriteCodeAssets(params string[] missing)
    {
        var (code, symbols) = ModuleCompiler.Compile("Loading", LoadingSource);
        foreach (var name in CodeLoader.AOTMetaAssemblyNames.Except(missing))
        {
            WriteCode(name, name switch
            {
                "Loading.dll" => code,
                "Loading.pdb" => symbols,
                _ => File.ReadAllBytes(ModuleCompiler.ImagePath(name)),
            });
        }
        // The fixture's stand-in loading module goes when the real one is left out.
        if (missing.Contains("Loading.dll"))
            Content.DeleteSource("loading/" + CodeLoader.CodeFolder + "Loading.dll.bytes");
    }

    /// <summary>Compiles a module named <paramref name="name"/> and puts it into the content; returns its code.</summary>
    public byte[] WriteModule(string name, string source, params byte[][] uses)
    {
        var (code, _) = ModuleCompiler.Compile(name, source, uses);
        WriteCode(name + ".dll", code);
        return code;
    }

    /// <summary>Runs the whole code start, stepping frames until it ends; returns the finished task.</summary>
    public Task RunHotfix()
    {
        var task = CodeLoader.LoadAssetsAndHotfix();
        Content.FramesUntil(() => task.IsCompleted);
        return task;
    }

    public void Dispose()
    {
        ModuleRuntime.Reset();
        CodeLoader.dllAssetDatas.Clear();
        CodeLoader.game = null;
        Options.isClientDev = false;
        Options.codePublicKey = "";
        Content.Dispose();
        Key.Dispose();
    }
}
