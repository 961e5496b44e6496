using System.Numerics;

namespace Engine;

/// <summary>
/// Typed shader property values keyed by property id (<see cref="PropertyNames"/>). Materials, property
/// blocks and the global table keep their values here. Every change bumps <see cref="Version"/>, so
/// consumers can tell whether anything changed since they last looked.
/// </summary>
public class PropertyTable
{
    private readonly Dictionary<int, PropertyValue> _values = [];

    public int Count => _values.Count;

    /// <summary>Changes with every write.</summary>
    public int Version { get; private set; }

    public IEnumerable<KeyValuePair<int, PropertyValue>> Values => _values;

    public bool Has(int id) => _values.ContainsKey(id);

    public bool Has(string name) => Has(PropertyNames.ToId(name));

    public bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    public void Set(int id, PropertyValue value)
    {
        if (id <= 0)
            throw new ArgumentOutOfRangeException(nameof(id), id, "property ids start at 1 (PropertyNames.ToId)");
        _values[id] = value;
        Version++;
    }

    public bool Remove(int id)
    {
        if (!_values.Remove(id))
            return false;
        Version++;
        return true;
    }

    public void Clear()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        Version++;
    }

    /// <summary>Copies every value of <paramref name="other"/> over this table's.</summary>
    public void CopyFrom(PropertyTable other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Arrays are copied too: this table reuses its arrays when they are set again.
        foreach (var (id, value) in other._values)
        {
            _values[id] = value.Kind switch
            {
                PropertyKind.FloatArray => PropertyValue.Of((float[])value.Floats!.Clone()),
                PropertyKind.VectorArray => PropertyValue.Of((Vector4[])value.Vectors!.Clone()),
                _ => value,
            };
        }
        Version++;
    }

    public void SetFloat(int id, float value) => Set(id, PropertyValue.Of(value));

    public void SetFloat(string name, float value) => SetFloat(PropertyNames.ToId(name), value);

    public void SetInteger(int id, int value) => Set(id, PropertyValue.Of(value));

    public void SetInteger(string name, int value) => SetInteger(PropertyNames.ToId(name), value);

    public void SetColor(int id, Color value) => Set(id, PropertyValue.Of(value));

    public void SetColor(string name, Color value) => SetColor(PropertyNames.ToId(name), value);

    public void SetVector(int id, Vector4 value) => Set(id, PropertyValue.Of(value));

    public void SetVector(string name, Vector4 value) => SetVector(PropertyNames.ToId(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => Set(id, PropertyValue.Of(value));

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(PropertyNames.ToId(name), value);

    public void SetTexture(int id, Texture? value) => Set(id, PropertyValue.Of(value));

    public void SetTexture(string name, Texture? value) => SetTexture(PropertyNames.ToId(name), value);

    /// <summary>Stores a copy of the values.</summary>
    public void SetFloats(int id, ReadOnlySpan<float> values) => Set(id, PropertyValue.Of(Reuse(id, values)));

    public void SetFloats(string name, ReadOnlySpan<float> values) => SetFloats(PropertyNames.ToId(name), values);

    /// <summary>Stores a copy of the values.</summary>
    public void SetVectors(int id, ReadOnlySpan<Vector4> values) => Set(id, PropertyValue.Of(Reuse(id, values)));

    public void SetVectors(string name, ReadOnlySpan<Vector4> values) => SetVectors(PropertyNames.ToId(name), values);

    /// <summary>Colours are stored as a vector array.</summary>
    public void SetColors(int id, ReadOnlySpan<Color> values)
    {
        var vectors = new Vector4[values.Length];
        for (var i = 0; i < values.Length; i++)
            vectors[i] = new Vector4(values[i].R, values[i].G, values[i].B, values[i].A);
        Set(id, PropertyValue.Of(vectors));
    }

    public void SetColors(string name, ReadOnlySpan<Color> values) => SetColors(PropertyNames.ToId(name), values);

    /// <summary>The value as a float (integers convert); 0 when missing or of another kind.</summary>
    public float GetFloat(int id) => _values.TryGetValue(id, out var v) && v.Kind is PropertyKind.Float or PropertyKind.Integer ? v.Float : 0f;

    public float GetFloat(string name) => GetFloat(PropertyNames.ToId(name));

    /// <summary>The value as an integer (floats truncate); 0 when missing or of another kind.</summary>
    public int GetInteger(int id) => _values.TryGetValue(id, out var v) && v.Kind is PropertyKind.Float or PropertyKind.Integer ? v.Integer : 0;

    public int GetInteger(string name) => GetInteger(PropertyNames.ToId(name));

    /// <summary>Colours and vectors read either way; clear black when missing.</summary>
    public Color GetColor(int id) => _values.TryGetValue(id, out var v) && v.Kind is PropertyKind.Color or PropertyKind.Vector ? v.Color : Color.Clear;

    public Color GetColor(string name) => GetColor(PropertyNames.ToId(name));

    public Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) && v.Kind is PropertyKind.Color or PropertyKind.Vector ? v.Vector : Vector4.Zero;

    public Vector4 GetVector(string name) => GetVector(PropertyNames.ToId(name));

    /// <summary>The identity when missing.</summary>
    public Matrix4x4 GetMatrix(int id) => _values.TryGetValue(id, out var v) && v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;

    public Matrix4x4 GetMatrix(string name) => GetMatrix(PropertyNames.ToId(name));

    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var v) ? v.Texture : null;

    public Texture? GetTexture(string name) => GetTexture(PropertyNames.ToId(name));

    public float[] GetFloats(int id) => _values.TryGetValue(id, out var v) && v.Floats is { } f ? [.. f] : [];

    public Vector4[] GetVectors(int id) => _values.TryGetValue(id, out var v) && v.Vectors is { } f ? [.. f] : [];

    // Arrays set every frame keep their storage when the length stays.
    private T[] Reuse<T>(int id, ReadOnlySpan<T> values)
    {
        var array = _values.TryGetValue(id, out var old) && old.Reference is T[] existing && existing.Length == values.Length
            ? existing
            : new T[values.Length];
        values.CopyTo(array);
        return array;
    }
}
