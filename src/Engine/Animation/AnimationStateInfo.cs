namespace Engine;

/// <summary>Where an animator stands in a state: its name, the clip length and the time played, in clip lengths.</summary>
public readonly record struct AnimationStateInfo(string Name, float Length, float NormalizedTime, float Speed);
