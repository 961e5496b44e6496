/*
 * Lends render textures out and takes them back, so that a repeated request for an equal
 * descriptor reuses one. Get moves a texture from the free lists, or a new one, into the in-use
 * set, and Release moves it back stamped with the current frame number. EndFrame advances that
 * number and is what ages free textures out.
 */
namespace Engine;

/// <summary>
/// The temporaries: free textures by descriptor. A texture unused for <see cref="IdleFrames"/> frames is
/// destroyed, so sizes that are no longer asked for do not hold GPU memory.
/// </summary>
internal static class RenderTexturePool
{
    public const int IdleFrames = 15;

    private static readonly Dictionary<RenderTextureDesc, List<(RenderTexture Texture, int ReleasedFrame)>> _free = [];
    private static readonly HashSet<RenderTexture> _inUse = [];
    private static int _frame;

    public static int InUseCount => _inUse.Count;

    public static int FreeCount => _free.Values.Sum(l => l.Count);

    public static RenderTexture Get(RenderTextureDesc desc, string name)
    {
        desc.Validate();
        RenderTexture texture;
        if (_free.TryGetValue(desc, out var list) && list.Count > 0)
        {
            // Taking the newest release leaves the older ones idle, so a surplus ages out.
            texture = list[^1].Texture;
            list.RemoveAt(list.Count - 1);
            texture.Name = name;
        }
        else
        {
            texture = new RenderTexture(desc, name) { IsTemporary = true };
        }
        _inUse.Add(texture);
        return texture;
    }

    public static void Release(RenderTexture? texture)
    {
        // Removal fails for a second release or a texture not lent out, so no texture is listed as
        // free twice.
        if (texture is null || !_inUse.Remove(texture))
            return;
        if (texture.IsDestroyed)
            return;
        if (!_free.TryGetValue(texture.Desc, out var list))
            _free[texture.Desc] = list = [];
        list.Add((texture, _frame));
    }

    /// <summary>Once per rendered frame.</summary>
    public static void EndFrame()
    {
        _frame++;
        foreach (var list in _free.Values)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                // A texture released at frame 10 survives through frame 25 and is destroyed when
                // the counter reaches 26.
                if (_frame - list[i].ReleasedFrame > IdleFrames)
                {
                    list[i].Texture.DestroyNow();
                    list.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>Destroys every pooled texture, free or in use.</summary>
    public static void Reset()
    {
        foreach (var list in _free.Values)
        {
            foreach (var (texture, _) in list)
                texture.DestroyNow();
        }
        foreach (var texture in _inUse)
            texture.DestroyNow();
        _free.Clear();
        _inUse.Clear();
        _frame = 0;
    }
}
