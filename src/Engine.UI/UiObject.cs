using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A node of the UI tree. Its position is its top-left corner in the parent's units; it scales and rotates
/// around its pivot (fractions of its size). Objects hear named events (<see cref="UiEvents"/>) through
/// listeners, can be tied to another object's size (<see cref="AddRelation"/>) and learn when they join or
/// leave the stage and when they start or stop being shown.
/// </summary>
public class UiObject : IDisposable
{
    private Dictionary<string, List<Action<UiEvent>>>? _listeners;
    private List<(UiObject Target, UiRelationType Type, float Width, float Height)>? _relations;
    private List<UiObject>? _dependents;
    private float _width, _height;
    private bool _visible = true;

    public string Name { get; set; } = "";

    public UiComponent? Parent { get; internal set; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Width { get => _width; set => SetSize(value, _height); }

    public float Height { get => _height; set => SetSize(_width, value); }

    /// <summary>The point scaling and rotation turn around, as fractions of the size.</summary>
    public Vector2 Pivot { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }

    public float Alpha { get; set; } = 1f;

    /// <summary>Whether touches can hit this object (and, for components, anything inside).</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Anything the game wants to keep with the object.</summary>
    public object? UserData { get; set; }

    /// <summary>Text the stage shows near the pointer while it rests over the object.</summary>
    public string? Tooltip { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The package URL this object was made from through a pool, so it can go back to it.</summary>
    public string? PoolUrl { get; internal set; }

    /// <summary>The object is under the stage's root.</summary>
    public bool OnStage { get; private set; }

    /// <summary>On stage and visible, with every ancestor visible.</summary>
    public bool IsShown { get; private set; }

    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value)
                return;
            _visible = value;
            UpdateShown();
        }
    }

    public void SetPosition(float x, float y)
    {
        X = x;
        Y = y;
    }

    public void SetSize(float width, float height)
    {
        width = float.IsFinite(width) ? Math.Max(0, width) : 0;
        height = float.IsFinite(height) ? Math.Max(0, height) : 0;
        if (width == _width && height == _height)
            return;
        var dw = width - _width;
        var dh = height - _height;
        _width = width;
        _height = height;
        OnSizeChanged();
        if (_dependents is not null)
        {
            foreach (var dependent in _dependents.ToArray())
                dependent.FollowTarget(this, dw, dh);
        }
        DispatchEvent(UiEvents.SizeChanged);
    }

    /// <summary>Ties this object's size or edges to <paramref name="target"/>'s size from now on.</summary>
    public void AddRelation(UiObject target, UiRelationType type)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == this)
            throw new ArgumentException("An object cannot follow itself", nameof(target));
        _relations ??= [];
        _relations.Add((target, type, target.Width, target.Height));
        target._dependents ??= [];
        if (!target._dependents.Contains(this))
            target._dependents.Add(this);
    }

    public void RemoveRelations(UiObject target)
    {
        _relations?.RemoveAll(r => r.Target == target);
        target._dependents?.Remove(this);
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Placement in the parent: pivot, scale, rotation, then position.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var m = Matrix3x2.CreateTranslation(X, Y);
            if (Scale == Vector2.One && Rotation == 0)
                return m;
            var pivot = new Vector2(Pivot.X * _width, Pivot.Y * _height);
            return Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivot) * m;
        }
    }

    /// <summary>From this object's units to stage pixels.</summary>
    public Matrix3x2 GlobalMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent)
                m = m * p.ChildMatrix * p.LocalMatrix;
            return m;
        }
    }

    public Vector2 LocalToGlobal(Vector2 local) => Vector2.Transform(local, GlobalMatrix);

    public Vector2 GlobalToLocal(Vector2 global) => Matrix3x2.Invert(GlobalMatrix, out var inverse) ? Vector2.Transform(global, inverse) : Vector2.Zero;

    public void AddListener(string type, Action<UiEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        _listeners ??= new Dictionary<string, List<Action<UiEvent>>>(StringComparer.Ordinal);
        if (!_listeners.TryGetValue(type, out var list))
            _listeners[type] = list = [];
        if (!list.Contains(handler))
            list.Add(handler);
    }

    public void RemoveListener(string type, Action<UiEvent> handler)
    {
        if (_listeners is not null && _listeners.TryGetValue(type, out var list))
            list.Remove(handler);
    }

    public bool HasListener(string type) => _listeners is not null && _listeners.TryGetValue(type, out var list) && list.Count > 0;

    /// <summary>Runs this object's listeners of <paramref name="type"/> only; false when it has none.</summary>
    public bool DispatchEvent(string type, object? data = null)
    {
        if (!HasListener(type))
            return false;
        var e = new UiEvent(type, this, data);
        Run(e);
        return true;
    }

    /// <summary>Runs the listeners of <paramref name="type"/> from this object up to the root, until one stops it.</summary>
    public void BubbleEvent(string type, object? data = null) => Bubble(new UiEvent(type, this, data));

    /// <summary>Runs the listeners of <paramref name="type"/> on this object and every descendant.</summary>
    public void BroadcastEvent(string type, object? data = null) => Broadcast(new UiEvent(type, this, data));

    /// <summary>Listens for clicks.</summary>
    public void OnClick(Action<UiEvent> handler) => AddListener(UiEvents.Click, handler);

    public virtual void Dispose()
    {
        if (IsDisposed)
            return;
        RemoveFromParent();
        IsDisposed = true;
        _listeners = null;
        if (_relations is not null)
        {
            foreach (var r in _relations)
                r.Target._dependents?.Remove(this);
            _relations = null;
        }
        if (_dependents is not null)
        {
            foreach (var d in _dependents.ToArray())
                d.RemoveRelations(this);
        }
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";

    /// <summary>Extra placement of the children inside this object (a scroll offset); identity for leaves.</summary>
    internal virtual Matrix3x2 ChildMatrix => Matrix3x2.Identity;

    internal void Bubble(UiEvent e)
    {
        for (UiObject? o = this; o is not null && !e.IsPropagationStopped; o = o.Parent)
        {
            if (o.HasListener(e.Type))
            {
                e.Sender = o;
                o.Run(e);
            }
        }
    }

    internal virtual void Broadcast(UiEvent e)
    {
        if (HasListener(e.Type))
        {
            e.Sender = this;
            Run(e);
        }
    }

    /// <summary>The topmost object under <paramref name="point"/> (stage pixels) within this one, given the parent's global placement.</summary>
    internal virtual UiObject? HitTest(Vector2 point, in Matrix3x2 parentGlobal)
    {
        if (!_visible || !Touchable)
            return null;
        var global = LocalMatrix * parentGlobal;
        return Matrix3x2.Invert(global, out var inverse) && HitTestLocal(Vector2.Transform(point, inverse)) ? this : null;
    }

    /// <summary>Whether a point in this object's own units hits it: anywhere inside its rectangle by default.</summary>
    protected virtual bool HitTestLocal(Vector2 local) => local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height;

    internal void DrawTree(UiBatcher batcher, in Matrix3x2 parentGlobal, float parentAlpha)
    {
        if (!_visible || Alpha <= 0)
            return;
        Draw(batcher, LocalMatrix * parentGlobal, parentAlpha * Alpha);
    }

    /// <summary>Adds this object's quads; <paramref name="global"/> maps its units to stage pixels.</summary>
    protected internal virtual void Draw(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
    }

    /// <summary>Called once per frame while on stage, before drawing (scrolling, animated content).</summary>
    protected internal virtual void Tick(float deltaTime)
    {
    }

    protected virtual void OnSizeChanged()
    {
    }

    protected virtual void OnAddedToStage()
    {
    }

    protected virtual void OnRemovedFromStage()
    {
    }

    /// <summary>The object started (true) or stopped (false) being shown: on stage, visible, every ancestor visible.</summary>
    protected virtual void OnShownChanged(bool shown)
    {
    }

    internal void SetOnStage(bool onStage)
    {
        if (OnStage == onStage)
            return;
        OnStage = onStage;
        if (this is UiComponent c)
        {
            foreach (var child in c.ChildList)
                child.SetOnStage(onStage);
        }
        if (onStage)
        {
            OnAddedToStage();
            DispatchEvent(UiEvents.AddedToStage);
        }
        else
        {
            OnRemovedFromStage();
            DispatchEvent(UiEvents.RemovedFromStage);
        }
        UpdateShown();
    }

    internal void UpdateShown()
    {
        var shown = OnStage && _visible && (Parent is null || Parent.IsShown);
        if (shown == IsShown)
            return;
        IsShown = shown;
        OnShownChanged(shown);
        if (this is UiComponent c)
        {
            foreach (var child in c.ChildList)
                child.UpdateShown();
        }
    }

    private void FollowTarget(UiObject target, float dw, float dh)
    {
        if (_relations is null)
            return;
        foreach (var (t, type, _, _) in _relations)
        {
            if (t != target)
                continue;
            switch (type)
            {
                case UiRelationType.Width:
                    SetSize(_width + dw, _height);
                    break;
                case UiRelationType.Height:
                    SetSize(_width, _height + dh);
                    break;
                case UiRelationType.Size:
                    SetSize(_width + dw, _height + dh);
                    break;
                case UiRelationType.RightRight:
                    X += dw;
                    break;
                case UiRelationType.BottomBottom:
                    Y += dh;
                    break;
                case UiRelationType.CenterCenter:
                    X += dw / 2;
                    break;
                case UiRelationType.MiddleMiddle:
                    Y += dh / 2;
                    break;
            }
        }
    }

    private void Run(UiEvent e)
    {
        if (_listeners is null || !_listeners.TryGetValue(e.Type, out var list) || list.Count == 0)
            return;
        foreach (var handler in list.ToArray())
        {
            try
            {
                handler(e);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"UI: a {e.Type} listener of {this} failed: {ex}");
            }
        }
    }
}
