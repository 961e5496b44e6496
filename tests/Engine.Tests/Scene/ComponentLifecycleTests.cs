/*
 * Checks the order and timing of component callbacks: creation, enabling, starting, frame phases
 * and destruction, plus the checks on component types, layers and tags. Recorder components append
 * "label.callback" strings to the static list Recorder.Calls. A test acts, advances the engine
 * with Frames, then compares the drained list with the exact sequence it expects. The small nested
 * components cover what Recorder does not: throwing callbacks, a single overridden phase, an
 * inherited override and a hidden method.
 */
using Engine;

namespace Engine.Tests;

public sealed class ComponentLifecycleTests : EngineFixture
{
    /// <summary>
    /// The list is static and outlives a test instance, so entries from an earlier test would
    /// otherwise appear in the first Take.
    /// </summary>
    public ComponentLifecycleTests() => Recorder.Calls.Clear();

    /// <summary>
    /// Copies the calls before clearing, because Clear would also empty a returned reference to the
    /// list. Each Take therefore covers only what happened since the one before.
    /// </summary>
    private static List<string> Take()
    {
        var calls = Recorder.Calls.ToList();
        Recorder.Calls.Clear();
        return calls;
    }

    [Fact]
    public void Created_and_enabled_come_at_once_and_started_once_before_the_first_frame()
    {
        var o = new SceneObject("A");
        o.AddComponent<Recorder>();
        Assert.Equal(["A.Created", "A.Enabled"], Take());
        Frames(1);
        Assert.Equal(["A.Started", "A.Frame", "A.AfterFrame"], Take());

        var component = o.GetComponent<Recorder>()!;
        component.Enabled = false;
        Frames(1);
        component.Enabled = true;
        Frames(1);
        // The frame run while disabled adds nothing, and enabling again does not repeat Started.
        Assert.Equal(["A.Disabled", "A.Enabled", "A.Frame", "A.AfterFrame"], Take());
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_one()
    {
        var host = new SceneObject("Host").AddComponent<Recorder>();
        Frames(1);
        Take();
        // The length check stops a second addition: from the next frame on the host has two
        // recorders. The label is set only after AddComponent returns, so the new component's
        // Created and Enabled still appear under "Host".
        host.OnCall = (r, callback) =>
        {
            if (callback == "Frame" && r.GetComponents<Recorder>().Length == 1)
                r.SceneObject.AddComponent<Recorder>().Label = "Late";
        };
        // In the first frame the new component gets neither Frame nor AfterFrame; in the second
        // its Started comes before the Frame of both.
        Frames(2);
        Assert.Equal(
            ["Host.Frame", "Host.Created", "Host.Enabled", "Host.AfterFrame", "Late.Started", "Host.Frame", "Late.Frame", "Host.AfterFrame", "Late.AfterFrame"],
            Take());
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_first_enabled()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        r.Enabled = false;
        Frames(2);
        // AddComponent had already enabled it, so Disabled follows Enabled, and Started is held
        // back over both frames.
        Assert.Equal(["A.Created", "A.Enabled", "A.Disabled"], Take());
        r.Enabled = true;
        Frames(1);
        Assert.Equal(["A.Enabled", "A.Started", "A.Frame", "A.AfterFrame"], Take());
    }

    [Fact]
    public void An_inactive_parent_stops_its_childrens_callbacks()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Frames(1);
        Take();

        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Frames(2);
        // Two frames pass but Disabled comes once, because it marks the change of state and not
        // each inactive frame.
        Assert.Equal(["Child.Disabled"], Take());

        parent.SetActive(true);
        Frames(1);
        Assert.Equal(["Child.Enabled", "Child.Frame", "Child.AfterFrame"], Take());
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_is_created_when_the_object_activates()
    {
        var o = new SceneObject("A");
        // An inactive object holds back even Created, unlike a disabled component on an active
        // object, which is created at once.
        o.SetActive(false);
        o.AddComponent<Recorder>();
        Frames(1);
        Assert.Empty(Take());
        o.SetActive(true);
        Frames(1);
        Assert.Equal(["A.Created", "A.Enabled", "A.Started", "A.Frame", "A.AfterFrame"], Take());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_disables_all_before_destroying_parents_first()
    {
        var parent = new SceneObject("Parent");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        var other = new SceneObject("Other");
        Frames(1);
        Take();

        // The request is made in the parent's Frame, yet the child still gets its Frame and both
        // get AfterFrame. Only then is the whole tree disabled, and after that destroyed, parent
        // before child in both passes.
        parent.GetComponent<Recorder>()!.OnCall = (r, callback) =>
        {
            if (callback == "Frame")
                SceneObject.Destroy(r.SceneObject);
        };
        Frames(1);
        Assert.Equal(
            ["Parent.Frame", "Child.Frame", "Parent.AfterFrame", "Child.AfterFrame", "Parent.Disabled", "Child.Disabled", "Parent.Destroyed", "Child.Destroyed"],
            Take());
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Equal([other], Scenes.Active.RootObjects);
        Assert.Null(SceneObject.Find("Child"));

        Frames(1);
        Assert.Empty(Take());
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        var o = new SceneObject("A");
        var first = o.AddComponent<Recorder>();
        first.Label = "First";
        o.AddComponent<Recorder>().Label = "Second";
        Frames(1);
        Take();
        SceneObject.Destroy(first);
        // A repeated request has no further effect: Disabled and Destroyed appear once each in the
        // list below.
        SceneObject.Destroy(first);
        Assert.Same(first, o.GetComponent<Recorder>());   // still there until the end of the frame
        Frames(1);
        Assert.Equal(["First.Frame", "Second.Frame", "First.AfterFrame", "Second.AfterFrame", "First.Disabled", "First.Destroyed"], Take());
        Assert.True(first.IsDestroyed);
        Assert.Equal("Second", o.GetComponent<Recorder>()!.Label);
        // Destroy is deferred, so the frame has to run before AddComponent meets a destroyed
        // object and throws.
        Assert.Throws<InvalidOperationException>(() =>
        {
            SceneObject.Destroy(o);
            Frames(1);
            o.AddComponent<Recorder>();
        });
    }

    /// <summary>
    /// Fails in both callbacks. The counter goes up before the throw, so the test can tell that
    /// OnFrame was reached even though OnStarted had failed.
    /// </summary>
    private sealed class Faulty : Component
    {
        public int Frames;

        protected override void OnStarted() => throw new InvalidOperationException("start failed");

        protected override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("frame failed");
        }
    }

    [Fact]
    public void Callback_errors_are_logged_per_component_and_the_frame_goes_on()
    {
        var faulty = new SceneObject("Bad").AddComponent<Faulty>();
        new SceneObject("Good").AddComponent<Recorder>();
        // Two frames give three errors: one from the single start and one from each frame. The
        // start is not tried again.
        Frames(2);
        Assert.Equal(2, faulty.Frames);
        Assert.Equal(["Good.Created", "Good.Enabled", "Good.Started", "Good.Frame", "Good.AfterFrame", "Good.Frame", "Good.AfterFrame"], Take());
        Assert.Collection(Errors,
            e => Assert.Contains("OnStarted", e),
            e => Assert.Contains("frame failed", e),
            e => Assert.Contains("frame failed", e));
        Assert.All(Errors, e => Assert.Contains("\"Bad\"", e));
    }

    /// <summary>
    /// Overrides one phase only and writes to the recorders' list, so its place among them can be
    /// compared.
    /// </summary>
    private class AfterFrameOnly : Component
    {
        public string Label = "";

        protected override void OnAfterFrame() => Recorder.Calls.Add($"{Label}.AfterFrame");
    }

    /// <summary>
    /// Declares no callback of its own; its AfterFrame must be found through the base class.
    /// </summary>
    private sealed class InheritsAfterFrame : AfterFrameOnly;

    /// <summary>
    /// The method is declared with "new", so it hides the base callback and does not override it.
    /// The engine must not call it, and the static counter shows whether it did.
    /// </summary>
    private sealed class Hides : Component
    {
        public static int Calls;

        public new void OnFrame() => Calls++;
    }

    [Fact]
    public void Phases_keep_creation_order_across_component_types_and_survive_an_immediate_destruction()
    {
        var a = new SceneObject("A").AddComponent<Recorder>();
        new SceneObject("B").AddComponent<AfterFrameOnly>().Label = "B";
        new SceneObject("C").AddComponent<Hides>();
        var d = new SceneObject("D").AddComponent<Recorder>();
        new SceneObject("E").AddComponent<InheritsAfterFrame>().Label = "E";
        // Uses up the Started calls, so the next list holds frame phases alone.
        Frames(1);
        Take();
        Hides.Calls = 0;

        Frames(1);
        // Each phase runs over all components in creation order, not grouped by type: B falls
        // between A and D.
        Assert.Equal(["A.Frame", "D.Frame", "A.AfterFrame", "B.AfterFrame", "D.AfterFrame", "E.AfterFrame"], Take());
        Assert.Equal(0, Hides.Calls);

        // A callback that destroys a later component at once: the walk skips it and goes on.
        a.OnCall = (_, callback) =>
        {
            if (callback == "Frame")
                SceneObject.DestroyImmediately(d.SceneObject);
        };
        Frames(1);
        // D was created after A, so it is destroyed before its turn and gets neither Frame nor
        // AfterFrame, while B and E keep their places.
        Assert.Equal(["A.Frame", "D.Disabled", "D.Destroyed", "A.AfterFrame", "B.AfterFrame", "E.AfterFrame"], Take());
        Assert.Empty(Errors);
    }

    [Fact]
    public void AddComponent_by_type_checks_the_type()
    {
        var o = new SceneObject();
        Assert.IsType<Recorder>(o.AddComponent(typeof(Recorder)));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Component)));
    }

    [Fact]
    public void Layers_and_tags_are_checked()
    {
        var o = new SceneObject();
        Assert.Equal(Layers.Default, o.Layer);
        Assert.Equal("Untagged", o.Tag);
        o.Layer = Layers.NameToLayer("Entity");
        Assert.Equal(9, o.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        // A tag has to be registered before it can be assigned; the same assignment passes after
        // Register.
        Assert.Throws<ArgumentException>(() => o.Tag = "Player");
        Tags.Register("Player");
        o.Tag = "Player";
        Assert.True(o.CompareTag("Player"));

        Assert.Equal(10, Layers.NameToLayer("CameraRig"));
        Assert.Equal("Water", Layers.LayerToName(4));
        Assert.Equal("", Layers.LayerToName(40));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // An unknown name adds no bit. NameToLayer gives -1 for it, and shifting by -1 in C# would
        // set bit 31. The result is 32 + 256 = 288.
        Assert.Equal((1 << 5) | (1 << 8), Layers.GetMask("UI", "UIModel", "NoSuchLayer"));
    }
}
