namespace ZD;

/// <summary>Names of the UI views' own events, raised through the UI toolkit's event system.</summary>
public static class CustomUiEvent
{
    public const string OnReloadAssets = "OnReloadAssets";
    public const string OnUnloadAssets = "OnUnloadAssets";
    public const string OnShow = "OnShow";
    public const string OnHide = "OnHide";
}
