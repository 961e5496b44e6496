using StbImageSharp;

namespace Engine.UI;

/// <summary>
/// A registered UI package: its description and atlases, from which objects are made by name or by
/// "ui://Package/Name". Packages register by name from their bytes (the built archive or a description
/// alone); images the package does not carry come through its resource loader.
/// </summary>
public sealed class UiPackage
{
    public const string UrlPrefix = "ui://";
    private static readonly Dictionary<string, UiPackage> _packages = new(StringComparer.Ordinal);
    private readonly Func<string, Texture?>? _resourceLoader;
    private readonly Texture?[] _atlases;
    private readonly Dictionary<string, UiSprite?> _sprites = new(StringComparer.Ordinal);
    private readonly IDisposable? _owner;

    private UiPackage(UiPackageDocument document, Func<string, Texture?>? resourceLoader, IDisposable? owner)
    {
        Document = document;
        _resourceLoader = resourceLoader;
        _owner = owner;
        _atlases = new Texture?[document.Atlases.Count];
    }

    /// <summary>
    /// Whether removing a package also releases the content it was loaded from. Off when another system (the
    /// asset loader) owns the content bundles and releases them itself.
    /// </summary>
    public static bool UnloadBundlesAutomatically { get; set; } = true;

    public string Name => Document.Name;

    public UiPackageDocument Document { get; }

    public IEnumerable<string> ComponentNames => Document.Components.Keys;

    /// <summary>
    /// Registers a package from its bytes under <paramref name="name"/> (replacing one of that name). The
    /// resource loader is asked for atlases and images the bytes do not carry, by file name. Throws
    /// <see cref="InvalidDataException"/> naming the package and the fault when the bytes are not a valid package.
    /// </summary>
    public static UiPackage AddPackage(byte[] bytes, string name, Func<string, Texture?>? resourceLoader = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Register(UiPackageReader.Read(name, bytes), resourceLoader, null);
    }

    /// <summary>Registers a package loaded as an asset; <paramref name="owner"/> (the asset's handle) is disposed with it when <see cref="UnloadBundlesAutomatically"/> is on.</summary>
    public static UiPackage AddPackage(UIPackage asset, Func<string, Texture?>? resourceLoader = null, IDisposable? owner = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Register(asset.Document, resourceLoader, owner);
    }

    public static UiPackage? GetByName(string name) => _packages.GetValueOrDefault(name);

    public static IReadOnlyCollection<UiPackage> All => _packages.Values;

    /// <summary>Forgets a package; its atlases go, and with <see cref="UnloadBundlesAutomatically"/> what it came from is released.</summary>
    public static void RemovePackage(string name)
    {
        if (!_packages.Remove(name, out var package))
            return;
        package.Unload();
    }

    public static void RemoveAllPackages()
    {
        foreach (var package in _packages.Values.ToArray())
            RemovePackage(package.Name);
    }

    /// <summary>Makes a package's component (or image) by name; null when either is unknown.</summary>
    public static UiObject? CreateObject(string package, string name) => GetByName(package)?.CreateObject(name);

    /// <summary>Makes the object "ui://Package/Name" names; null when it names nothing.</summary>
    public static UiObject? CreateObjectFromUrl(string url) => Split(url) is var (package, name) ? CreateObject(package, name) : null;

    /// <summary>The image "ui://Package/Name" names; null when it is not an image.</summary>
    public static UiSprite? GetSprite(string url) => Split(url) is var (package, name) ? GetByName(package)?.GetImage(name) : null;

    public static string UrlOf(string package, string name) => UrlPrefix + package + "/" + name;

    /// <summary>An image of this package by name, its atlas loaded on first use; null when unknown or when its texture cannot be had.</summary>
    public UiSprite? GetImage(string name)
    {
        if (_sprites.TryGetValue(name, out var cached))
            return cached;
        UiSprite? sprite = null;
        if (Document.Images.TryGetValue(name, out var entry))
        {
            var texture = entry.File is { } file ? Load(file) : Atlas(entry.Atlas);
            if (texture is not null)
            {
                var region = entry.File is null ? entry.Region : new IntRect(0, 0, texture.Width, texture.Height);
                Rect? grid = entry.Grid is { } g ? UiSprite.GridFromMargins(region.Width, region.Height, g.Left, g.Top, g.Right, g.Bottom) : null;
                sprite = new UiSprite(texture, region, grid, entry.Tile);
            }
        }
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>A component of this package (an image makes a sized image object); null when unknown.</summary>
    public UiObject? CreateObject(string name)
    {
        if (Document.Components.TryGetValue(name, out var spec))
            return UiObjectBuilder.Build(this, spec, UrlOf(Name, name));
        if (GetImage(name) is { } sprite)
        {
            var image = new UiImage { Name = name, Sprite = sprite };
            image.MakeFullSize();
            return image;
        }
        return null;
    }

    internal static (string Package, string Name)? Split(string? url)
    {
        if (url is null || !url.StartsWith(UrlPrefix, StringComparison.Ordinal))
            return null;
        var rest = url.AsSpan(UrlPrefix.Length);
        var slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1)
            return null;
        return (rest[..slash].ToString(), rest[(slash + 1)..].ToString());
    }

    private static UiPackage Register(UiPackageDocument document, Func<string, Texture?>? resourceLoader, IDisposable? owner)
    {
        var package = new UiPackage(document, resourceLoader, owner);
        if (_packages.Remove(document.Name, out var old))
            old.Unload();
        _packages[document.Name] = package;
        return package;
    }

    private Texture? Atlas(int index)
    {
        if (index < 0 || index >= _atlases.Length)
            return null;
        if (_atlases[index] is { IsDestroyed: false } made)
            return made;
        var entry = Document.Atlases[index];
        var texture = entry.Bytes is { } bytes ? Decode(entry.File, bytes) : Load(entry.File);
        _atlases[index] = texture;
        return texture;
    }

    private Texture? Load(string file)
    {
        Texture? texture = null;
        try
        {
            texture = _resourceLoader?.Invoke(file);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"UI package \"{Name}\": its resource loader failed for {file}: {ex}");
        }
        if (texture is null)
            EngineLog.Warning($"UI package \"{Name}\": no texture for {file}; what uses it draws nothing");
        return texture;
    }

    private ImageTexture? Decode(string file, byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new ImageTexture($"{Name}/{file}", image.Width, image.Height, image.Data) { Wrap = WrapMode.Clamp };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Error($"UI package \"{Name}\": atlas {file} cannot be decoded: {ex.Message}");
            return null;
        }
    }

    private void Unload()
    {
        foreach (var atlas in _atlases)
        {
            if (atlas is ImageTexture own && own.Name.StartsWith(Name + "/", StringComparison.Ordinal))
                RenderObject.Destroy(own);
        }
        Array.Clear(_atlases);
        _sprites.Clear();
        if (UnloadBundlesAutomatically)
            _owner?.Dispose();
    }

    /// <summary>Forgets every package (tests).</summary>
    public static void Reset()
    {
        _packages.Clear();
        UnloadBundlesAutomatically = true;
    }
}
