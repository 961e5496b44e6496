namespace Engine;

/// <summary>The graphics API of a render device; the numbers are stable (scripts compare them).</summary>
public enum GraphicsApi
{
    /// <summary>No GPU: the headless device.</summary>
    None = 4,
    OpenGLES2 = 8,
    OpenGLES3 = 11,
    OpenGLCore = 17,
}
