namespace Engine;

/// <summary>A change between controller states when a parameter condition holds (an empty From: any state).</summary>
public sealed record AnimationTransition(string From, string To, string? Parameter, float Threshold, float Duration);
