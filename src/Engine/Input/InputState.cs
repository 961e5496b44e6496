using System.Numerics;

namespace Engine;

/// <summary>
/// What the player did, as seen at the start of this frame. The backend fills it during the poll;
/// everything else only reads it. Mouse positions have their origin at the bottom left of the screen.
/// Without a touch screen, the left mouse button stands in for finger 0.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] _keysHeld = new bool[(int)Key.Count];
    private readonly bool[] _keysPressed = new bool[(int)Key.Count];
    private readonly bool[] _keysReleased = new bool[(int)Key.Count];
    private readonly bool[] _buttonsHeld = new bool[ButtonCount];
    private readonly bool[] _buttonsPressed = new bool[ButtonCount];
    private readonly bool[] _buttonsReleased = new bool[ButtonCount];
    private readonly List<Touch> _touches = [];
    private readonly List<Touch> _reportedTouches = [];
    private readonly List<int> _characters = [];
    private bool _hasRealTouches;

    /// <summary>The state the engine's frame reads; the running backend fills it.</summary>
    public static InputState Current { get; set; } = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public IReadOnlyList<Touch> Touches => _hasRealTouches ? _touches : _reportedTouches;
    public int TouchCount => Touches.Count;

    /// <summary>Whether <see cref="Touches"/> come from a touch screen rather than the mouse standing in for finger 0.</summary>
    public bool HasScreenTouches => _hasRealTouches;

    /// <summary>Characters typed this frame, as Unicode code points, in order.</summary>
    public IReadOnlyList<int> Characters => _characters;

    public bool IsKeyHeld(Key key) => _keysHeld[(int)key];
    public bool WasKeyPressed(Key key) => _keysPressed[(int)key];
    public bool WasKeyReleased(Key key) => _keysReleased[(int)key];
    public bool IsButtonHeld(MouseButton button) => _buttonsHeld[(int)button];
    public bool WasButtonPressed(MouseButton button) => _buttonsPressed[(int)button];
    public bool WasButtonReleased(MouseButton button) => _buttonsReleased[(int)button];

    /// <summary>Named axes: "Mouse X" and "Mouse Y" are the mouse movement this frame, in pixels.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X,
        "Mouse Y" => MouseDelta.Y,
        "Mouse ScrollWheel" => MouseWheel,
        _ => throw new ArgumentException($"Unknown input axis \"{name}\"", nameof(name)),
    };

    /// <summary>Starts a new poll: pressed and released flags, typed characters, the wheel and the mouse movement are per frame.</summary>
    public void BeginPoll()
    {
        MouseDelta = Vector2.Zero;
        Array.Clear(_keysPressed);
        Array.Clear(_keysReleased);
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        _characters.Clear();
        MouseWheel = 0;
        _touches.Clear();
        _hasRealTouches = false;
    }

    public void SetKey(Key key, bool down) => Set(_keysHeld, _keysPressed, _keysReleased, (int)key, down);

    /// <summary>Reports a press and release that both happened since the last poll.</summary>
    public void TapKey(Key key)
    {
        _keysPressed[(int)key] = true;
        _keysReleased[(int)key] = true;
    }

    public void SetButton(MouseButton button, bool down) => Set(_buttonsHeld, _buttonsPressed, _buttonsReleased, (int)button, down);

    public void SetMousePosition(Vector2 bottomLeftOrigin)
    {
        MouseDelta = bottomLeftOrigin - MousePosition;
        MousePosition = bottomLeftOrigin;
    }

    public void AddWheel(float amount) => MouseWheel += amount;

    public void AddCharacter(int codePoint) => _characters.Add(codePoint);

    /// <summary>Adds a real touch of a touch screen; when any is added, the mouse no longer stands in for a finger.</summary>
    public void AddTouch(Touch touch)
    {
        _hasRealTouches = true;
        _touches.Add(touch);
    }

    /// <summary>Ends the poll: derives the mouse's stand-in touch from the left button.</summary>
    public void EndPoll()
    {
        _reportedTouches.Clear();
        if (_hasRealTouches)
            return;
        var left = (int)MouseButton.Left;
        TouchPhase? phase = _buttonsPressed[left] ? TouchPhase.Began
            : _buttonsReleased[left] ? TouchPhase.Ended
            : _buttonsHeld[left] ? (MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)
            : null;
        if (phase is { } p)
            _reportedTouches.Add(new Touch(0, MousePosition, MouseDelta, p));
    }

    // A change of the held state is this frame's press or release.
    private static void Set(bool[] held, bool[] pressed, bool[] released, int i, bool down)
    {
        if (down && !held[i])
            pressed[i] = true;
        else if (!down && held[i])
            released[i] = true;
        held[i] = down;
    }
}
