using Engine;

namespace ZDShare;

/// <summary>
/// Restores a map's baked lightmaps into the engine's lightmap table: entry i of <see cref="datas"/> fills
/// slot i. Maps whose lightmaps all carry a shadow mask draw without the low-detail lightmap path.
/// </summary>
public sealed class LightmapTexturesContainer : Component
{
    public const string KEYWORD_LD_LIGHTMAPS = "_QM_LD_LIGHTMAPS";

    public List<Data> datas = [];

    public bool autoApply = true;

    public void Apply()
    {
        var entries = datas ?? [];
        var table = SceneLighting.Lightmaps;
        // A table shorter than the list grows to fit rather than failing the map load.
        if (table.Length < entries.Count)
            Array.Resize(ref table, entries.Count);
        var allMasked = true;
        for (var i = 0; i < entries.Count; i++)
        {
            var data = entries[i];
            table[i] = new LightmapSlot(data?.lightmapColor, data?.shadowMask);
            allMasked &= data?.shadowMask is not null;
        }
        SceneLighting.Lightmaps = table;
        ShaderGlobals.SetKeyword(KEYWORD_LD_LIGHTMAPS, !allMasked);
    }

    protected override void OnCreated()
    {
        if (autoApply)
            Apply();
    }

    protected override void OnDisabled()
    {
        var table = SceneLighting.Lightmaps;
        var count = Math.Min(datas?.Count ?? 0, table.Length);
        for (var i = 0; i < count; i++)
            table[i] = new LightmapSlot(ImageTexture.White, ImageTexture.White);
        SceneLighting.Lightmaps = table;
        ShaderGlobals.SetKeyword(KEYWORD_LD_LIGHTMAPS, false);
    }

    /// <summary>One baked lightmap: its colour and its shadow mask.</summary>
    public sealed class Data
    {
        public Texture? lightmapColor;
        public Texture? shadowMask;
    }
}
