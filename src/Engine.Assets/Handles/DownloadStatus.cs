namespace Engine;

/// <summary>Bytes an operation has downloaded of the bytes it has to download.</summary>
public readonly record struct DownloadStatus(long DownloadedBytes, long TotalBytes, bool IsDone)
{
    /// <summary>0..1; 1 when there is nothing to download and the operation is done, 0 while nothing is known yet.</summary>
    public float Percent => TotalBytes > 0 ? Math.Clamp((float)((double)DownloadedBytes / TotalBytes), 0f, 1f) : IsDone ? 1f : 0f;
}
