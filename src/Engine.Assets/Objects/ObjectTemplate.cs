namespace Engine;

/// <summary>A scene-object hierarchy to instantiate; the assets it refers to are loaded with it.</summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, ObjectSpec root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    public ObjectSpec Root { get; }
}
