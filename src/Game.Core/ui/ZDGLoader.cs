using System.Globalization;
using Engine;
using Engine.UI;

namespace ZD;

/// <summary>
/// The program's image loader: external images come through the asset loader with reference counting (or
/// over HTTP), are dropped while the loader is hidden and reloaded when it is shown again, and can carry a
/// nine-slice grid given as text.
/// </summary>
public class ZDGLoader : UiLoader
{
    public bool IsLoadAB = true;
    public bool IsLocal;
    protected bool _isRelease;
    protected int _failedCount;
    protected int _maxFailedCount = 5;
    protected string? _scale9GridString;
    protected Rect? _scale9Grid;
    protected CancellationTokenSource? _cts;
    // Textures decoded here from downloaded bytes belong to this loader, not to the asset loader.
    private Texture? _ownTexture;

    public ZDGLoader()
    {
        AddListener(CustomUiEvent.OnUnloadAssets, _ => OnUnloadAssets());
        AddListener(CustomUiEvent.OnReloadAssets, _ => OnReloadAssets());
    }

    /// <summary>Nine-slice margins as four comma-separated numbers: top, bottom, left, right.</summary>
    public string? scale9GridString
    {
        get => _scale9GridString;
        set => _scale9GridString = value;
    }

    /// <summary>The nine-slice grid used when no text is set.</summary>
    public Rect? scale9Grid
    {
        get => _scale9Grid;
        set => _scale9Grid = value;
    }

    public int FailedCount => _failedCount;

    public int MaxFailedCount => _maxFailedCount;

    /// <summary>Not empty and not one of the toolkit's own package resources.</summary>
    public bool IsUrlValid => !string.IsNullOrEmpty(Url) && !Url.Contains("ui://", StringComparison.Ordinal);

    public void load(string? url) => Url = url;

    public void Clear() => Url = null;

    protected override void LoadExternal()
    {
        if (!IsUrlValid)
        {
            OnExternalLoadFailed();
            return;
        }
        var url = Url!;
        _ = Run(url);
    }

    private async Task Run(string url)
    {
        try
        {
            await LoadSprite(url);
        }
        catch (Exception ex)
        {
            Log.Error($"ZDGLoader {url}: {ex}");
            OnExternalLoadFailed();
        }
    }

    public virtual async Task LoadSprite(string url)
    {
        if (IsLoadAB)
        {
            _cts?.Cancel();
            var cts = new CancellationTokenSource();
            _cts = cts;
            var texture = await LoaderMgr.LoadAssetAsync<Texture>(url, cts.Token, sync: true, priority: LoadPriority.Zero);
            if (_cts == cts)
                _cts = null;
            cts.Dispose();
            if (Url != url)
            {
                Log.Warning("ZDGLoader加载图片已经变化了！" + url + "," + Url);
                LoaderMgr.Release(url);
                return;
            }
            if (texture is not null)
            {
                _failedCount = 0;
                _isRelease = false;
                onExternalLoadSuccess(texture);
            }
            else
            {
                Failed();
            }
            return;
        }
        byte[]? bytes = null;
        if (!Options.isWx)
            bytes = await LoaderMgr.GetWWWBytes(url);
        if (Url != url)
            return;
        var decoded = bytes is null ? null : UiTextures.Decode(url, bytes);
        if (decoded is not null)
        {
            _failedCount = 0;
            _ownTexture = decoded;
            onExternalLoadSuccess(decoded);
        }
        else
        {
            Failed();
        }
    }

    /// <summary>Shows a loaded texture with the nine-slice grid of the text (or <see cref="scale9Grid"/>).</summary>
    public virtual void onExternalLoadSuccess(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var width = Math.Max(1, texture.Width);
        var height = Math.Max(1, texture.Height);
        var grid = Grid;
        if (string.IsNullOrEmpty(_scale9GridString))
        {
            grid = _scale9Grid;
        }
        else
        {
            var parts = _scale9GridString.Split(',');
            if (parts.Length == 4 && TryNumbers(parts, out var t, out var b, out var l, out var r))
                grid = new Rect(l, t, width - l - r, height - t - b);
        }
        Grid = grid;
        Tile = false;
        ShowExternal(new UiSprite(texture, new IntRect(0, 0, width, height)));
    }

    protected override void OnExternalLoadSuccess(Texture texture) => onExternalLoadSuccess(texture);

    protected override void FreeExternal(Texture texture)
    {
        if (_ownTexture is { } own && own == texture)
        {
            _ownTexture = null;
            RenderObject.Destroy(own);
        }
        if (_isRelease || !IsUrlValid)
            return;
        _isRelease = true;
        if (IsLoadAB)
            LoaderMgr.Release(Url!);
        CheckFreeEx();
    }

    /// <summary>Hidden: the picture of a valid URL is let go of.</summary>
    public virtual void OnUnloadAssets()
    {
        if (IsUrlValid)
            ClearContent();
    }

    /// <summary>Shown again: a released picture is loaded again from the same URL.</summary>
    public virtual void OnReloadAssets()
    {
        if (_isRelease && IsUrlValid)
            LoadContent();
    }

    public virtual void CheckFreeEx()
    {
    }

    protected override void OnShownChanged(bool shown)
    {
        if (shown)
            OnReloadAssets();
        else
            OnUnloadAssets();
    }

    public override void Dispose()
    {
        _cts?.Cancel();
        Url = null;
        base.Dispose();
    }

    private void Failed()
    {
        _failedCount++;
        OnExternalLoadFailed();
    }

    private static bool TryNumbers(string[] parts, out float t, out float b, out float l, out float r)
    {
        t = b = l = r = 0;
        return float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out t)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out b)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out l)
            && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out r);
    }
}
