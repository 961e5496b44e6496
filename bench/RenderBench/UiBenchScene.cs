namespace RenderBench;

/// <summary>What both sides of the UI benchmark draw: a list of 1,000 rows scrolling by a few pixels each frame, each row a coloured bar with its label.</summary>
internal static class UiBenchScene
{
    public const int Items = 1000;
    public const int ItemHeight = 48;
    public const int ItemWidth = 400;
    public const int ListX = 40;
    public const int ListY = 20;
    public const int ListHeight = 680;
    public const int FontSize = 20;
    public const float PixelsPerFrame = 3;

    public static readonly string[] Labels = [.. Enumerable.Range(0, Items).Select(i => "Item " + i + " 物品")];

    /// <summary>The scroll position of a frame: down and back up again, forever.</summary>
    public static float Scroll(int frame)
    {
        var max = Items * ItemHeight - ListHeight;
        var travel = frame * PixelsPerFrame % (2 * max);
        return travel <= max ? travel : 2 * max - travel;
    }

    public static (byte R, byte G, byte B) ColorOf(int item) => ((byte)(60 + item * 37 % 150), (byte)(80 + item * 53 % 120), 160);
}
