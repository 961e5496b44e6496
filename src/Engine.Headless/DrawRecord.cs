namespace Engine;

/// <summary>One draw the headless device was asked for, with what the GPU would have used.</summary>
public sealed record DrawRecord(
    string Target,
    string? Camera,
    string Mesh,
    int SubMesh,
    string Material,
    string Shader,
    int Pass,
    string PassName,
    IReadOnlyList<string> Keywords,
    RenderState State,
    Renderer? Renderer);
