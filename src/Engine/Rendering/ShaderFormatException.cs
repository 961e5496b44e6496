namespace Engine;

/// <summary>A shader description that cannot be read; the message names the shader and what is wrong.</summary>
public sealed class ShaderFormatException : FormatException
{
    public ShaderFormatException(string message)
        : base(message)
    {
    }

    public ShaderFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ShaderFormatException()
    {
    }
}
