namespace Engine;

/// <summary>How the backend opens its window.</summary>
public sealed record WindowSettings(string Title = "Game", int Width = 1280, int Height = 720, bool Resizable = true, int TargetFrameRate = 60);
