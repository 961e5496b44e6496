namespace Engine;

/// <summary>An atlas texture of a UI package: its file name and, when the package carries it, its encoded bytes.</summary>
public sealed record UiAtlasEntry(string File, byte[]? Bytes);
