namespace Engine;

/// <summary>
/// The one table of 32 named layers. A layer is a number 0..31; a mask has bit n set for layer n.
/// The first layers are the engine's own, the rest the project's (the camera rig sits on layer 10).
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int UIModel = 8;
    public const int Entity = 9;
    public const int CameraRig = 10;
    public const int FakeShadow = 11;
    public const int NotCastShadow = 12;

    /// <summary>A mask with every layer.</summary>
    public const int Everything = -1;

    private static readonly string[] _names = new string[Count];

    static Layers() => Reset();

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        return Array.IndexOf(_names, name);
    }

    /// <summary>The name of a layer; the empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names (or, with an empty name, clears) a project layer.</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length > 0 && NameToLayer(name) is var other && other >= 0 && other != layer)
            throw new ArgumentException($"Layer name \"{name}\" is already layer {other}", nameof(name));
        _names[layer] = name;
    }

    /// <summary>Back to the built-in table.</summary>
    public static void Reset()
    {
        Array.Fill(_names, "");
        _names[Default] = "Default";
        _names[TransparentFX] = "TransparentFX";
        _names[IgnoreRaycast] = "IgnoreRaycast";
        _names[Water] = "Water";
        _names[UI] = "UI";
        _names[UIModel] = "UIModel";
        _names[Entity] = "Entity";
        _names[CameraRig] = "CameraRig";
        _names[FakeShadow] = "FakeShadow";
        _names[NotCastShadow] = "NotCastShadow";
    }
}
