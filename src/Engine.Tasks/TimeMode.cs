namespace Engine.Tasks;

/// <summary>Which clock a delay counts: game time follows the time scale, real time does not.</summary>
public enum TimeMode
{
    Game,
    Real,
}
