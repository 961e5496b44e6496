namespace Engine;

/// <summary>A shader description from content; compiled per keyword set by the backend on first use.</summary>
public sealed class Shader
{
    public Shader(string name, IReadOnlyDictionary<string, string> tags, int lod, IReadOnlyList<string> keywords, IReadOnlyList<ShaderPass> passes)
    {
        Name = name;
        Tags = tags;
        Lod = lod;
        Keywords = keywords;
        Passes = passes;
    }

    public string Name { get; }

    /// <summary>Tags such as "RenderType", for replacement shaders.</summary>
    public IReadOnlyDictionary<string, string> Tags { get; }

    public int Lod { get; }

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }
}
