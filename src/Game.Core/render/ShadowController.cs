using System.Numerics;
using Engine;

namespace ZDShare;

/// <summary>
/// The per-scene switch of the real-time shadows, on the camera rig's root: turns them on and off, scales
/// map resolutions and camera sizes from one range, follows the scene's shadow-casting directional light
/// and hands the map's shadow settings to the <see cref="ShadowManager"/>.
/// </summary>
public sealed class ShadowController : Component
{
    /// <summary>Shadows on.</summary>
    public bool shadow;

    /// <summary>Scales both map resolutions (× 768 texels) and the camera sizes (× 9 for L1, × 16 for L2).</summary>
    public float shadowRange = 2;

    public MapRootInfo? mapRootInfo;

    /// <summary>While set, the controller leaves the manager alone; changes wait until it is cleared.</summary>
    public bool pause;

    private bool m_changed;
    private Light? _light;

    /// <summary>The controller created last.</summary>
    public static ShadowController? Instance { get; private set; }

    /// <summary>Shadows on or off, applied at the next frame.</summary>
    public bool Open
    {
        get => shadow;
        set
        {
            shadow = value;
            m_changed = true;
        }
    }

    /// <summary>Starts over with a fresh manager set up from this controller.</summary>
    public void Restart()
    {
        ShadowManager.instance.Clear();
        ShadowManager.instance.EnableRealtimeL2(true);
        UpdateShadowRange();
        UpdateMapRootInfo(null);
        m_changed = true;
    }

    public void UpdateShadowRange()
    {
        var manager = ShadowManager.instance;
        manager.SetShadowMapResolution((int)(shadowRange * 768));
        manager.SetCameraSizeL1(shadowRange * 9);
        manager.SetCameraSizeL2(shadowRange * 16);
        manager.SetDirty();
    }

    /// <summary>Takes the given map root, or the first one in the loaded scenes, and looks for the scene's light again.</summary>
    public void UpdateMapRootInfo(MapRootInfo? info)
    {
        mapRootInfo = info ?? SceneObject.FindComponent<MapRootInfo>();
        if (mapRootInfo is not null)
            ShadowManager.instance.OnSceneLoaded(mapRootInfo, false);
        InitLight();
    }

    /// <summary>The first directional light that casts shadows.</summary>
    public void InitLight()
    {
        _light = null;
        foreach (var light in SceneObject.FindComponents<Light>())
        {
            if (light.Kind == LightKind.Directional && light.CastsShadows)
            {
                _light = light;
                return;
            }
        }
    }

    /// <summary>Turns both shadow cameras to the light's pitch and yaw (L1's pitch kept near straight down).</summary>
    public void UpdateLightDirection()
    {
        if (_light is not { IsDestroyed: false } light || mapRootInfo is not { IsDestroyed: false } || CameraManager.instance is not { IsDestroyed: false } rig)
            return;
        var angles = light.Transform.EulerAngles;
        if (rig.shadowCameraRotationL2 is { SceneObject.IsDestroyed: false } rotationL2)
            rotationL2.LocalEulerAngles = new Vector3(angles.X, angles.Y, 45);
        if (rig.shadowCameraRotationL1 is { SceneObject.IsDestroyed: false } rotationL1)
            rotationL1.LocalEulerAngles = new Vector3(ShadowManager.ClampL1Pitch(angles.X), angles.Y, 45);
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted() => Restart();

    protected override void OnFrame()
    {
        if (pause)
            return;
        if (m_changed)
        {
            m_changed = false;
            var manager = ShadowManager.instance;
            manager.EnableCascadeLevel1(shadow);
            manager.EnableCascadeLevel2(shadow);
        }
        if (shadow)
            UpdateLightDirection();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }
}
