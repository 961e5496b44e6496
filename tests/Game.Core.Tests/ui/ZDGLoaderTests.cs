/*
 * Checks which images ZDGLoader takes through LoaderMgr and that it gives back the references it
 * holds when its url changes, it is hidden or it is disposed. LoaderFixture supplies the engine
 * loop, the content and the records of opened files and warnings. Tests that load call
 * OnMainThread first, set a url and then run frames through Settle until the result is there. The
 * reference count in LoaderMgr's handle table is the main evidence of what is still held.
 */
using Engine;
using Engine.UI;
using ZD.Tests.Content;

namespace ZD.Tests.UI;

public sealed class ZDGLoaderTests : IDisposable
{
    private readonly LoaderFixture _f = new();
    private readonly ZDGLoader _loader = new() { Name = "bgImg" };

    public ZDGLoaderTests()
    {
        UiStage.Reset();
        UiPackage.Reset();
        // The fixture starts after the UI resets and before the loader joins the stage, so the
        // loader is added to a fresh root.
        _f.Start();
        UiStage.Instance.Root.AddChild(_loader);
    }

    public void Dispose()
    {
        UiStage.Reset();
        UiPackage.Reset();
        _f.Dispose();
    }

    // The test runner gives each test its own synchronization context; loads started here must resume on the engine's main thread, as in the player.
    private static void OnMainThread() => Engine.Tasks.MainThreadContext.Install(Engine.Tasks.MainThreadQueue.Main);

    /// <summary>
    /// A missing record counts as 0, so the tests need not tell a released asset from one that was
    /// never loaded.
    /// </summary>
    private static int References(string address) => LoaderMgr.AssetsOperationHandles.TryGetValue(address, out var record) ? record.refCount : 0;

    /// <summary>
    /// Loading advances only as frames run, and LoaderMgr.Update is called here before each check
    /// of the condition.
    /// </summary>
    private void Settle(Func<bool> done) => _f.FramesUntil(() =>
    {
        LoaderMgr.Update();
        return done();
    });

    [Fact]
    public void A_package_url_is_the_toolkits_own_and_never_goes_through_the_asset_loader()
    {
        OnMainThread();
        UiPackage.AddPackage("""{ "images": { "dot": { "file": "dot.png" } }, "components": {} }"""u8.ToArray(), "P",
            _ => new ImageTexture("dot", 2, 2, new byte[16]));
        _loader.Url = "ui://P/dot";
        // IsUrlValid is false although the url works and gives a sprite: it speaks only for urls
        // that go through the asset loader. Hiding and showing must not start a load either, hence
        // the empty handle table and Opened list.
        Assert.False(_loader.IsUrlValid);
        Assert.Equal("dot", _loader.Sprite!.Texture.Name);
        _loader.Visible = false;
        _loader.Visible = true;
        _loader.Url = null;
        _f.Frames(3);
        Assert.Empty(LoaderMgr.AssetsOperationHandles);
        Assert.Empty(_f.Opened);
    }

    [Fact]
    public void Changing_the_url_during_a_load_releases_the_first_texture_when_it_arrives_and_shows_only_the_second()
    {
        OnMainThread();
        _loader.Url = "UI/logo.png";
        _loader.Url = "UI/icon.png";
        // Waiting for the sprite alone could stop too early: the first load may still be running,
        // and its texture is released only once it arrives.
        Settle(() => _loader.Sprite is not null && References("UI/logo.png") == 0 && LoaderMgr.IsLoadingMap.Count == 0);
        Assert.Equal((2, 2), (_loader.Sprite!.Texture.Width, _loader.Sprite.Texture.Height));
        Assert.Equal(1, References("UI/icon.png"));
        Assert.Contains("ZDGLoader加载图片已经变化了！UI/logo.png,UI/icon.png", _f.Warnings);
    }

    [Fact]
    public void Hiding_releases_the_image_and_showing_reloads_it_once()
    {
        OnMainThread();
        _loader.Url = "UI/icon.png";
        Settle(() => _loader.Sprite is not null);
        Assert.Equal(1, References("UI/icon.png"));

        _loader.Visible = false;
        Assert.Null(_loader.Sprite);
        // No frame runs between hiding and this check, so the release has to happen within the
        // Visible setter.
        Assert.Equal(0, References("UI/icon.png"));

        _loader.Visible = true;
        Settle(() => _loader.Sprite is not null);
        Assert.Equal(1, References("UI/icon.png"));

        // Shown again without being hidden: nothing is loaded a second time.
        _loader.Visible = true;
        // The reload broadcast reaches a loader that already shows its image; a count of 2 here
        // would mean a reference that one later release could not give back.
        UiStage.Instance.Root.BroadcastEvent(CustomUiEvent.OnReloadAssets);
        _f.Frames(5);
        Assert.Equal(1, References("UI/icon.png"));

        _loader.Dispose();
        Assert.Equal(0, References("UI/icon.png"));
    }

    /// <summary>
    /// On the 100 × 80 texture, "10,20,5,5" gives x = 5, y = 10, width 100 − 5 − 5 = 90 and height
    /// 80 − 10 − 20 = 50. An x of -1 marks the texts without four numbers, which leave Grid null.
    /// </summary>
    [Theory]
    [InlineData("10,20,5,5", 5f, 10f, 90f, 50f)]
    [InlineData("1,2,3", -1f, 0f, 0f, 0f)]
    [InlineData("", -1f, 0f, 0f, 0f)]
    public void A_nine_slice_text_is_top_bottom_left_right(string text, float x, float y, float width, float height)
    {
        _loader.scale9GridString = text;
        // Called directly, so no load is needed; the grid text is set first because it is applied
        // when the texture comes in.
        _loader.onExternalLoadSuccess(new ImageTexture("panel", 100, 80, new byte[100 * 80 * 4]));
        if (x < 0)
            Assert.Null(_loader.Grid);
        else
            Assert.Equal(new Rect(x, y, width, height), _loader.Grid);
        Assert.Equal((100f, 80f), (_loader.SourceSize.X, _loader.SourceSize.Y));
    }

    [Fact]
    public void A_failed_load_counts_and_leaves_the_loader_empty()
    {
        OnMainThread();
        var failed = 0;
        _loader.AddListener(UiEvents.LoadFailed, _ => failed++);
        _loader.Url = "UI/missing.png";
        // A failed load leaves no sprite to wait for, so the LoadFailed event ends the wait.
        Settle(() => failed > 0);
        Assert.Equal(1, _loader.FailedCount);
        Assert.Null(_loader.Sprite);
    }
}
