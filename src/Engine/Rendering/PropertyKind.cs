namespace Engine;

/// <summary>The type of a shader property value.</summary>
public enum PropertyKind
{
    Float,
    Integer,
    Color,
    Vector,
    Matrix,
    Texture,
    FloatArray,
    VectorArray,
}
