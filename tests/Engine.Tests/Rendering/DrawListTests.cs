namespace Engine.Tests;

public class DrawListTests
{
    public static TheoryData<(int Queue, float Distance)[], int[]> Orders => new()
    {
        // Opaque near to far, ties in the order added; transparent far to near after every opaque queue.
        { [(2000, 5f), (2000, 1f), (3000, 1f), (2000, 1f), (3000, 9f), (1000, 7f)], [5, 1, 3, 0, 4, 2] },
        // Negative and zero distances (−0 and 0 alike) keep the float order.
        { [(2000, 0f), (2000, -0f), (2000, -3f), (2000, float.PositiveInfinity), (2000, -0.5f)], [2, 4, 0, 1, 3] },
        // A queue past what the keys hold sorts through the comparer, in the same order.
        { [(9000, 1f), (9000, 4f), (2000, 2f), (2000, 2f), (9000, 4f)], [2, 3, 1, 4, 0] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Items_sort_by_queue_then_distance_and_keep_the_order_they_were_added(
        (int Queue, float Distance)[] items, int[] expected)
    {
        var list = new DrawList();
        for (var pass = 0; pass < 2; pass++)
        {
            list.Clear();
            for (var i = 0; i < items.Length; i++)
            {
                ref var item = ref list.Add();
                item.SubMesh = i;
                item.Queue = items[i].Queue;
                item.Distance = items[i].Distance;
            }
            list.Sort();
            Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list[i].SubMesh));
        }
    }
}
