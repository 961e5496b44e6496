using System.Numerics;
using Engine;

namespace ZD;

/// <summary>Map height and hit queries against the scene's colliders and navigation mesh.</summary>
public static class MapUtil
{
    public const float InvalidY = -10000;

    private static int _raycastDistance = 20;
    private static Rect _rect = new(0, 0, 1, 1);

    /// <summary>The height of the first collider of layer <paramref name="layerName"/> straight below (x, maxY, z), down to 20 below zero; <see cref="InvalidY"/> over nothing.</summary>
    public static float GetMapHeight(float x, float z, float maxY, string layerName)
    {
        var ray = new Ray(new Vector3(x, maxY, z), -Transform.WorldUp);
        return Physics.Raycast(ray, out var hit, maxY + _raycastDistance, Layers.GetMask(layerName)) ? hit.Point.Y : InvalidY;
    }

    public static NavMeshHit NavMeshRaycast(Vector3 from, Vector3 to, int areaMask)
    {
        NavMesh.Raycast(from, to, out var hit, areaMask);
        return hit;
    }

    /// <summary>
    /// Casts a ray of unlimited length from the scene camera through a point of the UI camera's screen
    /// (matched through viewport coordinates) against the named layers. The UI camera is the enabled camera
    /// on the "UI" layer; without one the point is taken as the scene camera's own.
    /// </summary>
    public static bool ScreenPointToScene(Vector2 screenPos, out RaycastHit hit, params string[] layerNames)
    {
        hit = default;
        if (Camera.Main is not { } scene)
            return false;
        var point = new Vector3(screenPos, 0);
        if (UiCamera() is { } ui && ui != scene)
            point = scene.ViewportToScreenPoint(ui.ScreenToViewportPoint(point));
        return Physics.Raycast(scene.ScreenPointToRay(point), out hit, float.PositiveInfinity, Layers.GetMask(layerNames));
    }

    /// <summary>The point lies inside the camera's view: viewport position in [0, 1) on both axes, depth between the clip planes.</summary>
    public static bool IsAPointInACamera(Camera camera, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var viewport = camera.WorldToViewportPoint(worldPos);
        return _rect.Contains(new Vector2(viewport.X, viewport.Y)) && viewport.Z >= camera.NearClipPlane && viewport.Z <= camera.FarClipPlane;
    }

    private static Camera? UiCamera()
    {
        foreach (var camera in Camera.All)
        {
            if (camera.SceneObject.Layer == Layers.UI)
                return camera;
        }
        return null;
    }
}
