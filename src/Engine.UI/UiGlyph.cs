namespace Engine.UI;

/// <summary>A rasterised glyph in the glyph atlas: its page, its texel rectangle and its offset from the pen, in pixels at its pixel size.</summary>
internal readonly record struct UiGlyph(ImageTexture Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
