using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// One headless engine frame with a virtual list of 1,000 rows (a bar and a label each) scrolling 3 units,
/// renderers recycled and the quads batched, against the same engine frame with the list hidden (the frame
/// loop's own cost). A steady frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkUiList
{
    private EngineLoop _loop = null!;
    private UiComponent _view = null!;
    private UiList _list = null!;
    private int _frame;

    [GlobalSetup]
    public void SetUp()
    {
        EngineLoop.Reset();
        UiStage.Reset();
        UiPackage.Reset();
        var backend = new HeadlessBackend();
        _loop = new EngineLoop(backend);
        _loop.Open(new WindowSettings());
        ((HeadlessRenderDevice)backend.RenderDevice!).Recording = false;
        UiPackage.AddPackage("""
            { "components": {
                "Row": { "kind": "button", "width": 400, "height": 48, "children": [
                  { "type": "rect", "name": "bar", "width": 400, "height": 44 },
                  { "type": "text", "name": "title", "fontSize": 20, "x": 10, "y": 10 } ] },
                "View": { "width": 1280, "height": 720, "children": [
                  { "type": "list", "name": "list", "item": "Row", "x": 40, "y": 20, "width": 400, "height": 680, "virtual": true } ] } } }
            """u8.ToArray(), "Bench");
        _view = (UiComponent)UiPackage.CreateObject("Bench", "View")!;
        _list = (UiList)_view.GetChild("list")!;
        var labels = Enumerable.Range(0, 1000).Select(i => "Item " + i + " 物品").ToArray();
        _list.ItemRenderer = (index, item) => ((UiText)((UiComponent)item).GetChild("title")!).Text = labels[index];
        _list.NumItems = 1000;
        UiStage.Instance.Root.AddChild(_view);
        // Every label's glyphs are in the atlas before measuring.
        for (var i = 0; i < 17_000; i++)
            ScrollingListFrame();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        UiStage.Reset();
        UiPackage.Reset();
        EngineLoop.Reset();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        _view.Visible = false;
        _loop.RunFrame();
        _view.Visible = true;
    }

    [Benchmark]
    public void ScrollingListFrame()
    {
        _list.ScrollPane!.PosY = _frame++ * 3 % (1000 * 48 - 680);
        _loop.RunFrame();
    }
}
