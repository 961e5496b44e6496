using System.Text.Json;
using Engine;
using Engine.Tasks;

namespace ZD;

/// <summary>
/// The loading module's entry, called by the runtime's code loader at the end of the start-up. It shows the
/// loading view in place of the launch view, downloads the main and art content, loads the first level's preload
/// list, then starts the game module through <see cref="CodeLoader.StartDll"/>; the game closes the loading view
/// by raising <see cref="LoadingEvent.CloseLoading"/>.
///
/// The game module's contract: code asset "LoadingCode/Game.dll.bytes" (symbols "LoadingCode/Game.pdb.bytes",
/// optional) in the main content, type "ZD.Game" with a static "Start" (and "Restart" for restarts); the level
/// preload list (levelRes.json on the CDN) is a JSON object from level name to a list of addresses, of which the
/// list under <see cref="FirstLevel"/> is loaded before the game starts.
/// </summary>
public static class LoadingRoot
{
    public const string FirstLevel = "Start";
    public const string GameModule = "Game";

    /// <summary>The catalogs whose content the game needs before it starts.</summary>
    public static readonly IReadOnlyList<string> GameCatalogs = ["catalog_main", "catalog_art"];

    public static void Start()
    {
        Log.Special("ZD.LoadingRoot.Start");
        LaunchStatus.Reach("ZD.LoadingRoot.Start");
        Run().Forget();
    }

    private static async Task Run()
    {
        try
        {
            LoadingView.Show();
            await DownloadContent();
            await PreloadFirstLevel();
            await StartGame();
        }
        catch (Exception e)
        {
            Log.Error(e);
            LaunchStatus.Fail(e.Message);
        }
    }

    private static async Task DownloadContent()
    {
        LaunchStatus.Reach("DownloadContent");
        LaunchStatus.Say("Downloading the game content");
        var keys = Addresses.Catalogs.Where(c => GameCatalogs.Contains(c.Name)).SelectMany(c => c.Keys).Distinct().ToList();
        if (keys.Count == 0)
            throw new InvalidOperationException("The game content is not in the catalogs (" + string.Join(", ", GameCatalogs) + ")");
        var done = new TaskCompletionSource();
        DownloadMgr.DownloadRes(keys, done.SetResult);
        await done.Task;
        // What is still to download did not come: the CDN is unreachable or served something else.
        var left = Addresses.GetDownloadSize(keys);
        await left.Task;
        var missing = left.Status == AssetStatus.Succeeded ? left.Result : -1;
        Addresses.Release(left);
        if (missing != 0)
            throw new InvalidOperationException("The game content could not be downloaded from " + CDN.Path);
    }

    private static async Task PreloadFirstLevel()
    {
        LaunchStatus.Reach("PreloadLevel");
        LaunchStatus.Say("Loading the level");
        var text = await LoaderMgr.GetHttpString(CDN.LevelResPath)
            ?? throw new InvalidOperationException("The level preload list could not be fetched from " + CDN.LevelResPath);
        List<string> addresses;
        try
        {
            addresses = JsonSerializer.Deserialize<Dictionary<string, List<string>>>(text)?.GetValueOrDefault(FirstLevel) ?? [];
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException("The level preload list is not a JSON object of address lists: " + e.Message, e);
        }
        var done = new TaskCompletionSource();
        LoaderMgr.LoadAssetsAsync(addresses, done.SetResult);
        await done.Task;
    }

    private static async Task StartGame()
    {
        LaunchStatus.Reach("StartGame");
        var code = await LoaderMgr.GetFileBytes(CodeLoader.CodeFolder + GameModule + ".dll.bytes")
            ?? throw new InvalidOperationException("The game module " + CodeLoader.CodeFolder + GameModule + ".dll.bytes is missing");
        var symbols = await LoaderMgr.GetFileBytes(CodeLoader.CodeFolder + GameModule + ".pdb.bytes");
        CodeLoader.StartDll(code, GameModule, symbols!);
        LaunchStatus.Reach("ZD.Game.Start");
        EngineLog.Info("start-up: " + LaunchStatus.Timeline());
    }
}
