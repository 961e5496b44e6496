namespace ZD;

/// <summary>One baked clip: its name, length in seconds and whether it loops.</summary>
public sealed class BakedSkinClip
{
    public string name = "";

    public float length;

    public bool loop = true;
}
