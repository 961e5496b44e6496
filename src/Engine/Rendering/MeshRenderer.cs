namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override Mesh? Mesh
    {
        get
        {
            var filter = _filter;
            if (filter is null || filter.IsDestroyed)
                filter = _filter = GetComponent<MeshFilter>();
            return filter?.Mesh is { IsDestroyed: false } mesh ? mesh : null;
        }
    }

    // Its mesh changes only through its mesh filter, which marks the record stale.
    private protected override bool CullsLive => false;

    // The mesh is read once for both, and the bounds come from the base's cache directly.
    internal override Bounds CullBounds(out Mesh? mesh)
    {
        mesh = Mesh;
        return BoundsOf(mesh);
    }
}
