/*
 * Runs the UI toolkit's half of the list benchmark. The constructor registers a small JSON
 * package, creates its view, hooks up the row renderer and adds the view to the stage. Each Frame
 * moves the scroll position one step and runs the engine loop, while EmptyFrame runs the same loop
 * with the view hidden, so its time can be subtracted. Pause(false) has to precede measured frames
 * after the plain side has drawn.
 */
using System.Text;
using Engine;
using Engine.UI;

namespace RenderBench;

/// <summary>The UI toolkit: a virtual list of the bench's rows from a package, scrolled through its pane and drawn on the UI camera.</summary>
internal sealed class UiEngineSide
{
    private readonly EngineLoop _loop;
    private readonly UiComponent _view;
    private readonly UiList _list;
    private int _frame;

    public UiEngineSide(EngineLoop loop)
    {
        _loop = loop;
        // With two dollar signs, single braces are literal JSON and only double braces insert
        // values. The bar is 4 px shorter than its row, which leaves a gap between rows.
        var json = $$"""
            { "components": {
                "Row": { "kind": "button", "width": {{UiBenchScene.ItemWidth}}, "height": {{UiBenchScene.ItemHeight}}, "children": [
                  { "type": "rect", "name": "bar", "width": {{UiBenchScene.ItemWidth}}, "height": {{UiBenchScene.ItemHeight - 4}} },
                  { "type": "text", "name": "title", "fontSize": {{UiBenchScene.FontSize}}, "x": 10, "y": 10 } ] },
                "View": { "width": 1280, "height": 720, "children": [
                  { "type": "list", "name": "list", "item": "Row", "x": {{UiBenchScene.ListX}}, "y": {{UiBenchScene.ListY}},
                    "width": {{UiBenchScene.ItemWidth}}, "height": {{UiBenchScene.ListHeight}}, "virtual": true } ] } } }
            """;
        UiPackage.AddPackage(Encoding.UTF8.GetBytes(json), "Bench");
        _view = (UiComponent)UiPackage.CreateObject("Bench", "View")!;
        _list = (UiList)_view.GetChild("list")!;
        // Sets both the colour and the text on every call, so a row object that showed another
        // index before keeps nothing of it. The lambda captures nothing and takes its labels from
        // a prebuilt array, so it builds no strings while scrolling.
        _list.ItemRenderer = static (index, item) =>
        {
            var row = (UiComponent)item;
            var (r, g, b) = UiBenchScene.ColorOf(index);
            ((UiRect)row.GetChild("bar")!).FillColor = Color.FromBytes(r, g, b);
            ((UiText)row.GetChild("title")!).Text = UiBenchScene.Labels[index];
        };
        _list.NumItems = UiBenchScene.Items;
        UiStage.Instance.Root.AddChild(_view);
    }

    public int DrawCalls => UiStage.Instance.LastDrawCalls;

    public int Renderers => _list.RendererCount;

    public void Frame()
    {
        // The first frame is at scroll 0 and each later one 3 px further. Only this method
        // advances the counter, so empty frames do not disturb the scrolling.
        _list.ScrollPane!.PosY = UiBenchScene.Scroll(_frame++);
        _loop.RunFrame();
    }

    /// <summary>A frame of the engine with the list hidden: the frame loop's own cost.</summary>
    public void EmptyFrame()
    {
        _view.Visible = false;
        _loop.RunFrame();
        _view.Visible = true;
    }

    public void Pause(bool paused)
    {
        _view.Visible = !paused;
        UiStage.Instance.Camera.Enabled = !paused;
    }
}
