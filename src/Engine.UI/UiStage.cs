using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The top of the UI: the <see cref="Root"/> every object lives under, the content scaler, the UI camera
/// (layer "UI", drawn after the scene cameras) and the pointer: each frame touches and the mouse are
/// hit-tested top-down in draw order inside clipping, and touch begin, move and end and click events bubble
/// from the object hit up to the root. A touch that starts dragging a scroll pane belongs to the pane from
/// then on. The wheel scrolls the pane under the pointer; resting on an object with a tooltip shows it.
/// </summary>
public sealed class UiStage
{
    /// <summary>Seconds the pointer rests before a tooltip shows.</summary>
    public const float TooltipDelay = 0.5f;
    private static UiStage? _instance;
    private readonly UiBatcher _batcher = new();
    private readonly Dictionary<int, Finger> _fingers = [];
    private readonly UiComponent _overlay = new() { Name = "overlay", Touchable = false };
    private readonly UiRect _tooltipBack = new() { FillColor = new Color(0.1f, 0.1f, 0.1f, 0.9f), LineColor = new Color(1, 1, 1, 0.6f), LineWidth = 1 };
    private readonly UiText _tooltipText = new() { FontSize = 16, Color = Color.White };
    private SceneObject? _host;
    private UiObject? _hover;
    private float _hoverTime;
    private Vector2 _pointer;

    private UiStage()
    {
        Root = new UiComponent { Name = "root" };
        Root.SetOnStage(true);
        _overlay.SetOnStage(true);
        ContentScaler = new UiContentScaler(this);
        Width = ScreenInfo.Width;
        Height = ScreenInfo.Height;
        ContentScaler.Apply();
        ScreenInfo.Resized += OnScreenResized;
        _overlay.AddChild(_tooltipBack);
        _overlay.AddChild(_tooltipText);
        _overlay.Visible = false;
    }

    /// <summary>The stage, made (with its camera) on first use.</summary>
    public static UiStage Instance
    {
        get
        {
            _instance ??= new UiStage();
            _instance.EnsureHost();
            return _instance;
        }
    }

    /// <summary>The stage if something has made it, without making it.</summary>
    public static UiStage? Current => _instance is null ? null : Instance;

    /// <summary>The root of the tree; scaled and sized by <see cref="ContentScaler"/>.</summary>
    public UiComponent Root { get; }

    public UiContentScaler ContentScaler { get; }

    /// <summary>The UI camera: layer "UI", draws after every scene camera.</summary>
    public Camera Camera => _host!.GetComponent<Camera>()!;

    /// <summary>Size of the stage in pixels: the window's.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pointer's last position in stage pixels, origin top left.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>The input field typing goes to.</summary>
    public UiObject? Focus { get; private set; }

    /// <summary>Draw calls and quads of the last frame the UI drew.</summary>
    public int LastDrawCalls => _batcher.BatchCount;

    public int LastQuadCount => _batcher.QuadCount;

    /// <summary>The stage's size changed (it follows the window).</summary>
    public event Action? Resized;

    internal UiBatcher Batcher => _batcher;

    /// <summary>Forgets the stage, its tree and its camera (tests, alongside the engine's reset).</summary>
    public static void Reset()
    {
        if (_instance is { } stage)
        {
            ScreenInfo.Resized -= stage.OnScreenResized;
            if (stage._host is { IsDestroyed: false } host)
                SceneObject.DestroyImmediately(host);
        }
        _instance = null;
    }

    /// <summary>The topmost touchable object under a stage point, or null.</summary>
    public UiObject? HitTest(Vector2 point) => Root.HitTest(point, Matrix3x2.Identity);

    /// <summary>Gives the keyboard to an object (an input field), or to nothing.</summary>
    public void SetFocus(UiObject? obj)
    {
        if (Focus == obj)
            return;
        var old = Focus;
        Focus = obj;
        old?.DispatchEvent(UiEvents.FocusOut);
        obj?.DispatchEvent(UiEvents.FocusIn);
    }

    /// <summary>One frame of the stage: the pointer and keyboard, then scrolling and other animation.</summary>
    public void Update(float deltaTime)
    {
        var input = InputState.Current;
        var mouse = new Vector2(input.MousePosition.X, Height - input.MousePosition.Y);
        if (!input.HasScreenTouches)
        {
            _pointer = mouse;
            UpdateHover(mouse, deltaTime);
        }
        foreach (var touch in input.Touches)
        {
            var position = new Vector2(touch.Position.X, Height - touch.Position.Y);
            Touch(touch.FingerId, position, touch.Phase, deltaTime);
        }
        if (input.MouseWheel != 0)
            Wheel(mouse, input.MouseWheel);
        if (Focus is UiInput field && field.IsShown)
            field.HandleKeys(input, deltaTime);
        Root.Tick(deltaTime);
    }

