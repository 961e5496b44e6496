using Engine;

namespace ZD;

/// <summary>The launch view: covers the screen on the launch layer while content and code are fetched, with a status line.</summary>
public sealed class LauchView
{
    private static LauchView? _instace;
    private static byte[]? s_package;

    private bool _visible;

    private LauchView()
    {
    }

    public static LauchView Instance
    {
        get
        {
            if (_instace is null)
            {
                _instace = new LauchView();
                _instace.Init();
            }
            return _instace;
        }
    }

    /// <summary>Always empty here: the data path is a plain file path.</summary>
    internal static string WWWProtoHead => "";

    public bool Visible => _visible;

    public void Show() => _visible = true;

    public void Hide() => _visible = false;

    /// <summary>Registers the launch UI package "Launch"; the package's textures are not loaded through the asset system.</summary>
    internal static void RegisterPackage(byte[]? description) => s_package = description;

    internal void Init()
    {
        _ = s_package;
        _ = AppInfo.ReadOnlyDataPath;
    }

    internal void ReSize()
    {
    }

    /// <summary>Forgets the view (tests).</summary>
    internal static void Reset()
    {
        _instace = null;
        s_package = null;
    }
}
