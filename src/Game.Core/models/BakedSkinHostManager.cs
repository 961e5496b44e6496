using Engine;

namespace ZD;

/// <summary>
/// Shares one <see cref="BakedSkinResources"/> among all hosts of the same bake, loads each bake's bone
/// texture once through <see cref="s_resourceLoader"/>, and gives each new bake its own render queue.
/// </summary>
public sealed class BakedSkinHostManager
{
    public const int MAX_QUEUE = 30;

    private const int FirstQueue = 2600;
    private const int QueueLimit = 2990;

    /// <summary>Loads (content path, asset name, asset type) and calls back with the object, or none on failure; set by the script modules.</summary>
    public static Action<string, string, Type, Action<object?>>? s_resourceLoader;

    public readonly List<BakedSkinResources> items = [];

    public readonly HashSet<string> m_loadingSet = [];

    public int m_renderQueue = FirstQueue;

    public void Register(BakedSkinAnimation? anim, Mesh? mesh, Material? originalMtrl, string? abPath, string? assetName, BakedSkinPlayerHost? player, out BakedSkinResources? resources)
    {
        resources = null;
        if (anim is null || originalMtrl is null || string.IsNullOrEmpty(assetName) || string.IsNullOrEmpty(abPath) || player is null)
            return;

        var res = Find(anim.guid);
        if (res is null)
        {
            res = new BakedSkinResources();
            items.Add(res);
            UpdateRenderQueue();
            res.m_renderQueue = m_renderQueue;
        }
        res.anim ??= anim;
        res.mesh ??= mesh;
        res.InitMaterials(originalMtrl);
        if (!res.players.Contains(player))
        {
            res.players.Add(player);
            res.AddCullingBounds(player);
        }

        resources = res;
        if (res.texture is not null)
        {
            player.OnUITextureLoaded(res.texture);
            return;
        }
        var guid = anim.guid;
        if (m_loadingSet.Contains(guid) || s_resourceLoader is null)
            return;
        m_loadingSet.Add(guid);
        LoadTextAssetReq(abPath, assetName, obj => OnTextureData(guid, obj));
    }

    public void Unregister(BakedSkinPlayerHost? player)
    {
        if (player is null)
            return;
        foreach (var res in items)
        {
            var index = res.players.IndexOf(player);
            if (index < 0)
                continue;
            res.players.RemoveAt(index);
            res.RemoveCullingBounds(index);
            if (res.players.Count == 0)
            {
                res.Destroy();
                items.Remove(res);
            }
            return;
        }
    }

    /// <summary>Next bake's queue: 2630, 2660 … 2960, then 2600 again.</summary>
    public void UpdateRenderQueue()
    {
        var next = m_renderQueue + MAX_QUEUE;
        m_renderQueue = next < QueueLimit ? next : FirstQueue;
    }

    public void LoadTextAssetReq(string abPath, string assetName, Action<object?> act)
    {
        var loader = s_resourceLoader;
        if (loader is null)
            return;
        try
        {
            loader(abPath, assetName, typeof(TextAsset), act);
        }
        catch (Exception e)
        {
            Log.Error(e);
            act(null);
        }
    }

    /// <summary>Back to new, for a fresh engine.</summary>
    internal void Reset()
    {
        items.Clear();
        m_loadingSet.Clear();
        m_renderQueue = FirstQueue;
    }

    private BakedSkinResources? Find(string guid) => items.Find(r => r.anim?.guid == guid);

    private void OnTextureData(string guid, object? obj)
    {
        m_loadingSet.Remove(guid);
        // The bake in use now: the one that asked may have been destroyed and registered anew meanwhile.
        var res = Find(guid);
        if (res is null || obj is not TextAsset text)
            return;
        var texture = BakedSkinUtil.CreateTexture2D(text, res.anim);
        if (texture is null)
            return;
        res.texture = texture;
        foreach (var host in res.players.ToArray())
            host.OnUITextureLoaded(texture);
    }
}
