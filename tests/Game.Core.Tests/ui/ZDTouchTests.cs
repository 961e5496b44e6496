/*
 * Checks which global down and up events a ZDTouch component raises for scripted finger and mouse
 * input. The constructor opens an engine loop on a headless backend, adds the component to a scene
 * object and subscribes two handlers that write to _events. The theory queues one input action per
 * frame, runs that frame and compares what was raised in it with the expected row.
 */
using System.Numerics;
using Engine;

namespace ZD.Tests.UI;

public sealed class ZDTouchTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly EngineLoop _loop;
    private readonly List<string> _events = [];
    /// <summary>
    /// Kept in fields because Dispose must pass Off the same instances that On received.
    /// </summary>
    private readonly Action _down;
    private readonly Action _up;

    public ZDTouchTests()
    {
        EngineLoop.Reset();
        _loop = new EngineLoop(_backend);
        _loop.Open(new WindowSettings());
        new SceneObject("Touch").AddComponent<ZDTouch>();
        _down = () => _events.Add("down");
        _up = () => _events.Add("up");
        Dispatcher.On(LoadingEvent.ZDTouchDown, _down);
        Dispatcher.On(LoadingEvent.ZDTouchUp, _up);
    }

    public void Dispose()
    {
        Dispatcher.Off(LoadingEvent.ZDTouchDown, _down);
        Dispatcher.Off(LoadingEvent.ZDTouchUp, _up);
        EngineLoop.Reset();
    }

    /// <summary>
    /// The touch id is 0 in each call, so touches added in one frame differ only in phase and
    /// position.
    /// </summary>
    private static Action<InputState> Finger(TouchPhase phase, float x = 10) => s => s.AddTouch(new Touch(0, new Vector2(x, 10), Vector2.Zero, phase));

    /// <summary>
    /// Each case has a name, one input action per frame and one array of expected events per frame;
    /// an empty array means the frame must raise nothing. In the second case the first touch is
    /// Moved or Canceled, so the Began and Ended behind it are ignored. In the last case the right
    /// button adds no event.
    /// </summary>
    public static TheoryData<string, Action<InputState>[], string[][]> Sequences => new()
    {
        {
            "a finger's first touch down, moving, resting, then up",
            [Finger(TouchPhase.Began), Finger(TouchPhase.Moved, 40), Finger(TouchPhase.Stationary, 40), Finger(TouchPhase.Ended, 40), _ => { }],
            [["down"], [], [], ["up"], []]
        },
        {
            "only the first touch counts",
            [s => { Finger(TouchPhase.Moved)(s); Finger(TouchPhase.Began)(s); }, s => { Finger(TouchPhase.Canceled)(s); Finger(TouchPhase.Ended)(s); }],
            [[], []]
        },
        {
            // The mouse's stand-in touch 0 is no second source of events.
            "a mouse press, drag and release",
            [s => s.SetButton(MouseButton.Left, true), s => s.SetMousePosition(new Vector2(50, 50)), s => s.SetButton(MouseButton.Left, false)],
            [["down"], [], ["up"]]
        },
        {
            "a mouse click inside one frame is only released",
            [s => { s.SetButton(MouseButton.Left, true); s.SetButton(MouseButton.Left, false); }],
            [["up"]]
        },
        {
            "a finger and the mouse raise their events independently",
            [s => { Finger(TouchPhase.Began)(s); s.SetButton(MouseButton.Left, true); }, s => s.SetButton(MouseButton.Right, true)],
            [["down", "down"], []]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_frame_raises_the_events_of_the_first_touch_then_of_the_mouse(string name, Action<InputState>[] frames, string[][] expected)
    {
        var seen = new List<string[]>();
        foreach (var frame in frames)
        {
            // Cleared before each frame, so an event raised a frame late shows up in the wrong row
            // instead of blending into one long list.
            _events.Clear();
            _backend.QueueInput(frame);
            _loop.RunFrame();
            seen.Add([.. _events]);
        }

        // Zip stops at the shorter sequence, so the lengths are compared first; otherwise missing
        // frames would pass unnoticed.
        Assert.True(expected.Length == seen.Count && expected.Zip(seen).All(p => p.First.SequenceEqual(p.Second)),
            $"{name}: expected {Show(expected)}, got {Show(seen)}");
    }

    /// <summary>
    /// Frames are split by bars and events by commas, so down, nothing, up reads "down |  | up".
    /// </summary>
    private static string Show(IEnumerable<string[]> frames) => string.Join(" | ", frames.Select(f => string.Join(",", f)));
}
