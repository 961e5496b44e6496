namespace Engine;

/// <summary>How particles combine with what is behind them: as the material says, by alpha, or adding light.</summary>
public enum ParticleBlend
{
    Material,
    Alpha,
    Additive,
}
