using System.Collections;
using Engine.UI;

namespace ZD;

/// <summary>
/// The base class of list items: carries its data item and the list's extra data, and forwards asset
/// events to the loaders and lists inside it.
/// </summary>
public class ListRenderer : UiButton
{
    public object? _nkdata;
    public object? _extData;
    public int ExtDataInt;
    public IList? ExtList;
    protected List<ZDGLoader>? _gloaders;
    protected List<UiList>? _glists;

    /// <summary>Called for every renderer built from a design.</summary>
    public static Action<ListRenderer>? CreateFunc;

    /// <summary>The item index in its list.</summary>
    public int Index { get; set; } = -1;

    public object? Data
    {
        get => _nkdata;
        set
        {
            _nkdata = value;
            if (Paramas.Instance is { isDebug: true } && value is ITabViewData tab)
                Tooltip = tab.GetName();
        }
    }

    public object? ExtData
    {
        get => _extData;
        set => _extData = value;
    }

    public void SetDataBase(object? data)
    {
        Data = data;
        SetData(data);
    }

    /// <summary>Fills the renderer from its item; item classes override it.</summary>
    public virtual void SetData(object? data)
    {
    }

    /// <summary>Binds child widgets once, after the design is built; item classes override it.</summary>
    public virtual void ConfigUI()
    {
    }

    /// <summary>Re-applies the current item.</summary>
    public virtual void Refresh() => SetData(_nkdata);

    public void SetRenderSelect(bool value) => OnSelected(value);

    public virtual void OnSelected(bool value)
    {
    }

    /// <summary>Broadcasts a UI event to every loader and every list inside this renderer (not inside lists).</summary>
    public void DispatcherUiEvent(string eventName)
    {
        if (_gloaders is null || _glists is null)
        {
            _gloaders = [];
            _glists = [];
            GetChild<ZDGLoader, UiList>(this, child =>
            {
                if (child is ZDGLoader loader)
                    _gloaders.Add(loader);
                else if (child is UiList list)
                    _glists.Add(list);
            }, ignoreGList: true);
        }
        foreach (var loader in _gloaders)
            loader.BroadcastEvent(eventName);
        foreach (var list in _glists)
            list.BroadcastEvent(eventName);
    }

    /// <summary>Calls <paramref name="action"/> for every descendant of type T, searching nested components.</summary>
    public static void GetChild<T>(UiComponent component, Action<T> action)
        where T : UiObject
    {
        ArgumentNullException.ThrowIfNull(component);
        foreach (var child in component.Children)
        {
            if (child is T t)
                action(t);
            if (child is UiComponent inner)
                GetChild(inner, action);
        }
    }

    /// <summary>Calls <paramref name="action"/> for every descendant of type T1 or T2; with <paramref name="ignoreGList"/> lists are not searched inside.</summary>
    public static void GetChild<T1, T2>(UiComponent component, Action<UiObject> action, bool ignoreGList)
        where T1 : UiObject
        where T2 : UiObject
    {
        ArgumentNullException.ThrowIfNull(component);
        foreach (var child in component.Children)
        {
            if (child is T1 or T2)
                action(child);
            if (child is UiComponent inner && !(ignoreGList && inner is UiList))
                GetChild<T1, T2>(inner, action, ignoreGList);
        }
    }

    protected override void OnConstructed()
    {
        ConfigUI();
        try
        {
            CreateFunc?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Error($"ListRenderer.CreateFunc failed: {ex}");
        }
    }
}
