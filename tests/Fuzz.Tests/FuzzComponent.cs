using Engine;

namespace Fuzz.Tests;

/// <summary>A component whose fields take every kind of value content can set, for the scene and template targets.</summary>
public sealed class FuzzComponent : Component
{
    public float Speed;
    public string Label = "";
    public Color Tint;
    public Texture? Icon;
    public List<int> Steps = [];
    public bool Enabled2;
}
