namespace Engine;

/// <summary>The kind of a received WebSocket message.</summary>
public enum SocketFrameType
{
    Text,
    Binary,
}
