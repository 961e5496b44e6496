/*
 * Tags a RenderCommand with its operation, which decides which of its fields apply.
 */
namespace Engine;

public enum RenderCommandKind
{
    SetTarget,
    Clear,
    DrawMesh,
    SetGlobalTexture,
    SetGlobalVector,
    SetGlobalFloat,
    SetGlobalMatrix,
    SetGlobalKeyword,
    GetTemporary,
    ReleaseTemporary,
    Blit,
    BeginSample,
    EndSample,
}
