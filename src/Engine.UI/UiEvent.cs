using System.Numerics;

namespace Engine.UI;

/// <summary>
/// An event of the UI tree: its type (see <see cref="UiEvents"/>), the object it started at, the object whose
/// listeners run now, and for pointer events the stage position and finger. Bubbling events go from the
/// target up to the root until a listener calls <see cref="StopPropagation"/>.
/// </summary>
public sealed class UiEvent
{
    internal UiEvent(string type, UiObject target, object? data)
    {
        Type = type;
        Target = target;
        Sender = target;
        Data = data;
    }

    public string Type { get; }

    /// <summary>The object the event started at.</summary>
    public UiObject Target { get; }

    /// <summary>The object whose listeners are running.</summary>
    public UiObject Sender { get; internal set; }

    /// <summary>The event's payload: for item clicks the item, for typed text the text.</summary>
    public object? Data { get; internal set; }

    /// <summary>Pointer position in stage pixels, origin top left.</summary>
    public Vector2 Position { get; internal set; }

    public int FingerId { get; internal set; }

    /// <summary>Mouse wheel steps of a wheel event.</summary>
    public float Wheel { get; internal set; }

    public bool IsPropagationStopped { get; private set; }

    public void StopPropagation() => IsPropagationStopped = true;

    /// <summary>Sends the rest of this touch (moves and end) to <paramref name="obj"/>, wherever the finger goes.</summary>
    public void CaptureTouch(UiObject obj) => UiStage.Instance.Capture(FingerId, obj);
}
