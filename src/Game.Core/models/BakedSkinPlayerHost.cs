/*
 * InitPlayer settles the content paths, then Init registers with the shared manager, which returns
 * the resources common to all hosts of that bake, and starts a player on them. OnFrame only
 * advances the clip time; BakedSkinBatch reads the player's frame when it draws. Set anim and mtrl
 * before InitPlayer, since registering without them yields no resources and so no player.
 */
using Engine;

namespace ZD;

/// <summary>
/// Puts a model animated from a baked bone texture on its scene object: finds and loads the bake's data by
/// model id through <see cref="playerManager"/> and advances the player every frame.
/// </summary>
public sealed class BakedSkinPlayerHost : Component
{
    /// <summary>The one manager shared by all hosts.</summary>
    public static readonly BakedSkinHostManager playerManager = new();

    public BakedSkinAnimation? anim;

    public Mesh? mesh;

    public Material? mtrl;

    public TextAsset? textureRawData;

    public string modelId = "";

    public string abPath = "";

    public string assetName = "";

    public BakedSkinCullingMode cullingMode = BakedSkinCullingMode.CullUpdateTransforms;

    public BakedSkinPlayer? player;

    public BakedSkinResources? uiRes;

    /// <summary>
    /// Once true, the paths stay as they are, even if modelId changes later.
    /// </summary>
    private bool m_pathInit;
    private string standName = "stand";

    public string GetAbPath() => "gpumodels/" + modelId + ".vorpak";

    public string GetAssetName() => "assets/artpacktemp/gpumodels/" + modelId + "/" + modelId + "_texture.bytes";

    public void SetAnimTexturePath(string abPath, string assetName)
    {
        this.abPath = abPath;
        this.assetName = assetName;
        m_pathInit = true;
    }

    /// <summary>
    /// Read by Init only, so a player already made keeps its clip.
    /// </summary>
    public void SetStandName(string name) => standName = name;

    public void InitPlayer()
    {
        if (player is not null && uiRes is not null)
            return;
        if (!m_pathInit)
        {
            abPath = GetAbPath();
            assetName = GetAssetName();
            m_pathInit = true;
        }
        Init();
    }

    public void Init()
    {
        if (EngineLoop.IsRunning)
        {
            playerManager.Register(anim, mesh, mtrl, abPath, assetName, this, out var res);
            uiRes = res;
        }
        if (uiRes is null)
            return;
        player = new BakedSkinPlayer(SceneObject, uiRes, mtrl)
        {
            RootMotionEnabled = false,
            LODEnabled = false,
            CullingMode = BakedSkinCullingMode.CullUpdateTransforms,
        };
        if (anim is { clips.Length: > 0 })
            player.Play(standName);
    }

    public void OnUITextureLoaded(BakedSkinTexture? texture)
    {
        // While Register is still running, uiRes may be unset and the call ends here; the shared
        // resources already hold the texture by then.
        if (uiRes is null || texture is null)
            return;
        uiRes.texture = texture;
        texture.keepLoaded = true;
    }

    /// <summary>
    /// Drops references only: the host stays registered until it is destroyed, and the batch skips
    /// it while player is null.
    /// </summary>
    public void DeletePlayer()
    {
        player = null;
        anim = null;
        mesh = null;
        mtrl = null;
        textureRawData = null;
        uiRes = null;
    }

    protected override void OnFrame() => player?.Update(EngineTime.DeltaTime);

    protected override void OnDestroyed()
    {
        DeletePlayer();
        // Unregister finds the host by reference, so the cleared fields don't matter; the last
        // host to leave destroys the shared resources.
        if (EngineLoop.IsRunning)
            playerManager.Unregister(this);
    }
}
