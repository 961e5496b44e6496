using System.Numerics;

namespace Engine;

/// <summary>
/// A shader with typed property values, keywords and a render queue. Values a material does not set
/// come from the global table and then from the shader's defaults.
/// </summary>
public sealed class Material : RenderObject
{
    public static readonly int MainColorId = PropertyNames.ToId("_Color");
    public static readonly int MainTextureId = PropertyNames.ToId("_MainTex");

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    // The last pass state resolved for this material, until its values or the globals change.
    private ShaderPass? _statePass;
    private Shader? _stateShader;
    private int _stateVersion = -1;
    private int _stateGlobals = -1;
    private RenderState _state;

    // The variant bits of the material's keywords, cached per shader and keyword change.
    private Shader? _maskShader;
    private int _maskVersion = -1;
    private ulong _mask;

    public Material(Shader shader)
        : base(shader?.Name ?? throw new ArgumentNullException(nameof(shader))) => _shader = shader;

    /// <summary>A copy: same shader, values, keywords and queue.</summary>
    public Material(Material source)
        : base(source?.Name ?? throw new ArgumentNullException(nameof(source)))
    {
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        Properties.CopyFrom(source.Properties);
        foreach (var k in source._keywords)
            _keywords.Add(k);
    }

    /// <summary>A destroyed shader draws as the error shader.</summary>
    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public PropertyTable Properties { get; } = new();

    /// <summary>The material's own queue, or the shader's while none is set; setting -1 returns to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : Math.Min(value, 5000);
    }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public int KeywordVersion { get; private set; }

    public Color MainColor
    {
        get => GetColor(MainColorId);
        set => SetColor(MainColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureId);
        set => SetTexture(MainTextureId, value);
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (enabled ? _keywords.Add(keyword) : _keywords.Remove(keyword))
            KeywordVersion++;
    }

    public bool IsKeywordOn(string keyword) => _keywords.Contains(keyword);

    /// <summary>Replaces every keyword.</summary>
    public void SetKeywords(IEnumerable<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(keywords);
        _keywords.Clear();
        foreach (var k in keywords)
            _keywords.Add(k);
        KeywordVersion++;
    }

    /// <summary>The shader declares the property, or the material holds a value for it.</summary>
    public bool HasProperty(int id) => _shader.HasProperty(id) || Properties.Has(id);

    public bool HasProperty(string name) => HasProperty(PropertyNames.ToId(name));

    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Properties.CopyFrom(other.Properties);
    }

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    public void SetInteger(int id, int value) => Properties.SetInteger(id, value);

    public void SetInteger(string name, int value) => Properties.SetInteger(name, value);

    public void SetColor(int id, Color value) => Properties.SetColor(id, value);

    public void SetColor(string name, Color value) => Properties.SetColor(name, value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    public void SetMatrix(int id, Matrix4x4 value) => Properties.SetMatrix(id, value);

    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(name, value);

    public void SetTexture(int id, Texture? value) => Properties.SetTexture(id, value);

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);

    public void SetFloats(int id, ReadOnlySpan<float> values) => Properties.SetFloats(id, values);

    public void SetVectors(int id, ReadOnlySpan<Vector4> values) => Properties.SetVectors(id, values);

    public void SetColors(int id, ReadOnlySpan<Color> values) => Properties.SetColors(id, values);

    public float GetFloat(int id) => Lookup(id, out var v) && v.Kind is PropertyKind.Float or PropertyKind.Integer ? v.Float : 0f;

    public float GetFloat(string name) => GetFloat(PropertyNames.ToId(name));

    public int GetInteger(int id) => Lookup(id, out var v) && v.Kind is PropertyKind.Float or PropertyKind.Integer ? v.Integer : 0;

    public int GetInteger(string name) => GetInteger(PropertyNames.ToId(name));

    public Color GetColor(int id) => Lookup(id, out var v) && v.Kind is PropertyKind.Color or PropertyKind.Vector ? v.Color : Color.Clear;

    public Color GetColor(string name) => GetColor(PropertyNames.ToId(name));

    public Vector4 GetVector(int id) => Lookup(id, out var v) && v.Kind is PropertyKind.Color or PropertyKind.Vector ? v.Vector : Vector4.Zero;

    public Vector4 GetVector(string name) => GetVector(PropertyNames.ToId(name));

    public Matrix4x4 GetMatrix(int id) => Lookup(id, out var v) && v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(int id) => Lookup(id, out var v) ? v.Texture : null;

    public Texture? GetTexture(string name) => GetTexture(PropertyNames.ToId(name));

    /// <summary>The variant bits of the material's keywords that its shader declares.</summary>
    internal ulong KeywordMask
    {
        get
        {
            if (_maskShader != _shader || _maskVersion != KeywordVersion)
            {
                _mask = _shader.KeywordMask(_keywords);
                _maskShader = _shader;
                _maskVersion = KeywordVersion;
            }
            return _mask;
        }
    }

    /// <summary>The pass's state with this material's values, without a property block; kept until something it reads changes.</summary>
    internal RenderState StateFor(Shader shader, ShaderPass pass)
    {
        var globals = ShaderGlobals.Table.Version + shader.Defaults.Version;
        if (pass != _statePass || shader != _stateShader || Properties.Version != _stateVersion || globals != _stateGlobals)
        {
            _state = pass.State.Resolve(shader, this, null);
            (_statePass, _stateShader, _stateVersion, _stateGlobals) = (pass, shader, Properties.Version, globals);
        }
        return _state;
    }

    // The material's own value, else the shader's default.
    private bool Lookup(int id, out PropertyValue value) => Properties.TryGet(id, out value) || _shader.Defaults.TryGet(id, out value);
}
