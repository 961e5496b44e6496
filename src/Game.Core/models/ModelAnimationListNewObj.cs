namespace ZD;

/// <summary>The data asset behind <see cref="ModelAnimationListNew"/>: a model's clip list kept apart from the model.</summary>
public class ModelAnimationListNewObj
{
    public string abPath = "";
    public string animCtrlPath = "";
    public string otherInfo = "";
    public List<AnimationInfos> animsList = [];
}
