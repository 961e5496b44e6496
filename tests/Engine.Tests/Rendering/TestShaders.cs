namespace Engine.Tests;

/// <summary>Small shader descriptions for rendering tests; names are unique per call so tests do not see each other's.</summary>
internal static class TestShaders
{
    private static int _count;

    public const string Vertex = "in vec3 a_Position; uniform mat4 e_ModelViewProjection; void main() { gl_Position = e_ModelViewProjection * vec4(a_Position, 1.0); }";
    public const string Fragment = "uniform vec4 _Color; out vec4 o; void main() { o = _Color; }";

    public static string UniqueName(string stem) => $"Test/{stem}{Interlocked.Increment(ref _count)}";

    /// <summary>One pass with the blend, depth-write and queue settings bound to material properties.</summary>
    public static Shader Bound(string renderType = "Opaque", string queue = "Geometry", string keywords = "") => Shader.FromJson($$"""
        {
          "name": "{{UniqueName(renderType)}}",
          "tags": { "RenderType": "{{renderType}}" },
          "queue": "{{queue}}",
          "keywords": [{{keywords}}],
          "properties": {
            "_Color": { "type": "color", "default": [1, 1, 1, 1] },
            "_SrcBlend": { "type": "float", "default": 1 },
            "_DstBlend": { "type": "float", "default": 0 },
            "_ZWrite": { "type": "float", "default": 1 }
          },
          "passes": [{
            "name": "Main",
            "state": { "blend": ["_SrcBlend", "_DstBlend"], "zWrite": "_ZWrite" },
            "vertex": "{{Vertex}}",
            "fragment": "{{Fragment}}"
          }]
        }
        """);
}
