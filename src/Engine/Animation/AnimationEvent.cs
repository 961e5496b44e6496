namespace Engine;

/// <summary>
/// A named call at a time of a clip. The animator calls the public method <see cref="Name"/> on the components
/// of its object, with <see cref="Argument"/> when the method takes one parameter (text, number or object).
/// </summary>
public sealed record AnimationEvent(float Time, string Name, string? Argument = null);
