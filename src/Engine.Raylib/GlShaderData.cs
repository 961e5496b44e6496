namespace Engine;

/// <summary>A shader's compiled variants on one device; a null entry is a variant that failed and draws as the error shader.</summary>
internal sealed class GlShaderData(GlResourceTable owner)
{
    public GlResourceTable Owner { get; } = owner;

    public Dictionary<(ShaderPass Pass, ulong Variant, bool Skinned, bool Instanced), GlProgram?> Programs { get; } = [];
}
