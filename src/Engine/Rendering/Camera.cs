using System.Numerics;

namespace Engine;

/// <summary>
/// A camera: looks along its object's +Z (see <see cref="Transform"/>) and maps the world to its viewport.
/// Camera space has +X right, +Y up, +Z forward. The projection maps camera space to clip space with
/// x, y and z of the normalised device cube in [-1, 1] (z -1 at the near plane, +1 at the far plane),
/// in System.Numerics' row-vector convention. Screen points are pixels with the origin at the bottom
/// left (as input reports them); viewport points are 0..1 across the camera's viewport; the z of both
/// is the distance in front of the camera along its forward axis.
/// </summary>
public sealed partial class Camera : Component
{
    private static readonly List<Camera> _all = [];
    private float? _aspect;

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> All => _all;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in _all)
            {
                if (camera.SceneObject.CompareTag(Tags.MainCamera))
                    return camera;
            }
            return null;
        }
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the viewport's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws, bit n for layer n.</summary>
    public int CullingMask { get; set; } = Layers.Everything;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The part of the target drawn into, normalised 0..1 with the origin at the bottom left.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Pixel size of the target when it is not the screen and no <see cref="TargetTexture"/> is set.</summary>
    public (int Width, int Height)? TargetSize { get; set; }

    /// <summary>Width over height; follows the viewport's pixel size unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value > 0 ? value : null;
    }

    /// <summary>Forgets a set <see cref="Aspect"/> and follows the viewport again.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The target's size in pixels: the render target's, or the screen's.</summary>
    public Vector2 TargetPixelSize =>
        TargetTexture is { } texture ? new Vector2(texture.Width, texture.Height)
        : TargetSize is { } size ? new Vector2(size.Width, size.Height)
        : new Vector2(ScreenInfo.Width, ScreenInfo.Height);

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var target = TargetPixelSize;
            var r = ViewportRect;
            return new Rect(r.X * target.X, r.Y * target.Y, r.Width * target.X, r.Height * target.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>World to camera space: the inverse of the object's position and rotation (its scale does not apply).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            Matrix4x4.Invert(CameraToWorld, out var inverse);
            return inverse;
        }
    }

    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to clip space (see the class remarks).</summary>
    public Matrix4x4 Projection
    {
        get
        {
            float near = NearClipPlane, far = FarClipPlane, aspect = Aspect;
            var depth = far - near;
            if (Orthographic)
            {
                var size = OrthographicSize;
                return new Matrix4x4(
                    1f / (size * aspect), 0, 0, 0,
                    0, 1f / size, 0, 0,
                    0, 0, 2f / depth, 0,
                    0, 0, -(far + near) / depth, 1);
            }
            var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / depth, 1,
                0, 0, -2f * far * near / depth, 0);
        }
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 WorldToClip => WorldToCamera * Projection;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCamera);
        var clip = Vector4.Transform(new Vector4(view, 1), Projection);
        var w = Math.Abs(clip.W) > 1e-20f ? clip.W : 1e-20f;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, view.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndcX = viewport.X * 2 - 1;
        var ndcY = viewport.Y * 2 - 1;
        var z = viewport.Z;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, z);
        }
        else
        {
            var halfHeight = MathF.Tan(FieldOfView * MathF.PI / 360f) * z;
            view = new Vector3(ndcX * halfHeight * Aspect, ndcY * halfHeight, z);
        }
        return Vector3.Transform(view, CameraToWorld);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width != 0 ? (screen.X - r.X) / r.Width : 0, r.Height != 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    /// <summary>The ray from the near plane through a screen point (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var onNear = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        if (Orthographic)
            return new Ray(onNear, Transform.Forward);
        return new Ray(onNear, onNear - Transform.Position);
    }

    /// <summary>Tells the components of the camera's object that the camera is about to cull.</summary>
    public void NotifyBeforeCull() => Notify(ComponentCallback.OnBeforeCull);

    /// <summary>Tells the components of the camera's object that the camera is about to draw.</summary>
    public void NotifyBeforeRender() => Notify(ComponentCallback.OnBeforeRender);

    /// <summary>Tells the components of the camera's object that the camera has drawn.</summary>
    public void NotifyAfterRender() => Notify(ComponentCallback.OnAfterRender);

    internal static void ResetAll() => _all.Clear();

    protected override void OnEnabled() => _all.Add(this);

    protected override void OnDisabled() => _all.Remove(this);

    private void Notify(ComponentCallback callback)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsActiveAndEnabled)
                components[i].Call(callback);
        }
    }
}
