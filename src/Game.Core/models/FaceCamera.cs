using System.Numerics;
using Engine;
using ZDShare;

namespace ZD;

/// <summary>Turns its object each frame so its forward axis points horizontally away from the scene camera (or the UI camera).</summary>
public class FaceCamera : Component
{
    public bool IsUI;
    private Vector3 _forward = Vector3.Zero;

    protected override void OnFrame()
    {
        var manager = CameraManager.instance;
        var camera = IsUI ? manager?.uiCamera : manager?.sceneCamera;
        if (camera is not { IsDestroyed: false })
            return;
        var p = Transform.Position;
        var c = camera.Transform.Position;
        var forward = new Vector3(p.X - c.X, _forward.Y, p.Z - c.Z);
        if (forward.LengthSquared() > 1e-12f)
            Transform.Forward = forward;
    }
}