    /// <summary>Feeds one touch event in stage pixels (origin top left); what the frame's input does for each touch.</summary>
    public void Touch(int fingerId, Vector2 position, TouchPhase phase, float deltaTime = 1 / 60f)
    {
        _pointer = position;
        switch (phase)
        {
            case TouchPhase.Began:
                Begin(fingerId, position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Move(fingerId, position, deltaTime);
                break;
            default:
                End(fingerId, position, phase == TouchPhase.Canceled);
                break;
        }
    }

    /// <summary>Scrolls the pane under a stage point by wheel steps (positive: towards the start).</summary>
    public void Wheel(Vector2 position, float steps)
    {
        var hit = HitTest(position);
        for (UiObject? o = hit; o is not null; o = o.Parent)
        {
            if (o is UiComponent { ScrollPane: { } pane })
            {
                pane.ScrollWheel(steps);
                break;
            }
        }
        if (hit is not null)
            hit.Bubble(new UiEvent(UiEvents.Wheel, hit, null) { Position = position, Wheel = steps });
    }

    /// <summary>Draws the tree into the current target (the UI camera's) through the renderer.</summary>
    public void Render()
    {
        var viewport = SceneRendering.CurrentViewport;
        Collect(viewport.Width > 0 ? viewport.Width : Width, viewport.Height > 0 ? viewport.Height : Height);
        _batcher.Flush();
    }

    /// <summary>Collects the frame's quads over a target of the given size without drawing them: what <see cref="Render"/> sends (tests and tools).</summary>
    internal void Collect(int width, int height)
    {
        _batcher.Begin(width, height);
        Root.DrawTree(_batcher, Matrix3x2.Identity, 1);
        if (_overlay.Visible)
            _overlay.DrawTree(_batcher, Matrix3x2.Identity, 1);
        UiFonts.Atlas.Upload();
    }

    internal void Collect() => Collect(Width, Height);

    internal void Capture(int fingerId, UiObject obj)
    {
        if (_fingers.TryGetValue(fingerId, out var finger))
            finger.Capture = obj;
    }

    /// <summary>An object left the tree: it no longer holds the pointer, the focus or a touch.</summary>
    internal void Forget(UiObject obj)
    {
        if (Focus is { } f && (f == obj || (obj is UiComponent c && c.IsAncestorOf(f))))
            SetFocus(null);
        if (_hover is { } h && (h == obj || (obj is UiComponent c2 && c2.IsAncestorOf(h))))
            SetHover(null);
        foreach (var finger in _fingers.Values)
        {
            if (finger.Down == obj || (obj is UiComponent c3 && finger.Down is { } d && c3.IsAncestorOf(d)))
                finger.Down = null;
            if (finger.Capture == obj)
                finger.Capture = null;
        }
    }

    private void EnsureHost()
    {
        if (_host is { IsDestroyed: false } && _host.GetComponent<UiStageHost>() is not null)
            return;
        var host = new SceneObject("UI Stage") { Layer = Layers.UI };
        SceneObject.KeepAcrossSceneLoads(host);
        var camera = host.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.ClearMode = CameraClearMode.Nothing;
        camera.Depth = 100;
        camera.CullingMask = Layers.GetMask("UI", "UIModel");
        camera.NearClipPlane = -100;
        camera.FarClipPlane = 100;
        host.AddComponent<UiStageHost>().Stage = this;
        _host = host;
    }

    private void OnScreenResized()
    {
        if (Width == ScreenInfo.Width && Height == ScreenInfo.Height)
            return;
        Width = ScreenInfo.Width;
        Height = ScreenInfo.Height;
        ContentScaler.Apply();
        var handlers = Resized;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"UI: a stage resize handler failed: {ex}");
            }
        }
    }

    private void Begin(int fingerId, Vector2 position)
    {
        HideTooltip();
        var hit = HitTest(position);
        var finger = new Finger { Down = hit, Start = position, Last = position };
        for (UiObject? o = hit; o is not null; o = o.Parent)
        {
            if (o is UiComponent { ScrollPane: { Draggable: true } pane })
                finger.Panes.Add(pane);
        }
        _fingers[fingerId] = finger;
        SetFocus(hit is UiInput { Editable: true } ? hit : null);
        var target = hit ?? Root;
        target.Bubble(new UiEvent(UiEvents.TouchBegin, target, null) { Position = position, FingerId = fingerId });
    }

    private void Move(int fingerId, Vector2 position, float deltaTime)
    {
        if (!_fingers.TryGetValue(fingerId, out var finger))
            return;
        var delta = position - finger.Last;
        finger.Last = position;
        if (finger.Pane is null && finger.Panes.Count > 0)
        {
            var moved = position - finger.Start;
            foreach (var pane in finger.Panes)
            {
                var along = pane.Direction switch
                {
                    UiScrollDirection.Vertical => MathF.Abs(moved.Y),
                    UiScrollDirection.Horizontal => MathF.Abs(moved.X),
                    _ => moved.Length(),
                };
                if (along < UiScrollPane.DragThreshold)
                    continue;
                finger.Pane = pane;
                finger.Capture = pane.Owner;
                pane.BeginDrag();
                // The press turns into a drag: whatever was pressed is released without a click.
                if (finger.Down is { } down && down != pane.Owner)
                    down.Bubble(new UiEvent(UiEvents.TouchEnd, down, null) { Position = position, FingerId = fingerId });
                finger.ClickCancelled = true;
                delta = moved;
                break;
            }
        }
        if (finger.Pane is { } dragging)
        {
            var scale = dragging.Owner.GlobalMatrix;
            var units = MathF.Sqrt(scale.M11 * scale.M11 + scale.M12 * scale.M12);
            dragging.Drag(units > 0 ? delta / units : delta, deltaTime);
        }
        if (delta == Vector2.Zero)
            return;
        var target = finger.Capture ?? finger.Down ?? Root;
        target.Bubble(new UiEvent(UiEvents.TouchMove, target, null) { Position = position, FingerId = fingerId });
    }

    private void End(int fingerId, Vector2 position, bool cancelled)
    {
        if (!_fingers.Remove(fingerId, out var finger))
            return;
        finger.Pane?.EndDrag();
        var target = finger.Capture ?? finger.Down ?? Root;
        target.Bubble(new UiEvent(UiEvents.TouchEnd, target, null) { Position = position, FingerId = fingerId });
        if (cancelled || finger.ClickCancelled || finger.Down is not { } down)
            return;
        var up = HitTest(position);
        if (up is not null && (up == down || (down is UiComponent c && c.IsAncestorOf(up))))
            down.Bubble(new UiEvent(UiEvents.Click, down, null) { Position = position, FingerId = fingerId });
    }

    private void UpdateHover(Vector2 mouse, float deltaTime)
    {
        var hit = HitTest(mouse);
        if (hit != _hover)
            SetHover(hit);
        if (_hover is null)
            return;
        _hoverTime += deltaTime;
        var tip = FindTooltip(_hover);
        if (tip is not null && _hoverTime >= TooltipDelay && !_overlay.Visible)
            ShowTooltip(tip, mouse);
    }

    private void SetHover(UiObject? hit)
    {
        var old = _hover;
        _hover = hit;
        _hoverTime = 0;
        HideTooltip();
        old?.Bubble(new UiEvent(UiEvents.RollOut, old, null) { Position = _pointer });
        hit?.Bubble(new UiEvent(UiEvents.RollOver, hit, null) { Position = _pointer });
    }

    private static string? FindTooltip(UiObject obj)
    {
        for (UiObject? o = obj; o is not null; o = o.Parent)
        {
            if (!string.IsNullOrEmpty(o.Tooltip))
                return o.Tooltip;
        }
        return null;
    }

    private void ShowTooltip(string text, Vector2 at)
    {
        _tooltipText.Text = text;
        const float pad = 6;
        var w = _tooltipText.Width + pad * 2;
        var h = _tooltipText.Height + pad * 2;
        var x = Math.Clamp(at.X + 12, 0, Math.Max(0, Width - w));
        var y = Math.Clamp(at.Y + 20, 0, Math.Max(0, Height - h));
        _tooltipBack.SetPosition(x, y);
        _tooltipBack.SetSize(w, h);
        _tooltipText.SetPosition(x + pad, y + pad);
        _overlay.Visible = true;
    }

    private void HideTooltip() => _overlay.Visible = false;

    /// <summary>The shown tooltip's text, or null.</summary>
    public string? TooltipText => _overlay.Visible ? _tooltipText.Text : null;

    private sealed class Finger
    {
        public UiObject? Down;
        public UiObject? Capture;
        public UiScrollPane? Pane;
        public Vector2 Start;
        public Vector2 Last;
        public bool ClickCancelled;
        public List<UiScrollPane> Panes { get; } = [];
    }
}
