/*
 * Exercises a 200 x 400 list of 40-high items in its virtual, looping and plain modes. The
 * constructor builds the list from a package and installs an ItemRenderer that records in _filled
 * which index each renderer last showed; the tests read that map to learn which items are on
 * screen. Drag plays a finger movement, and further Stage.Update calls let inertia or the bounce
 * run out.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class ListAndScrollTests : UiFixture
{
    private const float ItemHeight = 40;
    private const float ViewHeight = 400;
    private readonly UiList _list;
    /// <summary>
    /// Keyed by renderer, not by item: when a renderer is reused its entry is overwritten, so look
    /// up only the list's current children to learn what is shown.
    /// </summary>
    private readonly Dictionary<UiObject, int> _filled = [];

    public ListAndScrollTests()
    {
        AddPackage("L", """
            { "components": {
                "Item": { "kind": "button", "width": 200, "height": 40, "children": [ { "type": "text", "name": "title", "fontSize": 16 } ] },
                "Main": { "width": 200, "height": 400, "children": [ { "type": "list", "name": "list", "item": "Item", "width": 200, "height": 400 } ] } } }
            """);
        var main = (UiComponent)UiPackage.CreateObject("L", "Main")!;
        Stage.Root.AddChild(main);
        _list = (UiList)main.GetChild("list")!;
        _list.ItemRenderer = (index, item) =>
        {
            _filled[item] = index;
            ((UiButton)item).Title = "Item " + index;
        };
    }

    /// <summary>
    /// 400 / 40 = 10 whole items. The tests allow two more for items partly in view and the like.
    /// </summary>
    private int Fit => (int)(ViewHeight / ItemHeight);

    /// <summary>
    /// Moves the finger in equal steps, one update each, and checks the renderer count at every
    /// step, since a virtual list must not grow while scrolling. From 380 to 80 in 20 steps is 15
    /// units a step. No update follows the release, so the caller sees the position before inertia
    /// acts.
    /// </summary>
    private void Drag(float fromY, float toY, int steps, float dt = 1 / 60f)
    {
        Stage.Touch(0, new Vector2(100, fromY), TouchPhase.Began, dt);
        for (var i = 1; i <= steps; i++)
        {
            Stage.Touch(0, new Vector2(100, fromY + (toY - fromY) * i / steps), TouchPhase.Moved, dt);
            Stage.Update(dt);
            Assert.True(_list.RendererCount <= Fit + 2, $"{_list.RendererCount} renderers at step {i}");
        }
        Stage.Touch(0, new Vector2(100, toY), TouchPhase.Ended, dt);
    }

    [Fact]
    public void A_virtual_list_of_ten_thousand_items_holds_only_the_renderers_that_fit_and_a_drag_scrolls_it()
    {
        _list.SetVirtual();
        _list.NumItems = 10_000;
        Assert.Equal(10_000 * ItemHeight, _list.ScrollPane!.ContentHeight);
        Assert.InRange(_list.RendererCount, Fit, Fit + 2);
        Assert.Contains(0, _filled.Values);

        var clicks = 0;
        _list.AddListener(UiEvents.ClickItem, _ => clicks++);
        Drag(380, 80, 20);
        // A press that turns into a drag must not count as a click on an item.
        Assert.Equal(0, clicks);
        var afterDrag = _list.ScrollPane.PosY;
        // The finger went up 300 units and the content follows it, give or take 10.
        Assert.InRange(afterDrag, 290, 310);
        // Inertia carries it on after the finger lifts, then it stops.
        for (var i = 0; i < 240; i++)
        {
            Stage.Update(1 / 60f);
            Assert.True(_list.RendererCount <= Fit + 2);
        }
        Assert.True(_list.ScrollPane.PosY > afterDrag + 50, $"{_list.ScrollPane.PosY}");
        Assert.False(_list.ScrollPane.IsMoving);
        // Index of the item at the top edge: at a position of 630, for example, 630 / 40 gives
        // item 15.
        var first = (int)(_list.ScrollPane.PosY / ItemHeight);
        Assert.Contains(first, _list.Children.Select(c => _filled[c]));

        _list.ScrollToView(9_999);
        // The last item cannot reach the top, so the position stops at 400,000 - 400 = 399,600.
        Assert.Equal(10_000 * ItemHeight - ViewHeight, _list.ScrollPane.PosY);
        Assert.Equal("Item 9999", ((UiButton)_list.RendererOf(9_999)!).Title);
        Assert.True(_list.RendererCount <= Fit + 2);

        // At the end of the content the last item covers 360 to 400 in the view, so y = 380 hits
        // it.
        Tap(new Vector2(100, ViewHeight - 20));
        Assert.Equal(1, clicks);
        Assert.Equal(9_999, _list.LastClickIndex);
        Assert.Equal(9_999, _list.SelectedIndex);
    }

    [Fact]
    public void Pulling_past_the_start_bounces_back_and_the_wheel_scrolls_the_pane_under_the_pointer()
    {
        _list.SetVirtual();
        _list.NumItems = 100;
        Drag(50, 250, 10);
        // Dragging down at the start makes the position negative while the finger holds it there.
        Assert.True(_list.ScrollPane!.PosY < -50, $"{_list.ScrollPane.PosY}");
        for (var i = 0; i < 120; i++)
            Stage.Update(1 / 60f);
        Assert.Equal(0, _list.ScrollPane.PosY);

        Stage.Wheel(new Vector2(100, 200), -2);
        // Two notches scroll 120 units, so one is worth 60.
        Assert.Equal(120, _list.ScrollPane.PosY);
        // x = 600 lies outside the 200-wide list, so this turn has no effect.
        Stage.Wheel(new Vector2(600, 200), -2);
        Assert.Equal(120, _list.ScrollPane.PosY);
    }

    [Fact]
    public void A_looping_list_repeats_its_items_in_both_directions()
    {
        _list.SetVirtualAndLoop();
        _list.NumItems = 20;
        // It starts in its middle copy, so the items before item 0 are the last ones.
        Drag(100, 300, 10);
        Stage.Update(1 / 60f);
        var shown = _list.Children.Select(c => _filled[c]).ToList();
        // Pulling down by 200 brings about five earlier items into view above item 0.
        Assert.Contains(19, shown);
        Assert.Contains(0, shown);
        Assert.True(_list.RendererCount <= Fit + 2);
    }

    [Fact]
    public void A_plain_list_lays_out_a_grid_and_returns_renderers_to_its_pool()
    {
        _list.Layout = UiListLayout.FlowHorizontal;
        _list.Columns = 2;
        _list.LineGap = 10;
        _list.NumItems = 5;
        // Two columns of 200-wide items; each line starts 40 + 10 = 50 below the one before.
        Assert.Equal([(0f, 0f), (200f, 0f), (0f, 50f), (200f, 50f), (0f, 100f)], _list.Children.Select(c => (c.X, c.Y)));
        var third = _list.GetChildAt(2);
        _list.NumItems = 2;
        Assert.False(third.Visible);
        _list.NumItems = 3;
        // Growing again must bring back the very object that was taken out, not a new one.
        Assert.Same(third, _list.GetChildAt(2));
    }
}
