namespace Engine;

/// <summary>One active uniform of a linked program: where it is, its GL type and array size, and what fills it.</summary>
internal sealed record GlUniform(string Name, int Location, int Type, int Size, GlBuiltin Builtin, int PropertyId, int Unit);
