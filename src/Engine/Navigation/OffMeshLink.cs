namespace Engine;

/// <summary>
/// A link between two points of the navigation mesh that a walk cannot make (a jump, a ladder). It
/// registers with <see cref="NavMesh"/> when it becomes enabled on an active object with both ends set,
/// taking the ends' positions of that moment, and unregisters when disabled. So after changing the ends,
/// turning the object off and on again registers the new positions.
/// </summary>
public sealed class OffMeshLink : Component
{
    /// <summary>The default area of links: "Jump".</summary>
    public const int JumpArea = 2;

    public Transform? StartTransform { get; set; }

    public Transform? EndTransform { get; set; }

    public bool BiDirectional { get; set; } = true;

    public int Area { get; set; } = JumpArea;

    /// <summary>Registered with the navigation mesh now.</summary>
    public bool IsRegistered => NavMesh.IsRegistered(this);

    protected override void OnEnabled()
    {
        if (StartTransform is { } start && EndTransform is { } end && !start.SceneObject.IsDestroyed && !end.SceneObject.IsDestroyed)
            NavMesh.RegisterLink(new OffMeshLinkData(start.Position, end.Position, BiDirectional, Area, this));
    }

    protected override void OnDisabled() => NavMesh.UnregisterLink(this);
}
