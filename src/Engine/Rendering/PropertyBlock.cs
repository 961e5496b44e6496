namespace Engine;

/// <summary>Property values that override a material's for one renderer or one draw, without copying the material.</summary>
public sealed class PropertyBlock : PropertyTable
{
    public bool IsEmpty => Count == 0;
}
