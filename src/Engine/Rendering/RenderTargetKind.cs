/*
 * Tells apart the kinds of destination a render target id names.
 */
namespace Engine;

public enum RenderTargetKind
{
    Screen,
    CameraTarget,
    Texture,
    Temporary,
}
