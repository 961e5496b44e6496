namespace Engine;

/// <summary>
/// The passes a shader offers at one level of detail, with tags of their own (a replacement shader picks
/// the level whose tag matches the drawn material's). A shader draws with its highest level at or
/// below its <see cref="Shader.MaximumLod"/>.
/// </summary>
public sealed class ShaderLevel
{
    internal ShaderLevel(int lod, IReadOnlyDictionary<string, string> tags, IReadOnlyList<ShaderPass> passes)
    {
        Lod = lod;
        Tags = tags;
        Passes = passes;
        foreach (var pass in passes)
            pass.Level = this;
    }

    public int Lod { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public Shader Shader { get; internal set; } = null!;

    /// <summary>The level's tag, else the shader's.</summary>
    public string? Tag(string name) => Tags.TryGetValue(name, out var value) ? value : Shader.Tags.GetValueOrDefault(name);
}
