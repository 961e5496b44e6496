using System.Collections;
using Engine.UI;

namespace ZD;

/// <summary>
/// The program's list: binds a data list to item renderers, one per item or as a virtual (recycled) list,
/// with protection against clicking the same item twice and a veto on selection.
/// </summary>
public class ZDGList : UiList
{
    public IList? _nkdata;
    public object? _extData;
    public int _extDataInt;
    public IList? ExtList;
    public Func<ListRenderer, bool>? selectCheck;
    public bool sigleTouch = true;
    public bool IsLoop;

    /// <summary>Binds the list and builds one renderer per item.</summary>
    public IList? Data
    {
        get => _nkdata;
        set
        {
            _nkdata = value;
            LastClickIndex = -1;
            InitList();
            Dispatcher.Event(LoadingEvent.ZDGListDataUpdate);
        }
    }

    /// <summary>Binds the list as a virtual list: only the renderers in view exist.</summary>
    public IList? virtualData
    {
        get => _nkdata;
        set
        {
            _nkdata = value;
            LastClickIndex = -1;
            InitVirtual();
            NumItems = value?.Count ?? 0;
            Dispatcher.Event(LoadingEvent.ZDGListDataUpdate);
        }
    }

    public object? ExtData
    {
        get => _extData;
        set => _extData = value;
    }

    public int ExtDataInt
    {
        get => _extDataInt;
        set => _extDataInt = value;
    }

    public void InitList()
    {
        RemoveChildrenToPool();
        if (_nkdata is null)
            return;
        for (var i = 0; i < _nkdata.Count; i++)
        {
            if (AddItemFromPool() is not { } item)
                break;
            SetItemRenderer(i, item);
        }
    }

    public void InitVirtual()
    {
        if (ItemRenderer is null)
            InitVirtualHandler(IsLoop);
        else if (IsLoop)
            SetVirtualAndLoop();
        else
            SetVirtual();
    }

    public void InitVirtualHandler(bool isLoop)
    {
        ItemRenderer = SetItemRenderer;
        if (isLoop)
            SetVirtualAndLoop();
        else
            SetVirtual();
    }

    /// <summary>Fills a renderer with the item of an index and the list's extra data.</summary>
    public virtual void SetItemRenderer(int index, UiObject item)
    {
        if (item is not ListRenderer renderer)
            return;
        renderer.Index = index;
        renderer.ExtData = _extData;
        renderer.ExtDataInt = _extDataInt;
        renderer.ExtList = ExtList;
        renderer.SetDataBase(_nkdata is not null && index >= 0 && index < _nkdata.Count ? _nkdata[index] : null);
    }

    /// <summary>Hands every renderer the extra data again and re-applies its item.</summary>
    public void Refresh()
    {
        foreach (var child in Children)
        {
            if (child is not ListRenderer renderer)
                continue;
            renderer.ExtData = _extData;
            renderer.ExtDataInt = _extDataInt;
            renderer.ExtList = ExtList;
            renderer.Refresh();
        }
    }

    /// <summary>Records the selected item as the last click, then raises the click event.</summary>
    public void DispatchClickItemEvent()
    {
        LastClickIndex = SelectedIndex;
        DispatchEvent(UiEvents.ClickItem, SelectedIndex >= 0 ? RendererOf(SelectedIndex) : null);
    }

    protected override void OnClickItem(UiObject item, UiEvent e)
    {
        var index = ItemIndexOf(item);
        if (item is ListRenderer renderer && selectCheck is { } check && !check(renderer))
            return;
        if (sigleTouch && LastClickIndex != -1 && LastClickIndex == index)
            return;
        SelectedIndex = index;
        LastClickIndex = index;
        base.OnClickItem(item, e);
    }

    public override void Dispose()
    {
        ClearSelection();
        selectCheck = null;
        _nkdata = null;
        _extData = null;
        ExtList = null;
        base.Dispose();
    }
}
