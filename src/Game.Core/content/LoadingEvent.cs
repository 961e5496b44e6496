namespace ZD;

/// <summary>
/// The shared names of loading, login and touch events. Each key is made from <see cref="EventKey"/> in this order
/// when the class is first touched, so always subscribe and raise with the field, never with its text.
/// </summary>
public static class LoadingEvent
{
    public static readonly string ShowTips;

    public static readonly string ShowTips2;

    public static readonly string ShowContent;

    public static readonly string LoadingBarProDown;

    /// <summary>Loader and download progress, a float 0..1.</summary>
    public static readonly string LoadingBarProUp;

    public static readonly string Login;

    public static readonly string IssmSummit;

    public static readonly string IssmNameViewClose;

    public static readonly string ShowIssmNameView;

    public static readonly string UpdateServer;

    public static readonly string RefreshLogin;

    public static readonly string LoginServerFinish;

    public static readonly string AgreeYingShi;

    public static readonly string FinishCreateRole;

    public static readonly string ShowCreateRole;

    public static readonly string CloseLoading;

    public static readonly string ShowLoading;

    /// <summary>No payload.</summary>
    public static readonly string ZDTouchUp;

    /// <summary>No payload.</summary>
    public static readonly string ZDTouchDown;

    /// <summary>No payload.</summary>
    public static readonly string ZDTouchClick;

    /// <summary>No payload.</summary>
    public static readonly string ZDTouchMove;

    public static readonly string ClickEntity;

    public static readonly string OnAttack;

    public static readonly string OnActionEnd;

    public static readonly string ShowLoginView;

    /// <summary>A list widget's data changed; no payload.</summary>
    public static readonly string ZDGListDataUpdate;

    /// <summary>Content download progress, a float 0..1.</summary>
    public static readonly string DownLoadPercent;

    public static readonly string PlotEnd;

    /// <summary>The player logged out from the SDK's user centre, or a game module asks to leave.</summary>
    public static readonly string GameExit;

    // An explicit static constructor makes "first touched" exact: keys are taken at first use, not earlier.
    static LoadingEvent()
    {
        ShowTips = EventKey.CreateKey();
        ShowTips2 = EventKey.CreateKey();
        ShowContent = EventKey.CreateKey();
        LoadingBarProDown = EventKey.CreateKey();
        LoadingBarProUp = EventKey.CreateKey();
        Login = EventKey.CreateKey();
        IssmSummit = EventKey.CreateKey();
        IssmNameViewClose = EventKey.CreateKey();
        ShowIssmNameView = EventKey.CreateKey();
        UpdateServer = EventKey.CreateKey();
        RefreshLogin = EventKey.CreateKey();
        LoginServerFinish = EventKey.CreateKey();
        AgreeYingShi = EventKey.CreateKey();
        FinishCreateRole = EventKey.CreateKey();
        ShowCreateRole = EventKey.CreateKey();
        CloseLoading = EventKey.CreateKey();
        ShowLoading = EventKey.CreateKey();
        ZDTouchUp = EventKey.CreateKey();
        ZDTouchDown = EventKey.CreateKey();
        ZDTouchClick = EventKey.CreateKey();
        ZDTouchMove = EventKey.CreateKey();
        ClickEntity = EventKey.CreateKey();
        OnAttack = EventKey.CreateKey();
        OnActionEnd = EventKey.CreateKey();
        ShowLoginView = EventKey.CreateKey();
        ZDGListDataUpdate = EventKey.CreateKey();
        DownLoadPercent = EventKey.CreateKey();
        PlotEnd = EventKey.CreateKey();
        GameExit = EventKey.CreateKey();
    }
}
