using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A component that reacts to the pointer. Its children named "up", "down", "over", "disabled" and
/// "selected" are shown for the matching state (a missing one falls back to "up"); a child text named
/// "title" shows <see cref="Title"/> and a child loader named "icon" shows <see cref="Icon"/>. Without a "down"
/// child a pressed button is drawn darker.
/// </summary>
public class UiButton : UiComponent
{
    private static readonly string[] _stateNames = ["up", "down", "over", "disabled", "selected"];
    private bool _pressed;
    private bool _over;
    private bool _selected;
    private bool _enabled = true;
    private string? _title;
    private string? _icon;

    public UiButton()
    {
        Opaque = true;
        AddListener(UiEvents.TouchBegin, OnTouchBegin);
        AddListener(UiEvents.TouchEnd, OnTouchEnd);
        AddListener(UiEvents.RollOver, _ => SetOver(true));
        AddListener(UiEvents.RollOut, _ => SetOver(false));
        AddListener(UiEvents.Click, OnClicked);
    }

    public UiButtonMode Mode { get; set; }

    /// <summary>How much darker a pressed button is drawn when it has no "down" child (0 = not at all).</summary>
    public float PressedDarkening { get; set; } = 0.2f;

    public UiButtonState State =>
        !_enabled ? UiButtonState.Disabled
        : _pressed ? UiButtonState.Down
        : _selected ? UiButtonState.Selected
        : _over ? UiButtonState.Over
        : UiButtonState.Up;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value)
                _pressed = false;
            ApplyState();
        }
    }

    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected == value)
                return;
            _selected = value;
            ApplyState();
        }
    }

    public string? Title
    {
        get => _title;
        set
        {
            _title = value;
            if (GetChild("title") is UiText text)
                text.Text = value ?? "";
        }
    }

    public string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            if (GetChild("icon") is UiLoader loader)
                loader.Url = value;
        }
    }

    /// <summary>Shows the state as if the pointer pressed (or released) it, without a click.</summary>
    public void SetPressed(bool pressed)
    {
        _pressed = pressed && _enabled;
        ApplyState();
    }

    /// <summary>Performs a click as the pointer would: selection changes and click listeners run.</summary>
    public void FireClick() => BubbleEvent(UiEvents.Click);

    protected override void OnChildrenChanged() => ApplyState();

    protected internal override void Draw(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
        if (_pressed && PressedDarkening > 0 && GetChild("down") is null)
        {
            batcher.Darken = 1 - PressedDarkening;
            base.Draw(batcher, global, alpha);
            batcher.Darken = 1;
            return;
        }
        base.Draw(batcher, global, alpha);
    }

    internal override UiObject? HitTest(Vector2 point, in Matrix3x2 parentGlobal)
    {
        // A button takes the touches of everything inside it, so its children never swallow its clicks.
        var hit = base.HitTest(point, parentGlobal);
        return hit is null ? null : this;
    }

    private void OnTouchBegin(UiEvent e)
    {
        if (!_enabled)
            return;
        _pressed = true;
        ApplyState();
    }

    private void OnTouchEnd(UiEvent e)
    {
        if (!_pressed)
            return;
        _pressed = false;
        ApplyState();
    }

    private void OnClicked(UiEvent e)
    {
        if (!_enabled || e.Sender != this)
            return;
        if (Mode == UiButtonMode.Check)
            Selected = !Selected;
        else if (Mode == UiButtonMode.Radio)
            Selected = true;
    }

    private void SetOver(bool over)
    {
        _over = over;
        ApplyState();
    }

    private void ApplyState()
    {
        var state = _stateNames[(int)State];
        var any = false;
        foreach (var name in _stateNames)
            any |= GetChild(name) is not null;
        if (!any)
            return;
        var shown = GetChild(state) is not null ? state : "up";
        foreach (var child in Children)
        {
            if (Array.IndexOf(_stateNames, child.Name) >= 0)
                child.Visible = child.Name == shown;
        }
    }
}
