/*
 * Builds small trees of images, rectangles and text on the stage and checks the geometry they turn
 * into. The first test runs a whole frame and reads the draws the device received. The others call
 * Stage.Collect, which fills Stage.Batcher, or read sizes and line counts from the text objects.
 * Collect has to run again after a property changes before the vertices show it.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class DrawingTests : UiFixture
{
    [Fact]
    public void The_ui_camera_draws_consecutive_quads_of_one_texture_as_one_draw_and_splits_at_clips()
    {
        var package = AddPackage("P", """
            { "images": { "a": { "file": "a.png" }, "b": { "file": "b.png" } }, "components": { "M": {} } }
            """, ("a.png", 10, 10, Color.White), ("b.png", 10, 10, Color.Black));
        // Both images share the package's atlas; the rectangle draws with the white texture.
        for (var i = 0; i < 4; i++)
            Stage.Root.AddChild(new UiImage { Sprite = package.GetImage(i % 2 == 0 ? "a" : "b"), X = i * 20, Width = 10, Height = 10 });
        Stage.Root.AddChild(new UiRect { X = 100, Width = 10, Height = 10 });
        var clip = new UiComponent { Overflow = UiOverflow.Hidden, X = 200, Y = 200 };
        clip.SetSize(50, 50);
        var clipped = new UiImage { Sprite = package.GetImage("b") };
        clipped.SetSize(100, 100);
        clip.AddChild(clipped);
        Stage.Root.AddChild(clip);

        Loop.RunFrame();
        var draws = Device.QuadDraws;
        // The four atlas images merge into one draw, and the rectangle's texture starts a second.
        // The clipped image uses the atlas again but needs its own scissor, hence a third.
        Assert.Equal([4, 1, 1], draws.Select(d => d.Quads));
        // The scissor is the clipping component's 50 x 50 area, not the 100 x 100 image inside it.
        Assert.Equal([null, null, new IntRect(200, 200, 50, 50)], draws.Select(d => d.Scissor));
        Assert.Equal(3, Stage.LastDrawCalls);
        Assert.Equal(Layers.UI, Stage.Camera.SceneObject.Layer);
        Assert.Equal(Layers.GetMask("UI", "UIModel"), Stage.Camera.CullingMask);
    }

    [Fact]
    public void A_nine_slice_keeps_its_corners_and_stretches_the_middle()
    {
        var package = AddPackage("N", """{ "images": { "p": { "file": "p.png", "grid": [5, 10, 5, 20] } }, "components": { "M": {} } }""",
            ("p.png", 100, 80, Color.White));
        var image = new UiImage { Sprite = package.GetImage("p") };
        image.SetSize(300, 200);
        Stage.Root.AddChild(image);
        Stage.Collect();
        var v = Stage.Batcher.Vertices;
        // Nine patches of four vertices each. Patch n starts at vertex n * 4, and its third vertex
        // is the corner furthest right and down.
        Assert.Equal(36, v.Length);
        // Corners: left 5 and top 10 wide; the centre runs to 300 - 5 and 200 - 20.
        Assert.Equal(new Vector2(0, 0), v[0].Position);
        Assert.Equal(new Vector2(5, 10), v[2].Position);
        Assert.Equal(new Vector2(295, 180), v[4 * 4 + 2].Position);
        Assert.Equal(new Vector2(300, 200), v[8 * 4 + 2].Position);
    }

    [Fact]
    public void Fills_show_part_of_an_image()
    {
        var package = AddPackage("F", """{ "images": { "p": { "file": "p.png" } }, "components": { "M": {} } }""", ("p.png", 10, 10, Color.White));
        var bar = new UiImage { Sprite = package.GetImage("p"), FillMethod = UiFillMethod.Horizontal, FillAmount = 0.25f };
        bar.SetSize(200, 20);
        Stage.Root.AddChild(bar);
        Stage.Collect();
        // A quarter of the 200 width is 50; the height stays whole.
        Assert.Equal(new Vector2(50, 20), Stage.Batcher.Vertices[2].Position);
        bar.FillMethod = UiFillMethod.Radial;
        bar.FillAmount = 0.5f;
        Stage.Collect();
        // Half a sweep: four eighths, each a triangle from the centre; the last ends at the bottom centre.
        Assert.Equal(16, Stage.Batcher.Vertices.Length);
        // Each triangle takes four vertices, so the fourth starts at 12 and 14 is its third.
        Assert.Equal(new Vector2(100, 20), Stage.Batcher.Vertices[14].Position);
    }

    [Fact]
    public void Text_draws_latin_and_chinese_glyphs_and_sizes_itself()
    {
        var text = new UiText { Text = "Hello 你好", FontSize = 20 };
        Stage.Root.AddChild(text);
        Assert.True(text.Width > 60 && text.Height >= 20, $"{text.Width}x{text.Height}");
        Stage.Collect();
        // Eight characters but seven quads, because the space draws nothing.
        Assert.Equal(7, Stage.Batcher.QuadCount);
        Assert.Equal(["DejaVuSans", "DroidSansFallbackFull"], UiFonts.Names);

        var wrapped = new UiText { Text = "一二三四五六七八九十", FontSize = 20, Wrap = true, AutoSize = UiAutoSize.Height, Width = 45 };
        // Two 20-unit characters fit in 45 and a third would not, so ten characters take five
        // lines.
        Assert.Equal(5, wrapped.LineCount);
        var words = new UiText { Text = "alpha beta gamma", FontSize = 20, Wrap = true, AutoSize = UiAutoSize.Height, Width = 70 };
        Assert.Equal(3, words.LineCount);
    }
}
