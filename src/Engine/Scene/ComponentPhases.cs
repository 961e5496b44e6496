namespace Engine;

/// <summary>The per-frame phases a component type takes part in: the ones whose callback it overrides.</summary>
[Flags]
internal enum ComponentPhases
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
}
