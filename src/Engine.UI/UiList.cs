using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Items laid out in a column, a row or a grid, made from <see cref="DefaultItem"/> through the list's pool.
/// A plain list has one renderer per item; a virtual list (<see cref="SetVirtual"/>) has
/// <see cref="NumItems"/> items but only the renderers that fit in view, refilled through
/// <see cref="ItemRenderer"/> as it scrolls, and in loop mode its items repeat without end. Clicking an item
/// selects it (by <see cref="SelectionMode"/>), records <see cref="LastClickIndex"/> and raises
/// <see cref="UiEvents.ClickItem"/> with the item.
/// </summary>
public class UiList : UiComponent
{
    private const int LoopRepeat = 3;
    private readonly Dictionary<int, UiObject> _shown = [];
    private readonly List<int> _drop = [];
    private readonly HashSet<int> _selection = [];
    private readonly Action<UiEvent> _onItemClick;
    private int _numItems;
    private bool _virtual;
    private bool _loop;
    private Vector2 _itemSize;
    private bool _arranging;
    private UiListLayout _layout;

    public UiList()
    {
        Overflow = UiOverflow.Scroll;
        _onItemClick = OnItemClickEvent;
    }

    public UiObjectPool Pool { get; } = new();

    public UiListLayout Layout
    {
        get => _layout;
        set
        {
            _layout = value;
            if (ScrollPane is { } pane)
                pane.Direction = value is UiListLayout.SingleRow or UiListLayout.FlowVertical ? UiScrollDirection.Horizontal : UiScrollDirection.Vertical;
            Arrange();
        }
    }

    public float LineGap { get; set; }

    public float ColumnGap { get; set; }

    /// <summary>Items per row of a horizontal grid; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>Items per column of a vertical grid; 0 fits as many as the height allows.</summary>
    public int Rows { get; set; }

    /// <summary>The package URL items are made from.</summary>
    public string? DefaultItem { get; set; }

    /// <summary>Fills a renderer with the item of an index; called for every item shown.</summary>
    public Action<int, UiObject>? ItemRenderer { get; set; }

    /// <summary>The URL of the renderer of an item, where items differ; null uses <see cref="DefaultItem"/>.</summary>
    public Func<int, string?>? ItemProvider { get; set; }

    public UiSelectionMode SelectionMode { get; set; }

    /// <summary>The item index last clicked, -1 for none.</summary>
    public int LastClickIndex { get; set; } = -1;

    public bool IsVirtual => _virtual;

    public bool IsLooping => _loop;

    /// <summary>The renderers that exist now (for a virtual list, those in view).</summary>
    public int RendererCount => NumChildren;

