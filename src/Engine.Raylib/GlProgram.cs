namespace Engine;

/// <summary>A compiled and linked variant of one shader pass.</summary>
internal sealed class GlProgram(uint id, GlUniform[] uniforms)
{
    public uint Id { get; } = id;

    public GlUniform[] Uniforms { get; } = uniforms;
}
