namespace Engine;

public enum SceneLoadMode
{
    /// <summary>Unloads every loaded scene first; objects kept across loads stay.</summary>
    Single,

    /// <summary>Adds the scene to those loaded.</summary>
    Additive,
}
