/*
 * Drives a ZDGList through real stage touches to check its selection rules, its data update event
 * and its virtual mode. The constructor builds a small package in memory whose list rows are
 * NameRenderer objects, and these write each value they are given into the shared _shown list.
 * Click turns a row index into a touch that the stage routes to the row, so the tests cover the
 * path from touch to selection. The UI registries are static and are reset before and after each
 * test.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ZD.Tests.UI;

public sealed class ZDGListTests : IDisposable
{
    private readonly ZDGList _list;
    /// <summary>
    /// Shared by all the renderers the factory makes, so it holds the values in the order the rows
    /// were filled.
    /// </summary>
    private readonly List<string> _shown = [];

    public ZDGListTests()
    {
        EngineLoop.Reset();
        UiStage.Reset();
        UiPackage.Reset();
        UiObjectFactory.Reset();
        // Both registrations come before CreateObject, because the factory decides the class when
        // an object is built; without them the casts to ZDGList and ListRenderer would fail.
        UiObjectFactory.SetListType(() => new ZDGList());
        UiObjectFactory.SetExtension("ui://Bag/Item", () => new NameRenderer(_shown));
        UiPackage.AddPackage("""
            { "components": {
                "Item": { "kind": "button", "width": 100, "height": 40, "children": [ { "type": "text", "name": "title" } ] },
                "Main": { "width": 100, "height": 400, "children": [ { "type": "list", "name": "list", "item": "Item", "width": 100, "height": 400 } ] } } }
            """u8.ToArray(), "Bag");
        var main = (UiComponent)UiPackage.CreateObject("Bag", "Main")!;
        UiStage.Instance.Root.AddChild(main);
        _list = (ZDGList)main.GetChild("list")!;
    }

    public void Dispose()
    {
        UiStage.Reset();
        UiPackage.Reset();
        UiObjectFactory.Reset();
        EngineLoop.Reset();
    }

    private void Click(int index)
    {
        // Rows are 40 high, so this is the middle of the row: index 1 gives y = 60. It holds only
        // while the list is unscrolled and the row lies within its 400 height.
        var at = new Vector2(50, index * 40 + 20);
        UiStage.Instance.Touch(0, at, TouchPhase.Began);
        UiStage.Instance.Touch(0, at, TouchPhase.Ended);
    }

    [Fact]
    public void With_single_touch_the_same_item_selects_once_until_the_data_is_set_again()
    {
        var clicks = new List<int>();
        _list.AddListener(UiEvents.ClickItem, e => clicks.Add(_list.ItemIndexOf((UiObject)e.Data!)));
        var updates = 0;
        Action onUpdate = () => updates++;
        Dispatcher.On(LoadingEvent.ZDGListDataUpdate, onUpdate);
        try
        {
            _list.Data = new List<string> { "a", "b", "c" };
            Assert.Equal(["a", "b", "c"], _shown);
            Click(1);
            // The second click on the same row raises no ClickItem, so clicks still holds one
            // entry.
            Click(1);
            Assert.Equal([1], clicks);
            Assert.Equal(1, _list.SelectedIndex);
            // The content is equal but the assignment still counts: it clears the last clicked
            // index to -1, lets row 1 be clicked again and raises the second update event.
            _list.Data = new List<string> { "a", "b", "c" };
            Assert.Equal(-1, _list.LastClickIndex);
            Click(1);
            Assert.Equal([1, 1], clicks);
            Assert.Equal(2, updates);
        }
        finally
        {
            Dispatcher.Off(LoadingEvent.ZDGListDataUpdate, onUpdate);
        }
    }

    [Fact]
    public void The_veto_ignores_a_click_and_a_virtual_list_fills_renderers_through_the_list()
    {
        // Returning false rejects the click. Row 1 holds "b", so clicking it leaves SelectedIndex
        // at -1, while row 2 with "item2" is accepted.
        _list.selectCheck = r => (string)r.Data! != "b";
        _list.virtualData = Enumerable.Range(0, 1000).Select(i => i == 1 ? "b" : "item" + i).ToList();
        Assert.True(_list.IsVirtual);
        Assert.Equal(1000, _list.NumItems);
        // Only the visible rows get a renderer: 400 / 40 = 10 for 1000 items.
        Assert.Equal(10, _list.RendererCount);
        Click(1);
        Assert.Equal(-1, _list.SelectedIndex);
        Click(2);
        Assert.Equal(2, _list.SelectedIndex);
        _list.ExtData = "x";
        // Refresh hands the list's ExtData on to the renderers, which is read back from each child
        // below.
        _list.Refresh();
        Assert.All(_list.Children, c => Assert.Equal("x", ((ListRenderer)c).ExtData));
        _list.DispatchClickItemEvent();
        Assert.Equal(2, _list.LastClickIndex);
    }

    private sealed class NameRenderer(List<string> shown) : ListRenderer
    {
        /// <summary>
        /// Runs once per fill, not once per renderer, so a row that is filled again adds another
        /// entry to the shared list.
        /// </summary>
        public override void SetData(object? data)
        {
            shown.Add((string)data!);
            ((UiText)GetChild("title")!).Text = (string)data!;
        }
    }
}
