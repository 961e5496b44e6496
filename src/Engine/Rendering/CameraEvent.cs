namespace Engine;

/// <summary>Points in a camera's drawing where attached command buffers run.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque,
    AfterForwardOpaque,
    BeforeTransparent,
    AfterEverything,
}
