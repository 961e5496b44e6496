/*
 * Puts a full-screen view on the loading layer and keeps it current until the closing event
 * arrives. Show loads the package synchronously, builds the view from it, hides the launch view
 * and subscribes the new instance. From then on dispatcher events and LaunchStatus changes drive
 * the Show* methods, and Close undoes the subscriptions and frees what Show acquired. The instance
 * owns the package handle for the whole life of the view.
 */
using System.Text.Json;
using Engine;
using Engine.UI;

namespace ZD;

/// <summary>
/// The loading view on the loading layer: a progress bar driven by the loading events (the content download's
/// and the loads' progress), the start-up's status line and a tip. It replaces the launch view and goes when the
/// game raises <see cref="LoadingEvent.CloseLoading"/>.
/// </summary>
internal sealed class LoadingView
{
    public const string PackageAddress = "UI/Loading.uipkg";
    public const string TipsAddress = "Texts/loading.json";
    public const string PackageName = "Loading";

    private readonly AssetHandle<UIPackage> _package;
    private readonly UiComponent _view;
    /// <summary>
    /// Kept in fields so that Close passes Off the very delegates that Subscribe gave to On.
    /// </summary>
    private readonly Action<float> _progress;
    private readonly Action _close;

    private LoadingView(AssetHandle<UIPackage> package, UiComponent view)
    {
        _package = package;
        _view = view;
        _progress = ShowProgress;
        _close = Close;
    }

    public static LoadingView? Current { get; private set; }

    /// <summary>Shows the view; without its package in the content it logs why and shows nothing.</summary>
    public static LoadingView? Show()
    {
        var package = Addresses.LoadNow<UIPackage>(PackageAddress);
        if (package.Status != AssetStatus.Succeeded || package.Result is not { } asset)
        {
            Log.Error("The loading view's package " + PackageAddress + " did not load: " + package.Error?.Message);
            // The handle is given back on failure too. Both early returns come before the launch
            // view is hidden, so it stays up.
            Addresses.Release(package);
            return null;
        }
        UiPackage.AddPackage(asset);
        if (UiPackage.CreateObject(PackageName, "Main") is not UiComponent view)
        {
            Log.Error("The loading view's package has no component Main");
            UiPackage.RemovePackage(PackageName);
            Addresses.Release(package);
            return null;
        }
        var root = UiStage.Instance.Root;
        view.SetSize(root.Width, root.Height);
        // The size set above fits the root now; the relation ties it to the root's later size
        // changes.
        view.AddRelation(root, UiRelationType.Size);
        UiLayer.Loading.AddChild(view);
        LauchView.Instance.Hide();
        var shown = new LoadingView(package, view);
        shown.Subscribe();
        Current = shown;
        return shown;
    }

    private void Subscribe()
    {
        Dispatcher.On(LoadingEvent.LoadingBarProUp, _progress);
        Dispatcher.On(LoadingEvent.DownLoadPercent, _progress);
        Dispatcher.On(LoadingEvent.CloseLoading, _close);
        LaunchStatus.Changed += ShowStatus;
        // Changed reports only later changes, so the current message, an empty bar and the tip are
        // filled in here.
        ShowStatus();
        ShowProgress(0);
        ShowTip();
    }

    private void ShowProgress(float fraction)
    {
        // The fraction is clamped, then mapped onto the bar's own range: with Min 0 and Max 100,
        // 0.25 gives 25 and 1.3 gives 100. Without a progress bar of that name the call does
        // nothing.
        if (_view.GetChild("progress") is UiProgressBar bar)
            bar.Value = Math.Clamp(fraction, 0, 1) * (bar.Max - bar.Min) + bar.Min;
    }

    private void ShowStatus()
    {
        if (_view.GetChild("status") is UiText status)
            status.Text = LaunchStatus.Message;
    }

    // The tip in the player's language, from a text asset of the loading content.
    private void ShowTip()
    {
        if (_view.GetChild("tip") is not UiText tip)
            return;
        var text = Addresses.LoadNow<TextAsset>(TipsAddress);
        try
        {
            // Falls back from the player's language to "en", then to an empty text. If the asset
            // did not load, the tip keeps the text it had.
            if (text.Status == AssetStatus.Succeeded && text.Result is { } asset
                && JsonSerializer.Deserialize<Dictionary<string, string>>(asset.Bytes) is { } tips)
                tip.Text = tips.GetValueOrDefault(Options.language) ?? tips.GetValueOrDefault("en") ?? "";
        }
        catch (JsonException e)
        {
            Log.Warning("The loading tips " + TipsAddress + " are not a JSON object of texts: " + e.Message);
        }
        finally
        {
            Addresses.Release(text);
        }
    }

    private void Close()
    {
        Dispatcher.Off(LoadingEvent.LoadingBarProUp, _progress);
        Dispatcher.Off(LoadingEvent.DownLoadPercent, _progress);
        Dispatcher.Off(LoadingEvent.CloseLoading, _close);
        LaunchStatus.Changed -= ShowStatus;
        // The view goes first, then the package it was built from, then the handle that holds the
        // asset.
        _view.Dispose();
        UiPackage.RemovePackage(PackageName);
        Addresses.Release(_package);
        // Leaves Current alone if another view has since taken its place.
        if (Current == this)
            Current = null;
    }
}
