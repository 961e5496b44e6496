namespace Engine;

/// <summary>One batch of 2D quads the headless device was asked to draw: target, texture, quad count, scissor and the first quad's top-left corner.</summary>
public sealed record QuadDrawRecord(string Target, string Texture, int Quads, IntRect? Scissor, System.Numerics.Vector2 FirstCorner);
