/*
 * Sends touches, mouse input and resizes to the stage and checks what is hit, which events bubble,
 * and how buttons, relations and scaling respond. Touch tests call Stage.Touch or Tap directly,
 * while the mouse test queues input and runs whole frames. Stage coordinates start at the top
 * left, and a child's position is relative to its parent. Most tests collect events in a local
 * list or counter, so order and number can both be checked.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class StageInputTests : UiFixture
{
    [Fact]
    public void Touches_hit_the_topmost_object_inside_clipping_and_bubble_to_the_root()
    {
        var events = new List<string>();
        var panel = new UiComponent { Name = "panel", Overflow = UiOverflow.Hidden };
        panel.SetPosition(100, 100);
        panel.SetSize(200, 100);
        var under = new UiButton { Name = "under" };
        under.SetSize(150, 50);
        var over = new UiButton { Name = "over" };
        over.SetPosition(100, 0);
        over.SetSize(300, 50);
        panel.AddChild(under);
        panel.AddChild(over);
        Stage.Root.AddChild(panel);
        foreach (var obj in new UiObject[] { under, over, panel, Stage.Root })
        {
            // Sender is the object whose listener is running and Target the one that was hit; they
            // differ once the event has bubbled up.
            obj.AddListener(UiEvents.TouchBegin, e => events.Add($"begin {e.Sender.Name} from {e.Target.Name}"));
            obj.AddListener(UiEvents.Click, e => events.Add($"click {e.Sender.Name}"));
        }

        // Inside the panel this is (110, 20), which both buttons cover. "over" was added later, so
        // it lies on top.
        Tap(new Vector2(210, 120));
        // The touch bubbles from the hit object through its parents. "under" is a sibling, so it
        // hears nothing although it lies below the same point.
        Assert.Equal(["begin over from over", "begin panel from over", "begin root from over", "click over", "click panel", "click root"], events);

        events.Clear();
        // Inside the panel this is (20, 20), left of where "over" begins.
        Tap(new Vector2(120, 120));
        Assert.Contains("click under", events);

        // Outside the clipped panel the part of "over" that sticks out is not hit.
        Assert.Null(Stage.HitTest(new Vector2(350, 120)));
        // (190, 49) in the panel, just within its width of 200 and the button's height of 50.
        Assert.Same(over, Stage.HitTest(new Vector2(290, 149)));
        // (190, 60) is still within the panel but below both buttons; the panel's empty area is
        // not a hit itself.
        Assert.Null(Stage.HitTest(new Vector2(290, 160)));
    }

    [Fact]
    public void A_listener_can_stop_bubbling_and_a_press_released_elsewhere_is_no_click()
    {
        var clicks = new List<string>();
        var button = new UiButton { Name = "b" };
        button.SetSize(100, 100);
        Stage.Root.AddChild(button);
        button.AddListener(UiEvents.Click, e => { clicks.Add("button"); e.StopPropagation(); });
        Stage.Root.AddListener(UiEvents.Click, _ => clicks.Add("root"));

        Stage.Touch(0, new Vector2(50, 50), TouchPhase.Began);
        Assert.Equal(UiButtonState.Down, button.State);
        // Released far from the button, so the press ends without a click and the button comes
        // back up.
        Stage.Touch(0, new Vector2(500, 500), TouchPhase.Ended);
        Assert.Equal(UiButtonState.Up, button.State);
        Assert.Empty(clicks);

        Tap(new Vector2(50, 50));
        // The button's listener stops the event, so the root's listener never adds its entry.
        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Mouse_input_through_the_frame_presses_a_button_and_shows_its_tooltip()
    {
        var button = new UiButton { Name = "b", Tooltip = "Opens the bag" };
        button.SetPosition(10, 10);
        button.SetSize(100, 40);
        Stage.Root.AddChild(button);
        var clicks = 0;
        button.OnClick(_ => clicks++);
        // The input's mouse has its origin at the bottom left.
        var at = new Vector2(50, 720 - 30);
        // 690 from the bottom is 30 from the top of the 720-high screen, inside the button's 10 to
        // 50.
        Backend.QueueInput(s => s.SetMousePosition(at));
        Loop.RunFrame();
        // The tooltip needs the pointer to rest for a while, so frames pass without new input.
        for (var i = 0; i < 40; i++)
            Loop.RunFrame();
        Assert.Equal("Opens the bag", Stage.TooltipText);
        // Press and release go into separate frames so that the Down state can be seen between
        // them.
        Backend.QueueInput(s => s.SetButton(MouseButton.Left, true));
        Loop.RunFrame();
        Assert.Equal(UiButtonState.Down, button.State);
        Assert.Null(Stage.TooltipText);
        Backend.QueueInput(s => s.SetButton(MouseButton.Left, false));
        Loop.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Check_buttons_toggle_and_disabled_buttons_do_not_press()
    {
        var check = new UiButton { Mode = UiButtonMode.Check };
        check.SetSize(50, 50);
        Stage.Root.AddChild(check);
        Tap(new Vector2(10, 10));
        Assert.True(check.Selected);
        Tap(new Vector2(10, 10));
        Assert.False(check.Selected);
        check.Enabled = false;
        Stage.Touch(0, new Vector2(10, 10), TouchPhase.Began);
        // The touch still arrives, but a disabled button stays Disabled instead of going Down.
        Assert.Equal(UiButtonState.Disabled, check.State);
    }

    [Fact]
    public void Relations_keep_a_child_tied_to_its_parents_size_and_edges()
    {
        var parent = new UiComponent();
        parent.SetSize(400, 300);
        var fill = new UiRect();
        fill.SetSize(400, 300);
        fill.AddRelation(parent, UiRelationType.Size);
        var corner = new UiRect();
        corner.SetPosition(350, 250);
        corner.SetSize(50, 50);
        corner.AddRelation(parent, UiRelationType.RightRight);
        corner.AddRelation(parent, UiRelationType.BottomBottom);
        parent.AddChild(fill);
        parent.AddChild(corner);
        parent.SetSize(600, 200);
        // The parent grew by 200 and shrank by 100 in height, and the fill takes on both changes.
        Assert.Equal((600f, 200f), (fill.Width, fill.Height));
        // The corner keeps its distance to the right and bottom edges: 350 + 200 = 550 and 250 -
        // 100 = 150.
        Assert.Equal((550f, 150f), (corner.X, corner.Y));
    }

    [Fact]
    public void Stage_events_follow_the_tree_and_the_window()
    {
        var log = new List<string>();
        var panel = new UiComponent();
        var child = new UiRect();
        panel.AddChild(child);
        child.AddListener(UiEvents.AddedToStage, _ => log.Add("added"));
        child.AddListener(UiEvents.RemovedFromStage, _ => log.Add("removed"));
        Stage.Root.AddChild(panel);
        Assert.True(child.IsShown);
        panel.Visible = false;
        Assert.False(child.IsShown);
        Stage.Root.RemoveChild(panel);
        // Hiding the panel changes IsShown but raises no event, and neither does adding the child
        // to a panel that is off the stage.
        Assert.Equal(["added", "removed"], log);

        var resized = 0;
        Stage.Resized += () => resized++;
        Stage.ContentScaler.SetDesignResolution(640, 360, UiScreenMatchMode.MatchHeight);
        // Matching by height, 720 / 360 = 2.
        Assert.Equal(2, Stage.ContentScaler.ScaleFactor);
        ScreenInfo.SetScreen(1920, 1080, 96, 60);
        Assert.Equal(1, resized);
        // 1080 / 360 = 3, and 1920 / 3 = 640 keeps the root at its design size.
        Assert.Equal(3, Stage.ContentScaler.ScaleFactor);
        Assert.Equal((640f, 360f), (Stage.Root.Width, Stage.Root.Height));
    }
}
