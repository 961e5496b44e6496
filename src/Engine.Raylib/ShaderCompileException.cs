namespace Engine;

/// <summary>A pass variant that does not compile or link; the message names the shader, the pass and the line.</summary>
internal sealed class ShaderCompileException(string message) : Exception(message);
