namespace Engine;

/// <summary>A rectangle of whole pixels, origin at the bottom left.</summary>
public readonly record struct IntRect(int X, int Y, int Width, int Height);
