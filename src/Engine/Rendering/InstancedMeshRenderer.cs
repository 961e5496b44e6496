using System.Numerics;

namespace Engine;

/// <summary>
/// Draws one mesh many times, each copy with its own world placement and four numbers of its own. A device that
/// supports instancing draws them all in one call for vertex stages that read <c>e_InstanceModel()</c> and
/// <c>e_InstanceData()</c>; otherwise, and for stages that do not, it draws copy by copy. The renderer's own
/// transform is not used; its bounds hold every copy.
/// </summary>
public sealed class InstancedMeshRenderer : Renderer
{
    private Matrix4x4[] _models = [];
    private Vector4[] _data = [];
    private int _count;
    private Bounds _bounds;

    public Mesh? SharedMesh { get; set; }

    public override Mesh? Mesh => _count > 0 && SharedMesh is { IsDestroyed: false } mesh ? mesh : null;

    public int InstanceCount => _count;

    public ReadOnlySpan<Matrix4x4> InstanceModels => _models.AsSpan(0, _count);

    public ReadOnlySpan<Vector4> InstanceData => _data.AsSpan(0, _count);

    public override Bounds WorldBounds => _bounds;

    /// <summary>Replaces the copies drawn; the arrays grow as needed and are reused, so a steady count allocates nothing.</summary>
    public void SetInstances(ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Vector4> data)
    {
        if (models.Length != data.Length)
            throw new ArgumentException($"{models.Length} placements for {data.Length} instance values", nameof(data));
        if (_models.Length < models.Length)
        {
            _models = new Matrix4x4[models.Length];
            _data = new Vector4[models.Length];
        }
        models.CopyTo(_models);
        data.CopyTo(_data);
        _count = models.Length;
        var local = SharedMesh is { IsDestroyed: false } mesh ? mesh.Bounds : default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < _count; i++)
        {
            var b = local.Transform(_models[i]);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        _bounds = _count > 0 ? Bounds.FromMinMax(min, max) : default;
    }
}
