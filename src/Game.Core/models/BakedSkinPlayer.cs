using Engine;

namespace ZD;

/// <summary>Plays one model's baked clips: the clip by name and its time, advanced once per frame by the host.</summary>
public sealed class BakedSkinPlayer
{
    public BakedSkinPlayer(SceneObject sceneObject, BakedSkinResources res, Material? mtrl)
    {
        SceneObject = sceneObject;
        Resources = res;
        Material = mtrl;
    }

    public SceneObject SceneObject { get; }

    public BakedSkinResources Resources { get; }

    public Material? Material { get; }

    public bool RootMotionEnabled { get; set; } = true;

    public bool LODEnabled { get; set; } = true;

    public BakedSkinCullingMode CullingMode { get; set; } = BakedSkinCullingMode.AlwaysAnimate;

    public BakedSkinClip? PlayingClip { get; private set; }

    public float Time { get; private set; }

    /// <summary>Starts the clip named <paramref name="clipName"/> from its beginning; an unknown name changes nothing.</summary>
    public void Play(string clipName)
    {
        var clip = Resources.anim?.clips.FirstOrDefault(c => c.name == clipName);
        if (clip is null)
            return;
        PlayingClip = clip;
        Time = 0;
    }

    /// <summary>
    /// What the baked-skin shader reads for this player: the first texel of the current frame, of the next one,
    /// and how far between them the clip time is.
    /// </summary>
    public System.Numerics.Vector4 FrameData()
    {
        if (PlayingClip is not { } clip || Resources.anim is not { } anim || clip.frameCount <= 0)
            return default;
        var stride = anim.boneCount * 3;
        var exact = Time * clip.frameRate;
        var frame = Math.Clamp((int)exact, 0, clip.frameCount - 1);
        var next = frame + 1 < clip.frameCount ? frame + 1 : clip.loop ? 0 : frame;
        return new System.Numerics.Vector4(clip.pixelStart + frame * stride, clip.pixelStart + next * stride, Math.Clamp(exact - (int)exact, 0f, 1f), 0f);
    }

    public void Update(float deltaTime)
    {
        if (PlayingClip is not { } clip)
            return;
        Time += deltaTime;
        if (clip.length > 0 && Time >= clip.length)
            Time = clip.loop ? Time % clip.length : clip.length;
    }
}
