namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            RenderersChanged();
        }
    }

    // A renderer on the object may have found no filter, or this one: it looks again.
    protected override void OnCreated() => RenderersChanged();

    protected override void OnDestroyed() => RenderersChanged();

    private void RenderersChanged()
    {
        if (Owner is { } owner)
            Renderer.MarkStale(owner.Transform.FirstRenderer);
    }
}
