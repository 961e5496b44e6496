namespace Engine;

/// <summary>A scene as content: its name and root objects.</summary>
public sealed class SceneAsset
{
    public SceneAsset(string name, IReadOnlyList<ObjectSpec> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    public IReadOnlyList<ObjectSpec> Roots { get; }
}
