/*
 * Copies the target camera's world placement onto the rig's holder each frame, after noting the
 * local placement of the rig's parts found through CameraManager.instance. Recording happens at
 * start, or in ForceUpdate if it has not succeeded yet, and RevertSettings writes the noted values
 * back.
 */
using System.Numerics;
using Engine;

namespace ZDShare;

/// <summary>Binds the camera rig's holder to another camera (a cut-scene camera) every frame, and can put the rig back as it was.</summary>
public sealed class CameraAttachment : Component
{
    public Transform? targetCamera;

    private Transform? m_cameraMover;
    private Transform? m_cameraShaker;
    private Transform? m_cameraHolder;
    private Vector3 m_cameraMoverPosition;
    private Vector3 m_cameraShakerRotation;
    private Vector3 m_cameraHolderPosition;
    private Vector3 m_cameraHolderRotation;
    private bool m_recorded;

    public void ForceUpdate()
    {
        // Recording has to come before Follow, which overwrites the holder placement that
        // RevertSettings needs.
        if (!m_recorded)
            Record();
        Follow();
    }

    /// <summary>Writes the recorded placement of the rig's parts back.</summary>
    public void RevertSettings()
    {
        // Parts that were never recorded are null and skipped. Following is not switched off here,
        // so the next frame moves the holder again while targetCamera is still set and alive.
        if (m_cameraMover is { } mover)
            mover.LocalPosition = m_cameraMoverPosition;
        if (m_cameraShaker is { } shaker)
            shaker.LocalEulerAngles = m_cameraShakerRotation;
        if (m_cameraHolder is { } holder)
        {
            holder.LocalPosition = m_cameraHolderPosition;
            holder.LocalEulerAngles = m_cameraHolderRotation;
        }
    }

    protected override void OnStarted() => Record();

    protected override void OnFrame() => Follow();

    private void Record()
    {
        // Without a rig m_recorded stays false, which lets a later ForceUpdate try again.
        if (CameraManager.instance is not { } rig)
            return;
        m_cameraMover = rig.sceneCameraMover;
        m_cameraShaker = rig.sceneCameraShaker;
        m_cameraHolder = rig.sceneCameraHolder;
        m_cameraMoverPosition = m_cameraMover?.LocalPosition ?? Vector3.Zero;
        m_cameraShakerRotation = m_cameraShaker?.LocalEulerAngles ?? Vector3.Zero;
        m_cameraHolderPosition = m_cameraHolder?.LocalPosition ?? Vector3.Zero;
        m_cameraHolderRotation = m_cameraHolder?.LocalEulerAngles ?? Vector3.Zero;
        m_recorded = true;
    }

    private void Follow()
    {
        if (m_cameraHolder is not { } holder || targetCamera is not { } target || target.SceneObject.IsDestroyed)
            return;
        // World values are used because holder and target may have different parents.
        holder.Position = target.Position;
        holder.EulerAngles = target.EulerAngles;
    }
}
