namespace ZD;

/// <summary>One clip of a model: the content it loads from, the clip's path inside it and its length in seconds.</summary>
public class AnimationInfos
{
    public string abPath = "";
    public string animPath = "";
    public float clipLength;
}
