using System.Numerics;
using Raylib_cs;

namespace RenderBench;

/// <summary>The practical limit: a plain Raylib-cs program drawing the same visible bars and labels, clipped to the list.</summary>
internal sealed class UiPlainSide
{
    private readonly Font _font;
    private int _frame;

    public UiPlainSide()
    {
        // Latin and the labels' Chinese word from the fallback font, which has both.
        var codePoints = UiBenchScene.Labels.SelectMany(l => l.EnumerateRunes()).Select(r => r.Value).Distinct().ToArray();
        _font = Raylib.LoadFontEx("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", UiBenchScene.FontSize, codePoints, codePoints.Length);
    }

    /// <summary>A frame that draws nothing: raylib's own cost of a frame.</summary>
    public static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    public void Frame()
    {
        var scroll = UiBenchScene.Scroll(_frame++);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginScissorMode(UiBenchScene.ListX, UiBenchScene.ListY, UiBenchScene.ItemWidth, UiBenchScene.ListHeight);
        var first = (int)(scroll / UiBenchScene.ItemHeight);
        var last = Math.Min(UiBenchScene.Items - 1, (int)((scroll + UiBenchScene.ListHeight) / UiBenchScene.ItemHeight));
        for (var i = first; i <= last; i++)
        {
            var y = UiBenchScene.ListY + i * UiBenchScene.ItemHeight - scroll;
            var (r, g, b) = UiBenchScene.ColorOf(i);
            Raylib.DrawRectangleRec(new Rectangle(UiBenchScene.ListX, y, UiBenchScene.ItemWidth, UiBenchScene.ItemHeight - 4), new Color(r, g, b, (byte)255));
            Raylib.DrawTextEx(_font, UiBenchScene.Labels[i], new Vector2(UiBenchScene.ListX + 10, y + 10), UiBenchScene.FontSize, 0, Color.White);
        }
        Raylib.EndScissorMode();
        Raylib.EndDrawing();
    }
}
