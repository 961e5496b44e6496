/*
 * Compiles small modules at run time, puts them into signed content and starts them through
 * CodeLoader, to check fetch order, signature checks, entry lookup and restart. Whole-start tests
 * write the code assets, start the content and step frames until the task ends; the others hand
 * module bytes straight to StartDll. Modules report through the log, so the tests read the log to
 * learn what ran, and ModuleRuntime to learn what was loaded. A signature is made when the content
 * is built, so modules and signing faults have to be in place before Content.Start.
 */
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace ZD.Tests.Core;

public sealed class CodeLoaderTests : IDisposable
{
    /// <summary>
    /// StartDll looks for the type ZD.&lt;module name&gt; and its static Start, so this source is a
    /// working entry when compiled as "Game". The logged assembly name shows which module a call
    /// ended up in.
    /// </summary>
    private const string GameSource = """
        namespace ZD;
        public static class Game
        {
            public static void Start() => Log.Info("Game.Start ran in " + typeof(Game).Assembly.GetName().Name);
            public static void Restart() => Log.Info("Game.Restart ran in " + typeof(Game).Assembly.GetName().Name);
        }
        """;

    // A second game module: started by its own name, restarted through its own ZD.Game.
    private const string Game2Source = """
        namespace ZD;
        public static class Game2
        {
            public static void Start() => Log.Info("Game2.Start ran");
        }
        public static class Game
        {
            public static void Restart() => Log.Info("Game.Restart ran in " + typeof(Game).Assembly.GetName().Name);
        }
        """;

    private readonly CodeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void All_code_assets_load_in_order_then_the_images_register_and_the_loading_module_starts_once()
    {
        _f.WriteCodeAssets();
        _f.Content.Start();

        var task = _f.RunHotfix();

        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        // Opened lists files in the order they were read, so the comparison below checks the order
        // as well as the set.
        var codeLoads = _f.Content.Opened.Where(a => a.EndsWith(".bytes", StringComparison.Ordinal)).ToList();
        Assert.Equal(CodeLoader.AOTMetaAssemblyNames.Select(n => "LoadingCode/" + n + ".bytes"), codeLoads);
        // Nine images: the list of code assets without Loading.dll and Loading.pdb, which are not
        // registered as metadata.
        Assert.Equal(
            ["System.Private.CoreLib", "System.Runtime", "System.Collections", "Engine", "Engine.Assets", "Engine.Addressing", "Engine.Tasks", "Game.Core", "System.Text.Json"],
            ModuleRuntime.Metadata.Select(n => n.Name));
        var module = Assert.Single(ModuleRuntime.Modules);
        Assert.Equal("Loading", module.GetName().Name);
        // Parameters get their empty values, the module has a collectible context of its own, the runtime is shared,
        // and the code bytes are still there while the entry runs.
        var ran = Assert.Single(_f.Texts, t => t.StartsWith("LoadingRoot.Start ran", StringComparison.Ordinal));
        Assert.Equal("LoadingRoot.Start ran: count=0 text=none own=Loading collectible=True shared=True held=True", ran);
        // The entry logged held=True, so the bytes are dropped only after it has run.
        Assert.Empty(CodeLoader.dllAssetDatas);
        // The loading module is not recorded as the game, which leaves Restart without a target at
        // this point.
        Assert.Null(CodeLoader.game);
    }

    [Fact]
    public void Missing_symbols_stop_the_start_before_the_loading_module_runs()
    {
        _f.WriteCodeAssets("Loading.pdb");
        _f.Content.Start();

        var task = _f.RunHotfix();

        // A task wraps its error in an AggregateException, so the thrown one is the inner
        // exception.
        Assert.IsType<KeyNotFoundException>(task.Exception?.InnerException);
        Assert.Empty(ModuleRuntime.Modules);
        Assert.DoesNotContain(_f.Texts, t => t.StartsWith("LoadingRoot.Start", StringComparison.Ordinal));
        // The fetched bytes are released on failure too.
        Assert.Empty(CodeLoader.dllAssetDatas);
    }

