/*
 * Keeps one dictionary per value type, so the same property name may stand in several of them at
 * once. Names and keywords are compared ordinally, which makes them case-sensitive. The name is
 * fixed at construction, while the shader, queue and collection contents stay open to change.
 */
using System.Numerics;

namespace Engine;

/// <summary>A shader with typed property values, keywords and a render queue, as loaded from content.</summary>
public sealed class Material
{
    public Material(string name, Shader? shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }

    public Shader? Shader { get; set; }

    /// <summary>-1: the shader's own queue.</summary>
    public int RenderQueue { get; set; } = -1;

    public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Matrix4x4> Matrices { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A null value keeps the name present without a texture, which is different from a missing
    /// key.
    /// </summary>
    public Dictionary<string, Texture?> Textures { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float[]> FloatArrays { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vector4[]> VectorArrays { get; } = new(StringComparer.Ordinal);
}
