namespace Engine;

/// <summary>One pass of a shader: GLSL 330 sources and render state, each state a value or a material property name.</summary>
public sealed record ShaderPass(string Name, string VertexSource, string FragmentSource, IReadOnlyDictionary<string, string> RenderState);
