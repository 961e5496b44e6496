using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A container: children drawn in order (the last on top), optionally clipped to the component or scrolled
/// inside it (<see cref="Overflow"/>). A component is hit only through its children unless it is
/// <see cref="Opaque"/> or scrolls.
/// </summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> _children = [];
    private UiOverflow _overflow;

    public IReadOnlyList<UiObject> Children => _children;

    public int NumChildren => _children.Count;

    /// <summary>Touches on the component's empty area hit the component itself.</summary>
    public bool Opaque { get; set; }

    /// <summary>The scrolling of a component whose <see cref="Overflow"/> is <see cref="UiOverflow.Scroll"/>.</summary>
    public UiScrollPane? ScrollPane { get; private set; }

    public UiOverflow Overflow
    {
        get => _overflow;
        set
        {
            _overflow = value;
            if (value == UiOverflow.Scroll)
                ScrollPane ??= new UiScrollPane(this);
            else
                ScrollPane = null;
        }
    }

    internal List<UiObject> ChildList => _children;

    public UiObject AddChild(UiObject child) => AddChildAt(child, _children.Count);

    public UiObject AddChildAt(UiObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || (child is UiComponent c && c.IsAncestorOf(this)))
            throw new ArgumentException($"{child} cannot be added inside itself", nameof(child));
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        child.SetOnStage(OnStage);
        child.UpdateShown();
        OnChildrenChanged();
        return child;
    }

    /// <summary>Takes a child out; with <paramref name="dispose"/> it is disposed as well.</summary>
    public UiObject? RemoveChild(UiObject child, bool dispose = false)
    {
        var index = _children.IndexOf(child);
        return index < 0 ? null : RemoveChildAt(index, dispose);
    }

    public UiObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        _children.RemoveAt(index);
        child.Parent = null;
        child.SetOnStage(false);
        child.UpdateShown();
        UiStage.Current?.Forget(child);
        OnChildrenChanged();
        if (dispose)
            child.Dispose();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        for (var i = _children.Count - 1; i >= 0; i--)
            RemoveChildAt(i, dispose);
    }

    public UiObject GetChildAt(int index) => _children[index];

    /// <summary>The first direct child of that name, or null.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
                return child;
        }
        return null;
    }

    /// <summary>A descendant by a dotted path of child names ("panel.title"), or null.</summary>
    public UiObject? GetChildByPath(string path)
    {
        UiObject? current = this;
        foreach (var part in path.Split('.'))
            current = (current as UiComponent)?.GetChild(part);
        return current;
    }

    public int GetChildIndex(UiObject child) => _children.IndexOf(child);

    public void SetChildIndex(UiObject child, int index)
    {
        var old = _children.IndexOf(child);
        if (old < 0)
            throw new ArgumentException($"{child} is not a child of {this}", nameof(child));
        _children.RemoveAt(old);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    public bool IsAncestorOf(UiObject obj)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (p == this)
                return true;
        }
        return false;
    }

    /// <summary>The rectangle the children cover, from the origin, in this component's units.</summary>
    public virtual Vector2 ContentSize
    {
        get
        {
            float w = 0, h = 0;
            foreach (var child in _children)
            {
                if (!child.Visible)
                    continue;
                w = Math.Max(w, child.X + child.Width);
                h = Math.Max(h, child.Y + child.Height);
            }
            return new Vector2(w, h);
        }
    }

    public override void Dispose()
    {
        if (IsDisposed)
            return;
        for (var i = _children.Count - 1; i >= 0; i--)
            _children[i].Dispose();
        base.Dispose();
    }

    internal override Matrix3x2 ChildMatrix => ScrollPane is { } pane ? Matrix3x2.CreateTranslation(-pane.PosX, -pane.PosY) : Matrix3x2.Identity;

    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>The component was made from a package description and has all its children.</summary>
    protected virtual void OnConstructed()
    {
    }

    internal void Constructed() => OnConstructed();

    /// <summary>The scroll position changed.</summary>
    internal virtual void OnScrolled()
    {
    }

    internal override void Broadcast(UiEvent e)
    {
        base.Broadcast(e);
        foreach (var child in _children.ToArray())
            child.Broadcast(e);
    }

    internal override UiObject? HitTest(Vector2 point, in Matrix3x2 parentGlobal)
    {
        if (!Visible || !Touchable)
            return null;
        var global = LocalMatrix * parentGlobal;
        if (!Matrix3x2.Invert(global, out var inverse))
            return null;
        var inside = HitTestLocal(Vector2.Transform(point, inverse));
        if (!inside && Overflow != UiOverflow.Visible)
            return null;
        var childParent = ChildMatrix * global;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (_children[i].HitTest(point, childParent) is { } hit)
                return hit;
        }
        return inside && (Opaque || ScrollPane is not null) ? this : null;
    }

    protected internal override void Draw(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
        DrawContent(batcher, global, alpha);
        if (_children.Count == 0)
            return;
        var clipped = Overflow != UiOverflow.Visible;
        if (clipped && !batcher.PushClip(global, Width, Height))
            return;
        var childParent = ChildMatrix * global;
        foreach (var child in _children)
            child.DrawTree(batcher, childParent, alpha);
        if (clipped)
            batcher.PopClip();
    }

    /// <summary>What the component draws under its children (nothing for a plain component).</summary>
    protected internal virtual void DrawContent(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
    }

    protected internal override void Tick(float deltaTime)
    {
        ScrollPane?.Tick(deltaTime);
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].Visible)
                _children[i].Tick(deltaTime);
        }
    }
}
