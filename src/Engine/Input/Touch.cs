using System.Numerics;

namespace Engine;

/// <summary>One finger (or the mouse standing in for one) this frame. Positions have their origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
