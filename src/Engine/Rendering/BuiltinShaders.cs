/*
 * Parses the engine's built-in shaders from embedded JSON on first use and keeps one material for
 * each. Reading a material property reads its shader property first, so the shader is live before
 * the material is checked against it. The caches are static fields passed by reference to two
 * helpers, which replace a destroyed object at the next read; callers that hold on to a result
 * miss that replacement.
 */
namespace Engine;

/// <summary>The engine's own shaders: the error colour, the plain copy of blits and the depth-only pass.</summary>
internal static class BuiltinShaders
{
    private static Shader? _error, _copy, _depth;
    private static Material? _copyMaterial, _depthMaterial, _errorMaterial;

    public static Shader Error => Live(ref _error, ErrorJson);

    public static Shader Copy => Live(ref _copy, CopyJson);

    public static Shader Depth => Live(ref _depth, DepthJson);

    public static Material ErrorMaterial => LiveMaterial(ref _errorMaterial, Error);

    public static Material CopyMaterial => LiveMaterial(ref _copyMaterial, Copy);

    public static Material DepthMaterial => LiveMaterial(ref _depthMaterial, Depth);

    private static Shader Live(ref Shader? slot, string json)
    {
        // Built-ins are not registered by name: content cannot find or replace them.
        if (slot is null || slot.IsDestroyed)
            slot = ShaderJson.Parse(System.Text.Encoding.UTF8.GetBytes(json), null);
        return slot;
    }

    private static Material LiveMaterial(ref Material? slot, Shader shader)
    {
        // The last test covers a rebuilt shader: if Copy was destroyed, reading it gives a new
        // instance, and a cached material that is still alive but tied to the old one is replaced.
        if (slot is null || slot.IsDestroyed || slot.Shader != shader)
            slot = new Material(shader);
        return slot;
    }

    /// <summary>
    /// With culling off, both sides of a face show in opaque magenta. The source calls
    /// e_SkinMatrix() without declaring it, so the shader build has to supply it.
    /// </summary>
    private const string ErrorJson = """
        {
          "name": "Hidden/Engine/Error",
          "passes": [{
            "state": { "cull": "Off" },
            "vertex": [
              "in vec3 a_Position;",
              "uniform mat4 e_ModelViewProjection;",
              "void main() { gl_Position = e_ModelViewProjection * (e_SkinMatrix() * vec4(a_Position, 1.0)); }"
            ],
            "fragment": [
              "out vec4 o_Color;",
              "void main() { o_Color = vec4(1.0, 0.0, 1.0, 1.0); }"
            ]
          }]
        }
        """;

    /// <summary>
    /// Positions reach clip space without a matrix, so x and y must already span -1..1 to fill the
    /// target; neither stored depth nor winding rejects the draw.
    /// </summary>
    private const string CopyJson = """
        {
          "name": "Hidden/Engine/Copy",
          "properties": { "_MainTex": { "type": "texture" } },
          "passes": [{
            "state": { "zTest": "Always", "zWrite": "Off", "cull": "Off" },
            "vertex": [
              "in vec3 a_Position;",
              "in vec2 a_Uv;",
              "out vec2 v_Uv;",
              "void main() { v_Uv = a_Uv; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }"
            ],
            "fragment": [
              "uniform sampler2D _MainTex;",
              "in vec2 v_Uv;",
              "out vec4 o_Color;",
              "void main() { o_Color = texture(_MainTex, v_Uv); }"
            ]
          }]
        }
        """;

    /// <summary>
    /// The zero colour mask leaves the target's colour untouched, so the empty fragment stage needs
    /// no output.
    /// </summary>
    private const string DepthJson = """
        {
          "name": "Hidden/Engine/Depth",
          "passes": [{
            "state": { "colorMask": "0" },
            "vertex": [
              "in vec3 a_Position;",
              "uniform mat4 e_ModelViewProjection;",
              "void main() { gl_Position = e_ModelViewProjection * (e_SkinMatrix() * vec4(a_Position, 1.0)); }"
            ],
            "fragment": [
              "void main() { }"
            ]
          }]
        }
        """;
}
