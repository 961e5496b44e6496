/*
 * Checks that BakedSkinBetterList grows by a fixed step, keeps its items packed on removal, and
 * can be used again after Release.
 */
namespace ZD.Tests.Models;

public sealed class BakedSkinBetterListTests
{
    [Fact]
    public void Grows_by_its_step_and_removes_by_shifting_down()
    {
        var list = new BakedSkinBetterList<string>(2);
        foreach (var s in new[] { "a", "b", "c" })
            list.Add(s);
        // With a step of 2, the third item takes the buffer from 2 to 4 slots.
        Assert.Equal((3, 4), (list.size, list.buffer!.Length));

        // Indexes outside 0 to size - 1 are ignored here, whereas the indexer throws.
        list.RemoveAt(-1);
        list.RemoveAt(3);
        Assert.Equal(3, list.size);

        list.RemoveAt(0);
        Assert.Equal((2, "b", "c"), (list.size, list[0], list[1]));
        // The vacated slot is cleared, so the buffer does not keep the removed item alive.
        Assert.Null(list.buffer[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[2]);

        list.Release();
        Assert.Equal((0, null), (list.size, list.buffer));
        list.RemoveAt(0);
        list.Add("d");
        Assert.Equal("d", list[0]);
        Assert.Equal(1, new BakedSkinBetterList<int>(0).bufferIncrement);
    }
}
