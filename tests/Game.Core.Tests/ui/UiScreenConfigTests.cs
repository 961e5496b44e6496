/*
 * Checks how UiScreenConfig fits a 720-wide canvas to several screens, follows a later resize and
 * turns stage touches into global events, and how SetParentZero ties a child to its parent.
 * Screen, stage, packages and object factory are reached through static members, so the
 * constructor and Dispose both reset the UI state around each test. A test sets the screen first,
 * then calls Init, and reads the result from UiStage, UiLayer and the config instance.
 */
using Engine;
using Engine.UI;

namespace ZD.Tests.UI;

public sealed class UiScreenConfigTests : IDisposable
{
    public UiScreenConfigTests()
    {
        EngineLoop.Reset();
        UiStage.Reset();
        UiPackage.Reset();
        UiObjectFactory.Reset();
        UiScreenConfig.Reset();
    }

    public void Dispose()
    {
        UiStage.Reset();
        UiPackage.Reset();
        UiObjectFactory.Reset();
        UiScreenConfig.Reset();
        EngineLoop.Reset();
    }

    /// <summary>
    /// The ratio is 720 / width, and the design height is the usable height at the canvas scale,
    /// cut to a whole number: with an 80-pixel cut-out, (2400 − 80) × 720 / 1080 = 1546.67 gives
    /// 1546. On 1440 × 1920 the height limits the canvas: it is 1080 pixels wide, which leaves
    /// (1440 − 1080) / 2 = 180 on each side as root x.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float> Screens => new()
    {
        // width, height, cut-out height, design height, root x, root y, launch and loading y, ratio
        { 1080, 1920, 0, 1280, 0, 0, 0, 720f / 1080 },
        { 1080, 2400, 0, 1600, 0, 0, 0, 720f / 1080 },
        { 1440, 1920, 0, 1280, 180, 0, 0, 0.5f },
        { 1080, 2400, 80, 1546, 0, 80, -80, 720f / 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_canvas_fits_the_screen(int width, int height, float cutOut, float designHeight, float rootX, float rootY, float layerY, float ratio)
    {
        ScreenInfo.SetScreen(width, height, 440, 60);
        // Cut-outs have to be set before Init here, since the test reads the layout straight after
        // it. The root moves down by the cut-out's height, and Launch and Loading move up by as
        // much, which brings them back to the screen's top.
        if (cutOut > 0)
            ScreenInfo.SetCutOuts([new Rect(300, 0, 480, cutOut)], null);
        var config = UiScreenConfig.Instance;
        config.Init(0);

        var stage = UiStage.Instance;
        Assert.Equal(designHeight, stage.ContentScaler.DesignHeight);
        Assert.Equal(720, stage.ContentScaler.DesignWidth);
        Assert.Equal(ratio, config.ratio, 4);
        Assert.Equal(cutOut, config.offsetY);
        Assert.Equal((rootX, rootY), (stage.Root.X, stage.Root.Y));
        Assert.Equal(layerY, UiLayer.Launch.Y);
        Assert.Equal(layerY, UiLayer.Loading.Y);
        Assert.Equal(720, UiLayer.Touch.Width);
        // Child order is part of the contract: Touch comes first, at the bottom, and Launch last,
        // on top.
        Assert.Equal(["Touch", "Game", "Loading", "Launch"], stage.Root.Children.Select(c => c.Name));
        Assert.False(UiPackage.UnloadBundlesAutomatically);
        Assert.IsType<ZDGLoader>(UiObjectFactory.NewLoader());
        Assert.IsType<ZDGList>(UiObjectFactory.NewList());
    }

    [Fact]
    public void The_layout_follows_a_resize_and_touches_on_the_bottom_layer_become_global_events()
    {
        ScreenInfo.SetScreen(1080, 1920, 440, 60);
        UiScreenConfig.Instance.Init(0);
        // Init is not called again, so the new root x of 180 can only come from the config
        // reacting to the screen change.
        ScreenInfo.SetScreen(1440, 1920, 440, 60);
        Assert.Equal(180, UiStage.Instance.Root.X);

        var events = new List<string>();
        Action click = () => events.Add("click"), down = () => events.Add("down"), up = () => events.Add("up");
        Dispatcher.On(LoadingEvent.ZDTouchClick, click);
        Dispatcher.On(LoadingEvent.ZDTouchDown, down);
        Dispatcher.On(LoadingEvent.ZDTouchUp, up);
        try
        {
            var at = new System.Numerics.Vector2(700, 900);
            UiStage.Instance.Touch(0, at, TouchPhase.Began);
            UiStage.Instance.Touch(0, at, TouchPhase.Ended);
            // Both touches are at the same point, so the release also counts as a click, and the
            // click is raised after the up event.
            Assert.Equal(["down", "up", "click"], events);
        }
        finally
        {
            // Off gets the same delegate instances as On, and the finally block unsubscribes them
            // even when an assertion fails.
            Dispatcher.Off(LoadingEvent.ZDTouchClick, click);
            Dispatcher.Off(LoadingEvent.ZDTouchDown, down);
            Dispatcher.Off(LoadingEvent.ZDTouchUp, up);
        }
    }

    [Fact]
    public void SetParentZero_puts_an_object_at_its_new_parents_origin_filling_it_from_then_on()
    {
        var parent = new UiComponent();
        parent.SetSize(300, 200);
        var child = new UiRect { X = 40, Y = 50, Width = 10, Height = 10 };
        ZDEngineEx.SetParentZero(child, parent);
        Assert.Same(parent, child.Parent);
        Assert.Equal((0f, 0f, 300f, 200f), (child.X, child.Y, child.Width, child.Height));
        // Resizing the parent afterwards tells a lasting size relation from a size copied once.
        parent.SetSize(400, 100);
        Assert.Equal((400f, 100f), (child.Width, child.Height));
    }
}
