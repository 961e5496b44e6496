namespace Engine.UI;

/// <summary>
/// Where packages get their objects: a game can replace the class of every loader or list, or the class of
/// one component ("ui://Package/Name") with its own subclass.
/// </summary>
public static class UiObjectFactory
{
    private static readonly Dictionary<string, Func<UiComponent>> _extensions = new(StringComparer.Ordinal);
    private static Func<UiLoader> _loader = static () => new UiLoader();
    private static Func<UiList> _list = static () => new UiList();

    /// <summary>Every loader a package makes comes from <paramref name="create"/>.</summary>
    public static void SetLoaderType(Func<UiLoader> create) => _loader = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>Every list a package makes comes from <paramref name="create"/>.</summary>
    public static void SetListType(Func<UiList> create) => _list = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>The component at <paramref name="url"/> is made as the object <paramref name="create"/> returns, then filled from its description.</summary>
    public static void SetExtension(string url, Func<UiComponent> create)
    {
        ArgumentNullException.ThrowIfNull(url);
        _extensions[url] = create ?? throw new ArgumentNullException(nameof(create));
    }

    /// <summary>Back to the toolkit's own classes (tests).</summary>
    public static void Reset()
    {
        _extensions.Clear();
        _loader = static () => new UiLoader();
        _list = static () => new UiList();
    }

    public static UiLoader NewLoader() => _loader();

    public static UiList NewList() => _list();

    internal static UiComponent? NewExtension(string url) => _extensions.TryGetValue(url, out var create) ? create() : null;
}
