using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The scrolling of a component's content: dragged by a touch (which then belongs to the pane, so the item
/// under the finger gets no click), carried on by inertia after the finger lifts, pulled past the ends
/// with resistance and springing back (bounce), and moved by the mouse wheel. Positions are in the owner's
/// units, 0 at the start of the content.
/// </summary>
public sealed class UiScrollPane
{
    /// <summary>Movement in stage pixels before a touch becomes a drag.</summary>
    public const float DragThreshold = 8;
    private const float StopSpeed = 5;
    private float _posX, _posY;
    private Vector2 _velocity;
    private Vector2? _target;
    private bool _moving;

    internal UiScrollPane(UiComponent owner)
    {
        Owner = owner;
    }

    public UiComponent Owner { get; }

    public UiScrollDirection Direction { get; set; } = UiScrollDirection.Vertical;

    /// <summary>The content can be pulled past its ends and springs back.</summary>
    public bool Bounce { get; set; } = true;

    /// <summary>The content keeps moving after a drag and slows down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Touches can drag the content.</summary>
    public bool Draggable { get; set; } = true;

    /// <summary>Units one wheel step scrolls.</summary>
    public float WheelStep { get; set; } = 60;

    public bool IsDragging { get; private set; }

    public float ViewWidth => Owner.Width;

    public float ViewHeight => Owner.Height;

    public float ContentWidth => Owner.ContentSize.X;

    public float ContentHeight => Owner.ContentSize.Y;

    public float MaxX => Math.Max(0, ContentWidth - ViewWidth);

    public float MaxY => Math.Max(0, ContentHeight - ViewHeight);

    public float PosX
    {
        get => _posX;
        set => SetPos(Math.Clamp(value, 0, MaxX), _posY, stop: true);
    }

    public float PosY
    {
        get => _posY;
        set => SetPos(_posX, Math.Clamp(value, 0, MaxY), stop: true);
    }

    /// <summary>The vertical position as a share of the range, 0 to 1.</summary>
    public float PercY => MaxY > 0 ? _posY / MaxY : 0;

    public float PercX => MaxX > 0 ? _posX / MaxX : 0;

    /// <summary>Still moving on its own (inertia, spring-back or an animated scroll).</summary>
    public bool IsMoving => _moving;

    /// <summary>Scrolls to a position, at once or eased over a few frames.</summary>
    public void ScrollTo(float x, float y, bool animated = false)
    {
        x = Math.Clamp(x, 0, MaxX);
        y = Math.Clamp(y, 0, MaxY);
        if (!animated)
        {
            SetPos(x, y, stop: true);
            return;
        }
        _velocity = Vector2.Zero;
        _target = new Vector2(x, y);
        _moving = true;
    }

    /// <summary>Scrolls the least distance that shows the rectangle (in content units) whole.</summary>
    public void ScrollToView(Rect rect, bool animated = false, bool alignToStart = false)
    {
        var x = _posX;
        var y = _posY;
        if (Direction != UiScrollDirection.Horizontal)
        {
            if (alignToStart || rect.Y < y)
                y = rect.Y;
            else if (rect.YMax > y + ViewHeight)
                y = rect.YMax - ViewHeight;
        }
        if (Direction != UiScrollDirection.Vertical)
        {
            if (alignToStart || rect.X < x)
                x = rect.X;
            else if (rect.XMax > x + ViewWidth)
                x = rect.XMax - ViewWidth;
        }
        ScrollTo(x, y, animated);
    }

    /// <summary>Moves the position without stopping any motion (a looping list jumping between its copies).</summary>
    internal void Shift(Vector2 by)
    {
        _posX += by.X;
        _posY += by.Y;
        if (_target is { } t)
            _target = t + by;
    }

    internal void BeginDrag()
    {
        IsDragging = true;
        _target = null;
        _velocity = Vector2.Zero;
        _moving = false;
    }

    /// <summary>Moves the content with the finger; <paramref name="delta"/> is the finger's movement in the owner's units.</summary>
    internal void Drag(Vector2 delta, float deltaTime)
    {
        var move = -Axis(delta);
        var x = _posX + Resist(move.X, _posX, MaxX);
        var y = _posY + Resist(move.Y, _posY, MaxY);
        if (!Bounce)
        {
            x = Math.Clamp(x, 0, MaxX);
            y = Math.Clamp(y, 0, MaxY);
        }
        if (deltaTime > 0)
            _velocity = Vector2.Lerp(_velocity, move / deltaTime, 0.5f);
        SetPos(x, y, stop: false);
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!Inertia)
            _velocity = Vector2.Zero;
        _moving = true;
    }

    internal void ScrollWheel(float steps)
    {
        var move = -steps * WheelStep;
        if (Direction == UiScrollDirection.Horizontal)
            ScrollTo(_posX + move, _posY);
        else
            ScrollTo(_posX, _posY + move);
    }

    internal void Tick(float deltaTime)
    {
        if (IsDragging || !_moving || deltaTime <= 0)
            return;
        float x = _posX, y = _posY;
        if (_target is { } target)
        {
            var k = Math.Min(1, deltaTime * 12);
            x += (target.X - x) * k;
            y += (target.Y - y) * k;
            if (Vector2.Distance(new Vector2(x, y), target) < 0.5f)
            {
                (x, y) = (target.X, target.Y);
                _target = null;
            }
        }
        else
        {
            x = Step(x, ref _velocity.X, MaxX, deltaTime);
            y = Step(y, ref _velocity.Y, MaxY, deltaTime);
        }
        SetPos(x, y, stop: false);
        if (_target is null && _velocity == Vector2.Zero && x >= 0 && x <= MaxX && y >= 0 && y <= MaxY)
        {
            _moving = false;
            Owner.DispatchEvent(UiEvents.ScrollEnd);
        }
    }

    // Inertia slows the content to a stop; past an end the content springs back.
    private float Step(float pos, ref float velocity, float max, float dt)
    {
        pos += velocity * dt;
        velocity *= MathF.Pow(0.02f, dt);
        var outside = pos < 0 ? pos : pos > max ? pos - max : 0;
        if (outside != 0)
        {
            if (!Bounce)
            {
                velocity = 0;
                return Math.Clamp(pos, 0, max);
            }
            velocity *= MathF.Pow(0.0001f, dt);
            pos -= outside * Math.Min(1, dt * 10);
            if (MathF.Abs(outside) < 0.5f)
                pos = Math.Clamp(pos, 0, max);
        }
        if (MathF.Abs(velocity) < StopSpeed)
            velocity = 0;
        return pos;
    }

    private Vector2 Axis(Vector2 v) => Direction switch
    {
        UiScrollDirection.Vertical => new Vector2(0, v.Y),
        UiScrollDirection.Horizontal => new Vector2(v.X, 0),
        _ => v,
    };

    // Past an end the content follows the finger at half speed.
    private static float Resist(float move, float pos, float max) => (pos < 0 && move < 0) || (pos > max && move > 0) ? move / 2 : move;

    private void SetPos(float x, float y, bool stop)
    {
        if (stop)
        {
            _velocity = Vector2.Zero;
            _target = null;
        }
        if (x == _posX && y == _posY)
            return;
        _posX = x;
        _posY = y;
        Owner.OnScrolled();
        Owner.DispatchEvent(UiEvents.Scroll);
    }
}
