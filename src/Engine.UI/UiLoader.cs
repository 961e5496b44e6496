using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows what its <see cref="Url"/> names: an image or component of a package ("ui://Package/Name"), or
/// anything else through <see cref="LoadExternal"/>, the extension point where a game fetches textures its
/// own way and answers with <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>. A
/// texture shown that way is handed back through <see cref="FreeExternal"/> when the content goes. The whole
/// rectangle takes touches, even while empty.
/// </summary>
public class UiLoader : UiComponent
{
    private string? _url;
    private UiSprite? _sprite;
    private bool _external;
    private UiObject? _content;

    public UiLoader()
    {
        Opaque = true;
    }

    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value)
                return;
            // The old content goes while the old URL is still known to the release hook.
            ClearContent();
            _url = value;
            LoadContent();
        }
    }

    public UiFillMode Fill { get; set; }

    public UiTextAlign Align { get; set; }

    public UiVerticalAlign VerticalAlign { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Nine-slice grid (centre rectangle in texels) for the picture; overrides the sprite's.</summary>
    public Rect? Grid { get; set; }

    public bool Tile { get; set; }

    /// <summary>The picture shown, if the content is a picture.</summary>
    public UiSprite? Sprite => _sprite;

    /// <summary>The object shown, if the content is a package component.</summary>
    public UiObject? Content => _content;

    /// <summary>Size of the picture or component shown, in texels or units; zero while empty.</summary>
    public Vector2 SourceSize => _sprite is { } s ? new Vector2(s.Region.Width, s.Region.Height) : _content is { } c ? new Vector2(c.Width, c.Height) : Vector2.Zero;

    /// <summary>Whether the current content came through <see cref="LoadExternal"/>.</summary>
    public bool HasExternalContent => _external;

    /// <summary>Drops the content; an external texture goes back through <see cref="FreeExternal"/>.</summary>
    public void ClearContent()
    {
        if (_sprite is { } sprite && _external)
        {
            _sprite = null;
            _external = false;
            try
            {
                FreeExternal(sprite.Texture);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"UI: releasing the picture of {this} failed: {ex}");
            }
        }
        _sprite = null;
        _external = false;
        if (_content is not null)
        {
            RemoveChild(_content, dispose: true);
            _content = null;
        }
    }

    /// <summary>Loads what the URL names (again).</summary>
    protected void LoadContent()
    {
        var url = _url;
        if (string.IsNullOrEmpty(url))
            return;
        if (url.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal))
        {
            if (UiPackage.GetSprite(url) is { } sprite)
            {
                _sprite = sprite;
                return;
            }
            if (UiPackage.CreateObjectFromUrl(url) is { } obj)
            {
                _content = obj;
                AddChild(obj);
                FitContent();
                return;
            }
            OnExternalLoadFailed();
            return;
        }
        try
        {
            LoadExternal();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"UI: loading {url} into {this} failed: {ex}");
            OnExternalLoadFailed();
        }
    }

    /// <summary>Fetches a URL that is not a package resource. Without an override nothing can be fetched, so the load fails.</summary>
    protected virtual void LoadExternal() => OnExternalLoadFailed();

    /// <summary>An external load brought a texture: show it.</summary>
    protected virtual void OnExternalLoadSuccess(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ShowExternal(UiSprite.Of(texture));
    }

    /// <summary>Shows a picture that came through the external path; it is freed through <see cref="FreeExternal"/> later.</summary>
    protected void ShowExternal(UiSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (_sprite is not null || _content is not null)
            ClearContent();
        _sprite = sprite;
        _external = true;
    }

    /// <summary>The external load failed: the loader stays empty and raises <see cref="UiEvents.LoadFailed"/>.</summary>
    protected virtual void OnExternalLoadFailed() => DispatchEvent(UiEvents.LoadFailed, _url);

    /// <summary>The release hook: an external texture is no longer shown. The default keeps it (its loader owns it).</summary>
    protected virtual void FreeExternal(Texture texture)
    {
    }

    public override void Dispose()
    {
        if (IsDisposed)
            return;
        ClearContent();
        base.Dispose();
    }

    protected override void OnSizeChanged() => FitContent();

    protected internal override void DrawContent(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
        if (_sprite is not { } sprite)
            return;
        var (x, y, w, h) = Layout(sprite.Region.Width, sprite.Region.Height);
        UiImage.DrawSprite(batcher, sprite, global, x, y, w, h, UiBatcher.Pack(Color, alpha), Grid ?? sprite.Grid, Tile || sprite.Tile);
    }

    private void FitContent()
    {
        if (_content is not { } c)
            return;
        var (x, y, w, h) = Layout(c.Width, c.Height);
        c.SetPosition(x, y);
        c.Scale = c.Width > 0 && c.Height > 0 ? new Vector2(w / c.Width, h / c.Height) : Vector2.One;
    }

    /// <summary>Where a picture of the source size goes in the loader, by the fill mode and alignment.</summary>
    private (float X, float Y, float W, float H) Layout(float sw, float sh)
    {
        if (sw <= 0 || sh <= 0)
            return (0, 0, 0, 0);
        float w = sw, h = sh;
        var sx = Width / sw;
        var sy = Height / sh;
        switch (Fill)
        {
            case UiFillMode.Scale:
                w = sw * Math.Min(sx, sy);
                h = sh * Math.Min(sx, sy);
                break;
            case UiFillMode.ScaleMatchHeight:
                w = sw * sy;
                h = Height;
                break;
            case UiFillMode.ScaleMatchWidth:
                w = Width;
                h = sh * sx;
                break;
            case UiFillMode.ScaleFree:
                return (0, 0, Width, Height);
            case UiFillMode.ScaleNoBorder:
                w = sw * Math.Max(sx, sy);
                h = sh * Math.Max(sx, sy);
                break;
        }
        var x = Align switch { UiTextAlign.Center => (Width - w) / 2, UiTextAlign.Right => Width - w, _ => 0 };
        var y = VerticalAlign switch { UiVerticalAlign.Middle => (Height - h) / 2, UiVerticalAlign.Bottom => Height - h, _ => 0 };
        return (x, y, w, h);
    }
}
