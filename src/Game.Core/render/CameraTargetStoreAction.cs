using Engine;

namespace ZDShare;

/// <summary>What a camera does with its target texture once it has drawn: a custom step, or discarding colour and/or depth.</summary>
public sealed class CameraTargetStoreAction : Component
{
    public bool discardColor;
    public bool discardDepth;

    public RenderTexture? targetTexture { get; set; }

    /// <summary>Runs instead of the discards when set.</summary>
    public Action? custom { get; set; }

    public static CameraTargetStoreAction GetOrCreate(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<CameraTargetStoreAction>() ?? sceneObject.AddComponent<CameraTargetStoreAction>();
    }

    protected override void OnAfterRender()
    {
        if (custom is { } action)
        {
            action();
            return;
        }
        if (targetTexture is not { IsDestroyed: false } texture)
            return;
        RenderTexture.Active = texture;
        texture.DiscardContents(discardColor, discardDepth);
        RenderTexture.Active = null;
    }
}
