namespace Engine;

/// <summary>The three severities of the engine log.</summary>
public enum LogSeverity
{
    Information,
    Warning,
    Error,
}
