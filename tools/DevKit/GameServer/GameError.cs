namespace DevKit;

/// <summary>Thrown by a typed request handler to answer with an error code instead of a reply message.</summary>
public sealed class GameError(uint error, string message) : Exception(message)
{
    public uint Error { get; } = error;
}
