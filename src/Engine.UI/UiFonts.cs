namespace Engine.UI;

/// <summary>
/// The fonts text is drawn with, as a chain: each character comes from the first font that has it. By
/// default DejaVu Sans (Latin, Greek, Cyrillic) and then Droid Sans Fallback (Chinese and Japanese), from the
/// system's font folders; <see cref="Use"/> replaces the chain.
/// </summary>
public static class UiFonts
{
    private static readonly string[] _defaultFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private static List<UiFont>? _chain;

    /// <summary>The names of the fonts in the chain, in order.</summary>
    public static IReadOnlyList<string> Names => [.. Chain.Select(f => f.Name)];

    internal static UiGlyphAtlas Atlas { get; private set; } = new();

    internal static List<UiFont> Chain => _chain ??= LoadDefaults();

    /// <summary>Replaces the chain with these TTF files (missing or unreadable ones are skipped with a warning).</summary>
    public static void Use(params string[] files)
    {
        ArgumentNullException.ThrowIfNull(files);
        _chain = Load(files);
        Atlas = new UiGlyphAtlas();
    }

    /// <summary>Adds a font from its bytes at the end of the chain; false when the bytes are not a TrueType font.</summary>
    public static bool Add(string name, byte[] ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        var font = UiFont.Load(name, ttf);
        if (font is null)
            return false;
        Chain.Add(font);
        return true;
    }

    /// <summary>The font and glyph that draw a code point: the first font in the chain that has it, else the first font's missing-glyph box.</summary>
    internal static (UiFont? Font, int Glyph) Find(int codePoint)
    {
        var chain = Chain;
        foreach (var font in chain)
        {
            var glyph = font.GlyphOf(codePoint);
            if (glyph != 0)
                return (font, glyph);
        }
        return chain.Count > 0 ? (chain[0], 0) : (null, 0);
    }

    private static List<UiFont> LoadDefaults() => Load(_defaultFiles);

    private static List<UiFont> Load(string[] files)
    {
        var chain = new List<UiFont>();
        foreach (var file in files)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"UI font {file} cannot be read ({ex.Message}); text will lack its characters");
                continue;
            }
            if (UiFont.Load(Path.GetFileNameWithoutExtension(file), bytes) is { } font)
                chain.Add(font);
            else
                EngineLog.Warning($"UI font {file} is not a TrueType font");
        }
        return chain;
    }
}
