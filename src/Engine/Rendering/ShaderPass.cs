namespace Engine;

/// <summary>One pass of a shader: GLSL 330 vertex and fragment sources and the render state it draws with.</summary>
public sealed class ShaderPass
{
    internal ShaderPass(string name, int index, IReadOnlyDictionary<string, string> tags, string vertexSource, string fragmentSource, RenderStateBindings state)
    {
        Name = name;
        Index = index;
        Tags = tags;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        State = state;
    }

    public string Name { get; }

    /// <summary>Position among its level's passes; draws name a pass by it.</summary>
    public int Index { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public RenderStateBindings State { get; }

    /// <summary>The level of detail this pass belongs to.</summary>
    public ShaderLevel Level { get; internal set; } = null!;

    public override string ToString() => Name.Length > 0 ? $"pass {Index} \"{Name}\"" : $"pass {Index}";
}
