using System.Numerics;
using Engine;
using Engine.UI;

namespace ZD;

/// <summary>
/// The launch view: the launch UI package's "Launch" component on the launch layer, covering the screen while
/// content and code are fetched. Its background is "entryBg.png" of the read-only data folder; its text "status"
/// shows what the start-up is doing and, when it fails, why, on one line.
/// </summary>
public sealed class LauchView
{
    /// <summary>The package (and component) name of the launch UI.</summary>
    public const string PackageName = "Launch";

    private static LauchView? _instace;

    private UiComponent? _view;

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

    /// <summary>The view's component; null when no launch UI package was given.</summary>
    internal UiComponent? View => _view;

    /// <summary>Shown and not hidden since.</summary>
    public bool Visible => _view is { Visible: true };

    public void Show()
    {
        if (_view is not null)
            _view.Visible = true;
    }

    public void Hide()
    {
        if (_view is not null)
            _view.Visible = false;
    }

    /// <summary>Registers the launch UI package's bytes as "Launch"; its textures are in the bytes, so its resource loader loads nothing.</summary>
    internal static void RegisterPackage(byte[]? description)
    {
        if (description is null)
        {
            Log.Warning("No launch UI package (launch setting launchUI): the launch view stays empty");
            return;
        }
        UiPackage.AddPackage(description, PackageName, static _ => null);
    }

    internal void Init()
    {
        _view = UiPackage.CreateObject(PackageName, PackageName) as UiComponent;
        if (_view is null)
            return;
        UiLayer.Launch.AddChild(_view);
        UiStage.Instance.Resized += ReSize;
        ReSize();
        // Tied once: a relation added on every resize would pile up.
        _view.AddRelation(UiStage.Instance.Root, UiRelationType.Size);
        if (_view.GetChild("bgImg") is ZDGLoader background)
        {
            background.IsLoadAB = false;
            background.Url = WWWProtoHead + AppInfo.ReadOnlyDataPath + "/entryBg.png";
            if (Options.isWx)
            {
                background.Scale = new Vector2(1.25f, 1.25f);
                background.Y += 10;
            }
        }
        LaunchStatus.Changed += ShowStatus;
        ShowStatus();
    }

    internal void ReSize()
    {
        if (_view is null)
            return;
        var root = UiStage.Instance.Root;
        _view.SetSize(root.Width, root.Height);
    }

    private void ShowStatus()
    {
        if (_view?.GetChild("status") is UiText status)
            status.Text = LaunchStatus.Message;
    }

    /// <summary>Forgets the view (tests).</summary>
    internal static void Reset()
    {
        if (_instace is { } view)
        {
            LaunchStatus.Changed -= view.ShowStatus;
            if (view._view is not null)
                UiStage.Instance.Resized -= view.ReSize;
        }
        _instace = null;
    }
}
