namespace Engine;

/// <summary>How a curve moves between two keys: in a straight line, or holding the earlier key's value.</summary>
public enum AnimationInterpolation
{
    Linear,
    Step,
}
