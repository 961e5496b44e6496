namespace Engine;

/// <summary>The colour space lighting is computed in; colours authored in the other one are converted on the way in.</summary>
public enum ColorSpace
{
    Gamma,
    Linear,
}
