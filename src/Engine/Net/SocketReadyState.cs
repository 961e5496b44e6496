namespace Engine;

/// <summary>The state of a <see cref="WebSocketClient"/> as the main thread sees it.</summary>
public enum SocketReadyState
{
    Connecting,
    Open,
    Closing,
    Closed,
}
