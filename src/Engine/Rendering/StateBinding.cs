namespace Engine;

/// <summary>
/// One render-state setting of a pass: a fixed value, or the value of a material property (a blend
/// factor from "_SrcBlend", depth writing from "_ZWrite") with the fixed value as its default.
/// </summary>
public readonly record struct StateBinding(float Value, int PropertyId = 0)
{
    public bool IsBound => PropertyId > 0;

    public string? PropertyName => IsBound ? PropertyNames.ToName(PropertyId) : null;

    /// <summary>The value for a draw: property block, then material, then the global table, then the shader's default.</summary>
    public float Resolve(Shader shader, Material? material, PropertyBlock? block)
    {
        if (!IsBound)
            return Value;
        if (block is not null && block.TryGet(PropertyId, out var b) && IsNumber(b))
            return b.Float;
        if (material is not null && material.Properties.TryGet(PropertyId, out var m) && IsNumber(m))
            return m.Float;
        if (ShaderGlobals.Table.TryGet(PropertyId, out var g) && IsNumber(g))
            return g.Float;
        if (shader.Defaults.TryGet(PropertyId, out var d) && IsNumber(d))
            return d.Float;
        return Value;
    }

    private static bool IsNumber(PropertyValue v) => v.Kind is PropertyKind.Float or PropertyKind.Integer;
}
