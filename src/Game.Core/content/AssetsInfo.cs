using Engine;

namespace ZD;

/// <summary>The shared record of one loaded or loading address.</summary>
public struct AssetsInfo
{
    public AssetHandle handle;
    public int refCount;

    /// <summary>The handle is a scene load; freeing the record unloads the scene.</summary>
    public bool isScene;

    /// <summary><see cref="LoaderMgr.Release(string)"/> may free the record when its count reaches zero.</summary>
    public bool canRelease;

    /// <summary>Freed by <see cref="LoaderMgr.ReleaseAllPreloadRes"/>.</summary>
    public bool preload;
}