    [Fact]
    public void A_code_asset_that_is_missing_is_skipped_by_the_fetch_and_fails_at_its_first_use()
    {
        _f.WriteCodeAssets("System.Collections.dll");
        _f.Content.Start();

        // Calls the fetch alone instead of the whole start, which would clear the fetched bytes
        // before they can be counted.
        var fetch = CodeLoader.LoadCode(CodeLoader.AOTMetaAssemblyNames);
        _f.Content.FramesUntil(() => fetch.IsCompleted);

        Assert.True(fetch.IsCompletedSuccessfully);
        // The list has 11 names, nine images plus the loading module and its symbols; one is
        // missing, so 10 are held.
        Assert.Equal(10, CodeLoader.dllAssetDatas.Count);
        Assert.DoesNotContain(_f.Content.Errors, e => e.Contains("System.Collections", StringComparison.Ordinal));
        Assert.Throws<KeyNotFoundException>(() => CodeLoader.GetAssetData("System.Collections.dll"));
        Assert.Throws<KeyNotFoundException>(CodeLoader.LoadMetadataForAOTAssemblies);
    }

    [Fact]
    public void An_unsigned_loading_module_is_refused_and_never_runs()
    {
        _f.WriteCodeAssets();
        // Without a signing key the build writes no signatures, while the launch settings still
        // hold the public key. The refusal is therefore about the missing signature and not about
        // a missing key.
        _f.Content.SigningKey = null;
        _f.Content.Start();

        var task = _f.RunHotfix();

        var error = Assert.IsType<UntrustedCodeException>(task.Exception?.InnerException);
        Assert.Equal("Code module Loading.dll refused: it is not signed (LoadingCode/Loading.dll.sig is missing)", error.Message);
        Assert.Empty(ModuleRuntime.Modules);
        Assert.DoesNotContain(_f.Texts, t => t.StartsWith("LoadingRoot.Start", StringComparison.Ordinal));
        Assert.Empty(CodeLoader.dllAssetDatas);
    }

