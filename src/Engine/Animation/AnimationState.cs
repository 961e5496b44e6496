namespace Engine;

/// <summary>A state of an animation controller: the clip it plays and its speed.</summary>
public sealed record AnimationState(string Name, AnimationClip? Clip, float Speed);
