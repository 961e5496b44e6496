namespace Engine;

/// <summary>Where the resource manager keeps things and how it fetches them.</summary>
public sealed class ResourceManagerSettings
{
    /// <summary>Folder of downloaded bundles (under the persistent data path).</summary>
    public required string CacheFolder { get; init; }

    /// <summary>Folder of the content built into the player (under the read-only data path).</summary>
    public required string LocalRuntimePath { get; init; }

    /// <summary>The context every operation step and completion runs on: the main thread's.</summary>
    public SynchronizationContext? MainContext { get; init; }

    public HttpClient? Http { get; init; }

    public int MaxConcurrentDownloads { get; init; } = 4;

    /// <summary>Tries per download before the operation fails.</summary>
    public int DownloadAttempts { get; init; } = 3;

    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(200);

    public ImporterRegistry? Importers { get; init; }
}