    /// <summary>
    /// Each fault name is matched as text in the test below, so a new row needs a branch there;
    /// without one the module would start normally and the test would fail. The second value is a
    /// part of the expected message.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no key", "no code signing key is set" },
        { "another key", "does not match" },
        { "not a key", "the code signing key is unusable" },
        { "changed bytes", "does not match" },
        { "no signature", "it is not signed (LoadingCode/Other.dll.sig is missing)" },
        { "key on an unknown curve", "the code signing key is unusable" },
        { "private key behind a public header", "the code signing key is unusable" },
        { "another module's signature", "its signature is for the module Other.dll" },
        { "older build", "it was signed for build 0.9, older than the content's build" },
    };

    /// <summary>
    /// Each row spoils one thing and leaves the rest valid. Faults in the content are made before
    /// Content.Start, while faults in the key, the bytes or the name are made after it, against
    /// content that was signed correctly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_module_without_a_matching_signature_is_refused_before_it_loads(string fault, string message)
    {
        var code = _f.WriteModule("Game", GameSource);
        if (fault is "another module's signature" or "older build")
        {
            // Signatures made by the trusted key itself, for another module or an older build; the build keeps them.
            var module = "Game.dll";
            // The current version, so that in the other-module case the build is right and only
            // the module name is wrong.
            var build = Options.version;
            if (fault == "older build")
            {
                build = "0.9";
            }
            else
            {
                // The bytes are compiled and signed as Other.dll but stored under Game.dll. The
                // signature fits the bytes, so only the module name inside it can give the swap
                // away.
                module = "Other.dll";
                (code, _) = ModuleCompiler.Compile("Other", GameSource);
                _f.WriteCode("Game.dll", code);
            }
            _f.Content.SigningKey = null;
            _f.Content.Write("loading/" + CodeLoader.CodeFolder + "Game.dll.sig", CodeSignature.Sign(_f.Key, module, build, code));
        }
        _f.Content.Start();
        var name = "Game";
        switch (fault)
        {
            case "no key":
                // A blank key counts as no key, not as an unusable one.
                Options.codePublicKey = " ";
                break;
            case "another key":
                // A valid key of the same kind that did not sign this content, so the failure is a
                // mismatch.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    Options.codePublicKey = CodeSignature.ExportPublicKey(other);
                break;
            case "not a key":
                Options.codePublicKey = "bm90IGEga2V5";
                break;
            case "changed bytes":
                // One byte is added after signing. StartDll gets its bytes from the caller, so the
                // signature in the content still belongs to the shorter array.
                code = [.. code, 0];
                break;
            case "no signature":
                // The bytes stay the same but are started under a name that has no signature file
                // in the content.
                name = "Other";
                break;
            case "key on an unknown curve":
                Options.codePublicKey = CodeSigningTests.UnknownCurveKey();
                break;
            case "private key behind a public header":
                // Puts a public key header in front of private key text: the first line alone must
                // not make the setting acceptable.
                Options.codePublicKey = "-----BEGIN PUBLIC KEY-----\n" + _f.Key.ExportPkcs8PrivateKeyPem();
                break;
        }

        var error = Assert.Throws<UntrustedCodeException>(() => CodeLoader.StartDll(code, name, null!));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // The check comes before loading, so a refusal leaves no module, no recorded game and no
        // trace of Start in the log.
        Assert.Empty(ModuleRuntime.Modules);
        Assert.Null(CodeLoader.game);
        Assert.DoesNotContain(_f.Texts, t => t.StartsWith("Game.Start", StringComparison.Ordinal));
    }

    [Fact]
    public void StartDll_starts_a_game_module_and_Restart_calls_the_restart_of_the_last_one()
    {
        var game = _f.WriteModule("Game", GameSource);
        var game2 = _f.WriteModule("Game2", Game2Source);
        _f.Content.Start();

        // Nothing has been started yet, so there is no module to restart.
        Assert.Throws<InvalidOperationException>(CodeLoader.Restart);
        CodeLoader.StartDll(game, "Game", null!);
        Assert.Equal("Game", CodeLoader.game?.GetName().Name);
        CodeLoader.Restart();
        // The two bytes are not real symbols, yet the module starts. Passing them turns the logged
        // flag to False, where null gave True.
        CodeLoader.StartDll(game2, "Game2", [1, 2]);
        // Goes to Game2, the last module started, and there to its own ZD.Game; the entry type
        // ZD.Game2 has no Restart.
        CodeLoader.Restart();

        Assert.Equal(
            ["hotfixDllPbd:True", "Game.Start ran in Game", "Game.Restart ran in Game", "hotfixDllPbd:False", "Game2.Start ran", "Game.Restart ran in Game2"],
            _f.Texts.Where(t => t.StartsWith("hotfixDllPbd:", StringComparison.Ordinal) || t.Contains(" ran", StringComparison.Ordinal)));
        Assert.Equal(2, ModuleRuntime.Modules.Count);
        Assert.All(ModuleRuntime.Modules, m => Assert.True(AssemblyLoadContext.GetLoadContext(m)!.IsCollectible));
        // Separate contexts let both modules define ZD.Game without a clash.
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(ModuleRuntime.Modules[0]), AssemblyLoadContext.GetLoadContext(ModuleRuntime.Modules[1]));
    }

    [Fact]
    public void A_module_can_use_a_module_started_before_it()
    {
        var tools = _f.WriteModule("Tools", """namespace ZD; public static class Tools { public static string Greeting => "hello from Tools"; public static void Start() { } }""");
        // The bytes of Tools are passed as a reference for compiling. At run time the name is
        // resolved from the modules already started, so Tools has to be started first.
        var user = _f.WriteModule("User", """namespace ZD; public static class User { public static void Start() => Log.Info("User.Start: " + Tools.Greeting); }""", tools);
        _f.Content.Start();

        CodeLoader.StartDll(tools, "Tools", null!);
        CodeLoader.StartDll(user, "User", null!);

        Assert.Contains("User.Start: hello from Tools", _f.Texts);
        Assert.Equal(2, ModuleRuntime.Modules.Count);
    }

    /// <summary>
    /// Bare has no type ZD.Bare, so the type lookup fails. Idle has its type but no Start, so the
    /// method lookup fails.
    /// </summary>
    public static TheoryData<string, string, Type> MissingEntries => new()
    {
        { "Bare", "namespace ZD; public static class Elsewhere { public static void Start() { } }", typeof(TypeLoadException) },
        { "Idle", "namespace ZD; public static class Idle { public static void Begin() { } }", typeof(MissingMethodException) },
    };

    [Theory]
    [MemberData(nameof(MissingEntries))]
    public void A_missing_entry_type_or_method_reaches_the_caller(string name, string source, Type error)
    {
        // Written into the content so that it gets signed; otherwise the signature check would
        // refuse it before the entry is looked up.
        var code = _f.WriteModule(name, source);
        _f.Content.Start();

        Assert.Throws(error, () => CodeLoader.StartDll(code, name, null!));
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so an error wrapped by a reflection call would
    /// fail here.
    /// </summary>
    [Fact]
    public void An_error_thrown_by_the_entry_reaches_the_caller_as_it_is()
    {
        var code = _f.WriteModule("Faulty", """namespace ZD; public static class Faulty { public static void Start() => throw new System.InvalidOperationException("from the module"); }""");
        _f.Content.Start();

        var error = Assert.Throws<InvalidOperationException>(() => CodeLoader.StartDll(code, "Faulty", null!));
        Assert.Equal("from the module", error.Message);
    }

    [Fact]
    public void In_client_dev_mode_StartDll_uses_the_module_already_in_the_process()
    {
        // Has a name of its own because an assembly in the default context cannot be unloaded and
        // stays for the rest of the process.
        var (code, _) = ModuleCompiler.Compile("DevGame", """namespace ZD; public static class DevGame { public static void Start() => Log.Info("DevGame.Start ran"); }""");
        var loaded = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(code));
        _f.Content.Start();
        // A static setting; the fixture's Dispose turns it off again.
        Options.isClientDev = true;
        // No key is needed: nothing is loaded.
        Options.codePublicKey = "";

        // No code is passed, since in this mode the module is found by its name among the loaded
        // assemblies.
        CodeLoader.StartDll(null!, "DevGame", null!);

        Assert.Same(loaded, CodeLoader.game);
        Assert.Contains("DevGame.Start ran", _f.Texts);
        Assert.DoesNotContain(_f.Texts, t => t.StartsWith("hotfixDllPbd:", StringComparison.Ordinal));
        Assert.Empty(ModuleRuntime.Modules);
        // In this mode a name that is not in the process is an error; StartDll does not fall back
        // to the content.
        Assert.Throws<InvalidOperationException>(() => CodeLoader.StartDll(null!, "NotLoaded", null!));
    }

    [Fact]
    public void Metadata_registration_records_a_real_image_and_turns_down_anything_else()
    {
        Assert.True(ModuleRuntime.RegisterMetadata(File.ReadAllBytes(ModuleCompiler.ImagePath("Game.Core.dll"))));
        Assert.False(ModuleRuntime.RegisterMetadata([]));
        // Starts with the two letters of an executable file, so looking at the start alone would
        // not be enough to turn it down.
        Assert.False(ModuleRuntime.RegisterMetadata("MZ not an image"u8.ToArray()));
        var image = File.ReadAllBytes(ModuleCompiler.ImagePath("Engine.dll"));
        // The first third of a real image: its header is genuine but the rest is cut off.
        Assert.False(ModuleRuntime.RegisterMetadata(image[..(image.Length / 3)]));
        // Only the accepted image is recorded; the three that were turned down leave nothing
        // behind.
        Assert.Equal(["Game.Core"], ModuleRuntime.Metadata.Select(n => n.Name));
    }
}
