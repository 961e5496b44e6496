namespace ZD;

/// <summary>One baked clip: its name, length in seconds and whether it loops.</summary>
public sealed class BakedSkinClip
{
    public string name = "";

    public float length;

    public bool loop = true;

    /// <summary>Baked frames per second, and how many frames were baked.</summary>
    public float frameRate = 30f;

    public int frameCount;

    /// <summary>The texel where the clip's first frame starts in the bone texture.</summary>
    public int pixelStart;
}
