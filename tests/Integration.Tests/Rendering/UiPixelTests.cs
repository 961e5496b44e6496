using System.Text;
using Engine;
using Engine.UI;

namespace Integration.Tests.Rendering;

/// <summary>
/// The UI drawn for real through the renderer on its camera: a package with a nine-slice panel, Latin and
/// Chinese text, a pressed button and a clipped list, checked at chosen pixels of the screenshot.
/// </summary>
public sealed class UiPixelTests : IDisposable
{
    private static readonly (byte, byte, byte, byte) Border = (20, 40, 160, 255), Centre = (230, 230, 200, 255);
    private readonly RenderWindow _window = new(480, 320);

    public UiPixelTests()
    {
        UiStage.Reset();
        UiPackage.Reset();
        _window.Loop.ClearColor = Color.Black;
    }

    public void Dispose()
    {
        UiStage.Reset();
        UiPackage.Reset();
        _window.Dispose();
    }

    // A 40x40 panel: a 10-texel border around a light centre.
    private static byte[] Panel()
    {
        var pixels = new byte[40 * 40 * 4];
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                var edge = x < 10 || y < 10 || x >= 30 || y >= 30;
                var at = (y * 40 + x) * 4;
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = edge ? Border : Centre;
            }
        }
        return PngEncoder.Encode(40, 40, pixels);
    }

    [WindowFact]
    public void A_package_view_draws_a_nine_slice_panel_text_a_pressed_button_and_a_clipped_list()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["panel.png"] = Panel(),
            ["up.png"] = PngImage.Solid(8, 8, 0, 200, 0),
            ["down.png"] = PngImage.Solid(8, 8, 220, 0, 0),
            ["row.png"] = PngImage.Solid(8, 8, 255, 200, 0),
        };
        var json = """
            {
              "images": { "panel": { "file": "panel.png", "grid": [10, 10, 10, 10] }, "up": { "file": "up.png" }, "down": { "file": "down.png" }, "row": { "file": "row.png" } },
              "components": {
                "Row": { "kind": "button", "width": 120, "height": 30, "children": [ { "type": "image", "name": "up", "image": "row", "width": 120, "height": 26 } ] },
                "View": { "width": 480, "height": 320, "children": [
                  { "type": "image", "name": "panel", "image": "panel", "x": 10, "y": 10, "width": 300, "height": 200 },
                  { "type": "text", "name": "latin", "text": "Hello UI", "fontSize": 32, "color": "#FFFFFF", "x": 20, "y": 230 },
                  { "type": "text", "name": "chinese", "text": "你好世界", "fontSize": 32, "color": "#FFFFFF", "x": 200, "y": 230 },
                  { "type": "button", "name": "ok", "up": "up", "down": "down", "x": 340, "y": 20, "width": 100, "height": 60 },
                  { "type": "list", "name": "rows", "item": "Row", "count": 5, "x": 340, "y": 100, "width": 120, "height": 100 }
                ] }
              }
            }
            """;
        UiPackage.AddPackage(UiPackageBuilder.Build("Pix", Encoding.UTF8.GetBytes(json), f => files.GetValueOrDefault(f)), "Pix");
        var view = (UiComponent)UiPackage.CreateObjectFromUrl("ui://Pix/View")!;
        UiStage.Instance.Root.AddChild(view);
        ((UiButton)view.GetChild("ok")!).SetPressed(true);

        _window.Frames(2);
        var png = _window.Screenshot("ui-package-view");

        // Nine-slice: the corners keep their 10 texels of border, the centre stretches over the rest.
        Assert.Equal(Border, png[12, 12]);
        Assert.Equal(Border, png[305, 205]);
        Assert.Equal(Border, png[160, 14]);
        Assert.Equal(Centre, png[160, 110]);
        Assert.Equal(Centre, png[25, 25]);
        Assert.Equal((0, 0, 0, 255), png[315, 110]);

        // Text: white strokes inside each string's box, and black around them.
        static bool Ink((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G > 180 && p.B > 180;
        Assert.InRange(png.Count(20, 230, 150, 40, Ink), 150, 3000);
        Assert.InRange(png.Count(200, 230, 140, 40, Ink), 150, 3000);
        Assert.Equal(0, png.Count(20, 280, 400, 30, Ink));

        // The pressed button shows its "down" image, over its own 100x60.
        Assert.Equal((220, 0, 0, 255), png[390, 50]);
        Assert.Equal((0, 0, 0, 255), png[445, 50]);
        Assert.Equal((0, 0, 0, 255), png[390, 85]);

        // Rows every 30 pixels; the list clips at its bottom edge (y = 200), so the fourth row is cut short.
        Assert.Equal((255, 200, 0, 255), png[400, 110]);
        Assert.Equal((0, 0, 0, 255), png[400, 128]);
        Assert.Equal((255, 200, 0, 255), png[400, 190]);
        Assert.Equal((0, 0, 0, 255), png[400, 205]);
        Assert.True(UiStage.Instance.LastDrawCalls <= 4, $"{UiStage.Instance.LastDrawCalls} draws");
    }
}
