using Engine;

namespace Player.Tests;

/// <summary>A fresh engine and private data folders for each test that runs the player in this process.</summary>
public abstract class PlayerRunFolder : IDisposable
{
    protected readonly string _folder = Directory.CreateTempSubdirectory("player-run-").FullName;
    protected readonly StringWriter _output = new();
    protected readonly StringWriter _error = new();

    protected PlayerRunFolder()
    {
        EngineLoop.Reset();
        AppInfo.ReadOnlyDataPath = Path.Combine(_folder, "data");
        AppInfo.PersistentDataPath = Path.Combine(_folder, "persistent");
        Directory.CreateDirectory(AppInfo.ReadOnlyDataPath);
    }

    protected int Run(params string[] args) => Program.Run(args, _output, _error);

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
