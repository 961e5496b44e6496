namespace Engine;

/// <summary>Where the address system keeps its files and how it fetches content.</summary>
public sealed class AddressSystemSettings
{
    /// <summary>Writable folder; catalogs and bundles are cached under its "content" folder.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Folder of the content built into the player (holds settings.json and the platform folder).</summary>
    public required string LocalRuntimePath { get; init; }

    /// <summary>The main thread's context; handles complete there.</summary>
    public SynchronizationContext? MainContext { get; init; }

    public HttpClient? Http { get; init; }

    public int MaxConcurrentDownloads { get; init; } = 4;

    public int DownloadAttempts { get; init; } = 3;

    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(200);

    public ImporterRegistry? Importers { get; init; }
}
