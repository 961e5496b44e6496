namespace ZD;

/// <summary>One queued or running load request of <see cref="LoaderMgr"/>.</summary>
public struct LoaderInfo
{
    /// <summary>The asset kind to load; any type outside the loader's kinds loads as a generic asset.</summary>
    public Type type;

    /// <summary>The address, or a composite address ("a$b$" + kind name).</summary>
    public string address;

    public bool preload;
    public bool release;
    public bool sync;
    public bool needLoadedCallback;
    public LoadPriority priority;
}
