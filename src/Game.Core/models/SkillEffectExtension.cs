using System.Numerics;
using Engine;
using ZDShare;

namespace ZD;

/// <summary>
/// A skill effect's pull on the scene: shakes the camera rig (the holder's offset and the shaker's roll), drives the
/// radial blur and darkens the scene colour. Several may be enabled at once; the most recently enabled one acts
/// (and, for darkening, the most recent one that darkens). It disables itself when created and acts once enabled.
/// </summary>
public class SkillEffectExtension : Component
{
    public static Transform? s_sceneCameraShakerTransform;
    public static Transform? s_sceneCameraHolderTransform;
    public static Vector3 s_originLocalEulerAngles;
    public static Vector3 s_originLocalPosition;
    public static Vector3 s_tempLocalEulerAngles;
    public static Vector3 s_tempLocalPosition;
    public static bool s_shaking;
    public static int s_enableShakeGlobal;
    public static readonly List<SkillEffectExtension> s_current = [];
    public static readonly List<SkillEffectExtension> s_currentDark = [];

    public float height;
    public float forward;
    public float rotation;
    public float radialBlurChange = 1f;
    public float radialBlurShape = 1f;
    public float radialBlurAlpha = 1f;
    public bool sceneColorApply;
    public Color sceneColor = new(1, 1, 1, 1);
    public bool enableShake = true;

    /// <summary>True lifts one "shake off" request, false adds one; shaking runs only while none is left.</summary>
    public static bool enableShake2
    {
        set => s_enableShakeGlobal += value ? 1 : -1;
    }

    /// <summary>Registers the rig's shaker and holder (again when they changed or when forced) and takes their rest values.</summary>
    public static void InitShake(Transform? shakerTransform, Transform? holderTransform, bool forceInit)
    {
        if (shakerTransform != s_sceneCameraShakerTransform || forceInit)
        {
            s_sceneCameraShakerTransform = shakerTransform;
            if (shakerTransform is not null)
                s_originLocalEulerAngles = shakerTransform.LocalEulerAngles;
        }
        if (holderTransform != s_sceneCameraHolderTransform || forceInit)
        {
            s_sceneCameraHolderTransform = holderTransform;
            if (holderTransform is not null)
                s_originLocalPosition = holderTransform.LocalPosition;
        }
    }

    /// <summary>While shaking, puts the holder at rest (keeping where the shake had it) so its unshaken placement can be read.</summary>
    public static void PauseShake()
    {
        if (!s_shaking || Holder() is not { } holder)
            return;
        s_tempLocalPosition = holder.LocalPosition;
        holder.LocalPosition = s_originLocalPosition;
    }

    public static void ResumeShake()
    {
        if (!s_shaking || Holder() is not { } holder)
            return;
        holder.LocalPosition = s_tempLocalPosition;
    }

    /// <summary>Back to the state at start (tests and restarts of the engine in one process).</summary>
    internal static void ResetStatics()
    {
        s_sceneCameraShakerTransform = s_sceneCameraHolderTransform = null;
        s_originLocalEulerAngles = s_originLocalPosition = s_tempLocalEulerAngles = s_tempLocalPosition = Vector3.Zero;
        s_shaking = false;
        s_enableShakeGlobal = 0;
        s_current.Clear();
        s_currentDark.Clear();
    }

    protected override void OnCreated() => Enabled = false;

    protected override void OnEnabled()
    {
        s_current.Remove(this);
        s_current.Insert(0, this);
        if (sceneColorApply)
        {
            s_currentDark.Remove(this);
            s_currentDark.Insert(0, this);
        }
    }

    protected override void OnDisabled()
    {
        if (s_current.Count > 0 && s_current[0] == this)
        {
            RevertShake();
            PostProcessManager.instance.ApplyRadialBlur(0, 0, 0);
        }
        s_current.Remove(this);
        if (s_currentDark.Count > 0 && s_currentDark[0] == this)
            ShaderManager.SetGlobalColor(new Color(1, 1, 1, 1));
        s_currentDark.Remove(this);
    }

    protected override void OnDestroyed()
    {
        // Destroyed while enabled, it was disabled first; this only drops a stale entry.
        s_current.Remove(this);
        s_currentDark.Remove(this);
    }

    protected override void OnAfterFrame()
    {
        if (s_current.Count > 0 && s_current[0] == this)
        {
            ApplyShake();
            // A zero shape would make the range infinite; no blur then.
            var range = radialBlurShape != 0 ? radialBlurChange / radialBlurShape : 0f;
            PostProcessManager.instance.ApplyRadialBlur(range, radialBlurShape, radialBlurAlpha);
        }
        if (s_currentDark.Count > 0 && s_currentDark[0] == this && sceneColorApply)
            ShaderManager.SetGlobalColor(sceneColor);
    }

    private static Transform? Holder() => s_sceneCameraHolderTransform is { SceneObject.IsDestroyed: false } holder ? holder : null;

    private static Transform? Shaker() => s_sceneCameraShakerTransform is { SceneObject.IsDestroyed: false } shaker ? shaker : null;

    private void ApplyShake()
    {
        if (!enableShake || s_enableShakeGlobal < 0)
        {
            s_shaking = false;
            return;
        }
        if (Holder() is { } holder)
            holder.LocalPosition = s_originLocalPosition + new Vector3(0, height, forward);
        if (Shaker() is { } shaker)
            shaker.LocalEulerAngles = s_originLocalEulerAngles + new Vector3(0, 0, rotation);
        s_shaking = true;
    }

    private void RevertShake()
    {
        s_shaking = false;
        if (!enableShake || s_enableShakeGlobal < 0)
            return;
        if (Holder() is { } holder)
            holder.LocalPosition = s_originLocalPosition;
        if (Shaker() is { } shaker)
            shaker.LocalEulerAngles = s_originLocalEulerAngles;
    }
}
