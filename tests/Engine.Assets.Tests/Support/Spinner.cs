namespace Engine.Assets.Tests;

/// <summary>A component for scene and template fixtures, with fields of the kinds content can set.</summary>
public sealed class Spinner : Component
{
    public float Speed;
    public string Label = "";
    public Color Tint;
    public Texture? Icon;
    public List<int> Steps = [];
    public int CreatedWithSpeedTimes100 = -1;

    protected override void OnCreated() => CreatedWithSpeedTimes100 = (int)(Speed * 100);
}
