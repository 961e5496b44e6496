namespace Engine;

/// <summary>How content is fetched and where the built-in copy is: what the resource manager and the address system built on it share.</summary>
public class ResourceManagerSettings
{
    /// <summary>Folder of the content built into the player (holds settings.json and the platform folder; under the read-only data path).</summary>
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
