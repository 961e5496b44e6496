namespace Engine;

/// <summary>
/// An image of a UI package: a region of one of its atlases, or (before packing, or for textures the
/// package's resource loader supplies) a file of its own. <see cref="Grid"/> holds the nine-slice margins
/// left, top, right and bottom in texels.
/// </summary>
public sealed record UiImageEntry(string Name, int Atlas, string? File, IntRect Region, (int Left, int Top, int Right, int Bottom)? Grid, bool Tile);