    /// <summary>Item count: a plain list makes or drops renderers to match; a virtual list only shows what fits.</summary>
    public int NumItems
    {
        get => _virtual ? _numItems : NumChildren;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (_virtual)
            {
                _numItems = value;
                _selection.RemoveWhere(i => i >= value);
                RefreshLayout();
                return;
            }
            _arranging = true;
            try
            {
                while (NumChildren > value)
                    RemoveChildToPoolAt(NumChildren - 1);
                for (var i = 0; i < NumChildren; i++)
                    Fill(i, GetChildAt(i));
                while (NumChildren < value)
                {
                    var item = AddItemFromPool(ItemProvider?.Invoke(NumChildren));
                    if (item is null)
                        break;
                    Fill(NumChildren - 1, item);
                }
            }
            finally
            {
                _arranging = false;
            }
            Arrange();
        }
    }

    /// <summary>The first selected item index, or -1; setting it selects only that item.</summary>
    public int SelectedIndex
    {
        get => _selection.Count == 0 ? -1 : _selection.Min();
        set
        {
            _selection.Clear();
            if (value >= 0 && value < NumItems)
                _selection.Add(value);
            ApplySelection();
        }
    }

    public IReadOnlyCollection<int> Selection => _selection;

    public void AddSelection(int index)
    {
        if (SelectionMode == UiSelectionMode.Single)
            _selection.Clear();
        _selection.Add(index);
        ApplySelection();
    }

    public void RemoveSelection(int index)
    {
        _selection.Remove(index);
        ApplySelection();
    }

    public void ClearSelection()
    {
        _selection.Clear();
        ApplySelection();
    }

    /// <summary>Makes the list virtual: only the renderers in view exist.</summary>
    public void SetVirtual() => MakeVirtual(loop: false);

    /// <summary>Makes the list virtual with its items repeating without end.</summary>
    public void SetVirtualAndLoop() => MakeVirtual(loop: true);

    /// <summary>A renderer from the pool (of <paramref name="url"/> or <see cref="DefaultItem"/>) added at the end; null when no URL names a component.</summary>
    public UiObject? AddItemFromPool(string? url = null)
    {
        url ??= DefaultItem;
        if (string.IsNullOrEmpty(url) || Pool.Get(url) is not { } item)
            return null;
        item.Visible = true;
        item.AddListener(UiEvents.Click, _onItemClick);
        AddChild(item);
        return item;
    }

    public void RemoveChildToPool(UiObject item)
    {
        var index = GetChildIndex(item);
        if (index >= 0)
            RemoveChildToPoolAt(index);
    }

    public void RemoveChildToPoolAt(int index)
    {
        var item = GetChildAt(index);
        // Hidden before it leaves, so what it shows is let go of while it waits in the pool.
        item.Visible = false;
        RemoveChildAt(index);
        item.RemoveListener(UiEvents.Click, _onItemClick);
        Pool.Return(item);
    }

    public void RemoveChildrenToPool()
    {
        for (var i = NumChildren - 1; i >= 0; i--)
            RemoveChildToPoolAt(i);
        _shown.Clear();
    }

    /// <summary>The item index a renderer shows, or -1.</summary>
    public int ItemIndexOf(UiObject renderer)
    {
        if (!_virtual)
            return GetChildIndex(renderer);
        foreach (var (slot, shown) in _shown)
        {
            if (shown == renderer)
                return ToItem(slot);
        }
        return -1;
    }

    /// <summary>The renderer showing an item now, or null (a virtual list's items out of view have none).</summary>
    public UiObject? RendererOf(int itemIndex)
    {
        if (!_virtual)
            return itemIndex >= 0 && itemIndex < NumChildren ? GetChildAt(itemIndex) : null;
        foreach (var (slot, shown) in _shown)
        {
            if (ToItem(slot) == itemIndex)
                return shown;
        }
        return null;
    }

    /// <summary>Scrolls so the item is in view (at the start of the view with <paramref name="alignToStart"/>).</summary>
    public void ScrollToView(int itemIndex, bool animated = false, bool alignToStart = false)
    {
        if (ScrollPane is not { } pane || itemIndex < 0 || itemIndex >= NumItems)
            return;
        Rect rect;
        if (_virtual)
        {
            var slot = itemIndex;
            if (_loop && _numItems > 0)
            {
                // The copy of the item nearest to the view.
                var period = SlotsPerCopy();
                var here = FirstSlotInView();
                slot = here - here % period + itemIndex;
            }
            var at = SlotPosition(slot);
            rect = new Rect(at.X, at.Y, ItemSize.X, ItemSize.Y);
        }
        else
        {
            var item = GetChildAt(itemIndex);
            rect = new Rect(item.X, item.Y, item.Width, item.Height);
        }
        pane.ScrollToView(rect, animated, alignToStart);
        RefreshLayout();
    }

    /// <summary>Fills every renderer in view again (the data changed).</summary>
    public void RefreshVirtualList()
    {
        if (!_virtual)
            return;
        foreach (var (slot, shown) in _shown)
            Fill(ToItem(slot), shown);
    }

    /// <summary>Size of one item: set, or taken from the first renderer made.</summary>
    public Vector2 ItemSize
    {
        get
        {
            if (_itemSize == Vector2.Zero && !string.IsNullOrEmpty(DefaultItem) && Pool.Get(DefaultItem) is { } probe)
            {
                _itemSize = new Vector2(Math.Max(1, probe.Width), Math.Max(1, probe.Height));
                Pool.Return(probe);
            }
            return _itemSize == Vector2.Zero ? new Vector2(100, 40) : _itemSize;
        }
        set => _itemSize = value;
    }

    public override Vector2 ContentSize
    {
        get
        {
            if (!_virtual)
                return base.ContentSize;
            var slots = _loop ? _numItems * LoopRepeat : _numItems;
            if (slots == 0)
                return Vector2.Zero;
            var (cols, rows) = Grid(slots);
            var size = ItemSize;
            return new Vector2(cols * size.X + Math.Max(0, cols - 1) * ColumnGap, rows * size.Y + Math.Max(0, rows - 1) * LineGap);
        }
    }

    public override void Dispose()
    {
        if (IsDisposed)
            return;
        base.Dispose();
        Pool.Clear();
    }

    /// <summary>An item was clicked: selection, <see cref="LastClickIndex"/>, then <see cref="UiEvents.ClickItem"/>. Subclasses may veto by not calling the base.</summary>
    protected virtual void OnClickItem(UiObject item, UiEvent e)
    {
        var index = ItemIndexOf(item);
        if (SelectionMode != UiSelectionMode.None && index >= 0)
        {
            if (SelectionMode == UiSelectionMode.Multiple && _selection.Contains(index))
                RemoveSelection(index);
            else
                AddSelection(index);
        }
        LastClickIndex = index;
        DispatchEvent(UiEvents.ClickItem, item);
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        Arrange();
    }

    protected override void OnChildrenChanged()
    {
        if (!_arranging && !_virtual)
            Arrange();
    }

    internal override void OnScrolled()
    {
        if (_virtual)
            RefreshLayout();
    }

    /// <summary>Places a plain list's renderers, or shows the renderers a virtual list's view needs.</summary>
    protected void RefreshLayout()
    {
        if (_virtual)
            UpdateVirtual();
        else
            Arrange();
    }

    private void OnItemClickEvent(UiEvent e)
    {
        if (e.Sender is { } item && item.Parent == this)
            OnClickItem(item, e);
    }

    private void Fill(int itemIndex, UiObject renderer)
    {
        if (renderer is UiButton button)
            button.Selected = _selection.Contains(itemIndex);
        try
        {
            ItemRenderer?.Invoke(itemIndex, renderer);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"UI: the item renderer of {this} failed for item {itemIndex}: {ex}");
        }
    }

    private void ApplySelection()
    {
        if (_virtual)
        {
            foreach (var (slot, shown) in _shown)
            {
                if (shown is UiButton b)
                    b.Selected = _selection.Contains(ToItem(slot));
            }
            return;
        }
        for (var i = 0; i < NumChildren; i++)
        {
            if (GetChildAt(i) is UiButton b)
                b.Selected = _selection.Contains(i);
        }
    }

    private void MakeVirtual(bool loop)
    {
        if (_virtual && _loop == loop)
            return;
        RemoveChildrenToPool();
        _virtual = true;
        _loop = loop;
        RefreshLayout();
    }

    private void Arrange()
    {
        if (_virtual)
        {
            UpdateVirtual();
            return;
        }
        float x = 0, y = 0, lineExtent = 0;
        var count = 0;
        var perLine = _layout == UiListLayout.FlowHorizontal ? Columns : _layout == UiListLayout.FlowVertical ? Rows : 0;
        foreach (var child in Children)
        {
            if (!child.Visible)
                continue;
            switch (_layout)
            {
                case UiListLayout.SingleColumn:
                    child.SetPosition(0, y);
                    y += child.Height + LineGap;
                    break;
                case UiListLayout.SingleRow:
                    child.SetPosition(x, 0);
                    x += child.Width + ColumnGap;
                    break;
                case UiListLayout.FlowHorizontal:
                    if (count > 0 && (perLine > 0 ? count % perLine == 0 : x + child.Width > Width))
                    {
                        x = 0;
                        y += lineExtent + LineGap;
                        lineExtent = 0;
                    }
                    child.SetPosition(x, y);
                    x += child.Width + ColumnGap;
                    lineExtent = Math.Max(lineExtent, child.Height);
                    break;
                case UiListLayout.FlowVertical:
                    if (count > 0 && (perLine > 0 ? count % perLine == 0 : y + child.Height > Height))
                    {
                        y = 0;
                        x += lineExtent + ColumnGap;
                        lineExtent = 0;
                    }
                    child.SetPosition(x, y);
                    y += child.Height + LineGap;
                    lineExtent = Math.Max(lineExtent, child.Width);
                    break;
            }
            count++;
        }
    }

    // Columns and rows that hold this many slots in the current layout.
    private (int Cols, int Rows) Grid(int slots)
    {
        var size = ItemSize;
        switch (_layout)
        {
            case UiListLayout.SingleColumn:
                return (1, slots);
            case UiListLayout.SingleRow:
                return (slots, 1);
            case UiListLayout.FlowHorizontal:
            {
                var cols = Columns > 0 ? Columns : Math.Max(1, (int)((Width + ColumnGap) / (size.X + ColumnGap)));
                return (Math.Min(cols, slots), (slots + cols - 1) / cols);
            }
            default:
            {
                var rows = Rows > 0 ? Rows : Math.Max(1, (int)((Height + LineGap) / (size.Y + LineGap)));
                return ((slots + rows - 1) / rows, Math.Min(rows, slots));
            }
        }
    }

    private int PerLine()
    {
        var (cols, rows) = Grid(Math.Max(1, _loop ? _numItems * LoopRepeat : _numItems));
        return _layout switch
        {
            UiListLayout.FlowHorizontal => cols,
            UiListLayout.FlowVertical => rows,
            _ => 1,
        };
    }

    private bool Horizontal => _layout is UiListLayout.SingleRow or UiListLayout.FlowVertical;

    private Vector2 SlotPosition(int slot)
    {
        var size = ItemSize;
        var perLine = PerLine();
        var line = slot / perLine;
        var across = slot % perLine;
        return Horizontal
            ? new Vector2(line * (size.X + ColumnGap), across * (size.Y + LineGap))
            : new Vector2(across * (size.X + ColumnGap), line * (size.Y + LineGap));
    }

    private int SlotsPerCopy() => _numItems;

    private int ToItem(int slot) => _numItems == 0 ? 0 : slot % _numItems;

    private int FirstSlotInView()
    {
        var size = ItemSize;
        var pane = ScrollPane;
        var pos = pane is null ? 0 : Horizontal ? pane.PosX : pane.PosY;
        var step = Horizontal ? size.X + ColumnGap : size.Y + LineGap;
        return Math.Max(0, (int)MathF.Floor(pos / step)) * PerLine();
    }

    private void UpdateVirtual()
    {
        if (_arranging)
            return;
        _arranging = true;
        try
        {
            var pane = ScrollPane;
            if (_loop && pane is not null && _numItems > 0)
                KeepLoopCentred(pane);
            var slots = _loop ? _numItems * LoopRepeat : _numItems;
            var size = ItemSize;
            var step = Horizontal ? size.X + ColumnGap : size.Y + LineGap;
            var view = Horizontal ? Width : Height;
            var pos = pane is null ? 0 : Horizontal ? pane.PosX : pane.PosY;
            var perLine = PerLine();
            var firstLine = Math.Max(0, (int)MathF.Floor(pos / step));
            var lastLine = Math.Max(firstLine, (int)MathF.Ceiling((pos + view) / step) - 1);
            var first = firstLine * perLine;
            var last = Math.Min(slots - 1, (lastLine + 1) * perLine - 1);

            _drop.Clear();
            foreach (var slot in _shown.Keys)
            {
                if (slot < first || slot > last)
                    _drop.Add(slot);
            }
            foreach (var slot in _drop)
            {
                var renderer = _shown[slot];
                _shown.Remove(slot);
                RemoveChildToPool(renderer);
            }
            for (var slot = first; slot <= last; slot++)
            {
                if (_shown.ContainsKey(slot))
                    continue;
                var item = ToItem(slot);
                if (AddItemFromPool(ItemProvider?.Invoke(item)) is not { } renderer)
                    break;
                _shown[slot] = renderer;
                var at = SlotPosition(slot);
                renderer.SetPosition(at.X, at.Y);
                Fill(item, renderer);
            }
        }
        finally
        {
            _arranging = false;
        }
    }

    // A looping list sits in its middle copy; scrolling into the first or last copy jumps back by one copy.
    private void KeepLoopCentred(UiScrollPane pane)
    {
        var size = ItemSize;
        var perLine = PerLine();
        var lines = (_numItems + perLine - 1) / perLine;
        var copy = lines * (Horizontal ? size.X + ColumnGap : size.Y + LineGap);
        if (copy <= 0 || _numItems % perLine != 0)
            return;
        var pos = Horizontal ? pane.PosX : pane.PosY;
        var shift = pos < copy * 0.5f ? copy : pos > copy * 1.5f ? -copy : 0;
        if (shift == 0)
            return;
        foreach (var renderer in _shown.Values)
            RemoveChildToPool(renderer);
        _shown.Clear();
        pane.Shift(Horizontal ? new Vector2(shift, 0) : new Vector2(0, shift));
    }
}
