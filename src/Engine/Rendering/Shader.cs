namespace Engine;

/// <summary>
/// A shader asset: a name, tags such as "RenderType", a render queue, the keywords it has variants for,
/// its properties with defaults, and its passes by level of detail. The format is JSON
/// (docs/shader-format.md); the device compiles each pass per set of enabled keywords on first use and
/// keeps the result. A pass that fails to compile draws in the error colour and leaves
/// <see cref="LastError"/> naming the shader, the pass and the line. Loaded shaders are found by name with <see cref="Lookup"/>.
/// </summary>
public sealed class Shader : RenderObject
{
    public const int MaxKeywords = 64;

    private static readonly Dictionary<string, List<Shader>> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _keywordIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PropertyKind> _declared;
    private int _maximumLod = int.MaxValue;
    private ShaderLevel? _activeLevel;

    internal Shader(string name, IReadOnlyDictionary<string, string> tags, int renderQueue, IReadOnlyList<string> keywords,
        Dictionary<int, PropertyKind> declared, PropertyTable defaults, IReadOnlyList<ShaderLevel> levels)
        : base(name)
    {
        if (keywords.Count > MaxKeywords)
            throw new ShaderFormatException($"Shader \"{name}\": {keywords.Count} keywords, at most {MaxKeywords}");
        Tags = tags;
        RenderQueue = renderQueue;
        Keywords = keywords;
        for (var i = 0; i < keywords.Count; i++)
            _keywordIndex[keywords[i]] = i;
        _declared = declared;
        Defaults = defaults;
        Levels = [.. levels.OrderByDescending(l => l.Lod)];
        foreach (var level in Levels)
            level.Shader = this;
        _activeLevel = PickLevel();
    }

    /// <summary>The built-in shader drawn in place of one that failed to compile: plain magenta.</summary>
    public static Shader ErrorShader => BuiltinShaders.Error;

    public IReadOnlyDictionary<string, string> Tags { get; }

    /// <summary>Queue of materials that do not set their own (2000 opaque geometry, 3000 transparent).</summary>
    public int RenderQueue { get; }

    /// <summary>Keywords with variants, in declaration order.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Declared properties with their default values.</summary>
    public PropertyTable Defaults { get; }

    /// <summary>Levels of detail, highest first.</summary>
    public IReadOnlyList<ShaderLevel> Levels { get; }

    /// <summary>The highest level of detail the shader offers.</summary>
    public int Lod => Levels.Count > 0 ? Levels[0].Lod : 0;

    /// <summary>Levels above this are not used; a shader with no level at or below it draws nothing.</summary>
    public int MaximumLod
    {
        get => _maximumLod;
        set
        {
            _maximumLod = value;
            _activeLevel = PickLevel();
        }
    }

    /// <summary>The level drawn now; null when <see cref="MaximumLod"/> is below every level.</summary>
    public ShaderLevel? ActiveLevel => _activeLevel;

    /// <summary>The passes of the active level.</summary>
    public IReadOnlyList<ShaderPass> Passes => _activeLevel?.Passes ?? [];

    /// <summary>Variant bits of the global keywords, as of <see cref="GlobalMaskVersion"/>.</summary>
    internal ulong GlobalMask { get; set; }

    internal int GlobalMaskVersion { get; set; } = -1;

    /// <summary>The variant bit of the engine's lightmap keyword, 0 when the shader has no such variant.</summary>
    internal ulong LightmapKeywordBit => KeywordIndex(ShaderBuiltins.LightmapKeyword) is var i and >= 0 ? 1UL << i : 0;

    /// <summary>The latest compile or link error of one of its passes, naming the pass and the line.</summary>
    public string? LastError { get; internal set; }

    /// <summary>The first of the loaded shaders with this name, newest first; null when none is loaded.</summary>
    public static Shader? Lookup(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _loaded.TryGetValue(name, out var list) && list.Count > 0 ? list[^1] : null;
    }

    /// <summary>Reads a shader from its JSON description and makes it findable by name.</summary>
    /// <exception cref="ShaderFormatException">The description is malformed; the message says where.</exception>
    public static Shader FromJson(string json, string? fallbackName = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Register(ShaderJson.Parse(System.Text.Encoding.UTF8.GetBytes(json), fallbackName));
    }

    /// <inheritdoc cref="FromJson(string, string?)"/>
    public static Shader FromJson(ReadOnlySpan<byte> utf8Json, string? fallbackName = null) => Register(ShaderJson.Parse(utf8Json, fallbackName));

    public bool HasProperty(int id) => _declared.ContainsKey(id);

    public bool HasProperty(string name) => HasProperty(PropertyNames.ToId(name));

    public PropertyKind? PropertyKindOf(int id) => _declared.TryGetValue(id, out var kind) ? kind : null;

    /// <summary>Index of a declared keyword, or -1.</summary>
    public int KeywordIndex(string keyword) => _keywordIndex.TryGetValue(keyword, out var i) ? i : -1;

    /// <summary>The variant bits of the declared keywords among <paramref name="keywords"/>.</summary>
    public ulong KeywordMask(IEnumerable<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(keywords);
        var mask = 0UL;
        foreach (var k in keywords)
        {
            if (_keywordIndex.TryGetValue(k, out var i))
                mask |= 1UL << i;
        }
        return mask;
    }

    /// <summary>The keywords of a variant mask, in declaration order.</summary>
    public IReadOnlyList<string> KeywordsOf(ulong mask)
    {
        var list = new List<string>();
        for (var i = 0; i < Keywords.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
                list.Add(Keywords[i]);
        }
        return list;
    }

    /// <summary>The level a replacement draw uses for a material whose shader has <paramref name="tagValue"/> for the tag.</summary>
    public ShaderLevel? LevelForTag(string tag, string? tagValue)
    {
        foreach (var level in Levels)
        {
            if (level.Lod > _maximumLod)
                continue;
            if (tag.Length == 0 || (tagValue is not null && level.Tag(tag) == tagValue))
                return level;
        }
        return null;
    }

    protected override void OnDestroyed()
    {
        if (_loaded.TryGetValue(Name, out var list))
            list.Remove(this);
    }

    private static Shader Register(Shader shader)
    {
        if (!_loaded.TryGetValue(shader.Name, out var list))
            _loaded[shader.Name] = list = [];
        list.Add(shader);
        return shader;
    }

    private ShaderLevel? PickLevel()
    {
        foreach (var level in Levels)
        {
            if (level.Lod <= _maximumLod)
                return level;
        }
        return null;
    }
}
