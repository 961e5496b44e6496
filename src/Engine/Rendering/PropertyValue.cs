/*
 * Packs a shader property value of any kind into one immutable struct. Each Of overload sets the
 * kind and fills the single slot that kind uses, leaving the others at default. The accessors read
 * their slot without checking Kind, so PropertyTable's numeric, colour and matrix getters test it
 * first.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// One typed property value. Floats and integers live in <see cref="Vector"/>.X, colours in all four
/// components; textures and arrays are references.
/// </summary>
public readonly struct PropertyValue
{
    private PropertyValue(PropertyKind kind, Vector4 vector, Matrix4x4 matrix, object? reference)
    {
        Kind = kind;
        Vector = vector;
        Matrix = matrix;
        Reference = reference;
    }

    public PropertyKind Kind { get; }

    public Vector4 Vector { get; }

    public Matrix4x4 Matrix { get; }

    internal object? Reference { get; }

    public float Float => Vector.X;

    /// <summary>
    /// The cast drops the fraction towards zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int Integer => (int)Vector.X;

    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    /// <summary>
    /// Null both for an unset texture and for a value of another kind.
    /// </summary>
    public Texture? Texture => Reference as Texture;

    public float[]? Floats => Reference as float[];

    public Vector4[]? Vectors => Reference as Vector4[];

    public static PropertyValue Of(float value) => new(PropertyKind.Float, new Vector4(value, 0, 0, 0), default, null);

    /// <summary>
    /// Stored as a float, so integers beyond 16,777,216 in magnitude may round: 16,777,217 becomes
    /// 16,777,216.
    /// </summary>
    public static PropertyValue Of(int value) => new(PropertyKind.Integer, new Vector4(value, 0, 0, 0), default, null);

    public static PropertyValue Of(Color value) => new(PropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A), default, null);

    public static PropertyValue Of(Vector4 value) => new(PropertyKind.Vector, value, default, null);

    public static PropertyValue Of(Matrix4x4 value) => new(PropertyKind.Matrix, default, value, null);

    public static PropertyValue Of(Texture? value) => new(PropertyKind.Texture, default, default, value);

    /// <summary>
    /// Keeps the caller's array itself, so later writes to it show through; PropertyTable copies
    /// before calling.
    /// </summary>
    public static PropertyValue Of(float[] values) => new(PropertyKind.FloatArray, default, default, values);

    public static PropertyValue Of(Vector4[] values) => new(PropertyKind.VectorArray, default, default, values);

    public override string ToString() => Kind switch
    {
        PropertyKind.Float or PropertyKind.Integer => $"{Kind} {Vector.X}",
        PropertyKind.Matrix => $"Matrix {Matrix}",
        PropertyKind.Texture => $"Texture {Texture?.Name ?? "none"}",
        PropertyKind.FloatArray => $"FloatArray[{Floats!.Length}]",
        PropertyKind.VectorArray => $"VectorArray[{Vectors!.Length}]",
        _ => $"{Kind} {Vector}",
    };
}
