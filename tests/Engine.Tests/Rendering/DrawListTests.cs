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
            Assert.Equal(expected, SortedOrder(list, items));
    }

    [Fact]
    public void A_reused_list_sorts_each_new_set_of_items_on_its_own()
    {
        var list = new DrawList();
        // A list sorted through the comparer, then a shorter one that the keys can hold, then the first again.
        Assert.Equal([2, 3, 1, 4, 0], SortedOrder(list, [(9000, 1f), (9000, 4f), (2000, 2f), (2000, 2f), (9000, 4f)]));
        Assert.Equal([1, 0], SortedOrder(list, [(3000, 1f), (3000, 2f)]));
        Assert.Equal([2, 3, 1, 4, 0], SortedOrder(list, [(9000, 1f), (9000, 4f), (2000, 2f), (2000, 2f), (9000, 4f)]));
    }

    [Fact]
    public void Many_items_sort_in_the_same_order_as_few()
    {
        // Queues on both sides of the opaque limit or all alike, distances of either sign drawn from a small
        // pool so that many tie, some a step of the last bit apart; lists that grow and shrink between sorts.
        var random = new Random(17);
        var pool = Enumerable.Range(0, 500).Select(_ => (random.NextSingle() - 0.5f) * 1000).ToArray();
        float[] distances = [.. pool, .. pool.Take(100).Select(MathF.BitIncrement)];
        var list = new DrawList();
        foreach (var (count, oneQueue) in new[] { (5000, true), (20_000, false), (6000, true), (70_000, true), (9000, false) })
        {
            var items = new (int Queue, float Distance)[count];
            for (var i = 0; i < count; i++)
            {
                var queue = oneQueue ? 2000 : random.Next(4) switch { 0 => 1000, 1 => 2000, 2 => 2450 + random.Next(100), _ => 3000 };
                items[i] = (queue, distances[random.Next(distances.Length)]);
            }
            var expected = Enumerable.Range(0, count)
                .OrderBy(i => items[i].Queue)
                .ThenBy(i => items[i].Queue <= DrawItemOrder.LastOpaqueQueue ? items[i].Distance : -items[i].Distance);
            Assert.Equal(expected, SortedOrder(list, items));
        }
    }

    private static int[] SortedOrder(DrawList list, (int Queue, float Distance)[] items)
    {
        list.Clear();
        for (var i = 0; i < items.Length; i++)
            list.Add(new DrawItem { SubMesh = i, Queue = items[i].Queue, Distance = items[i].Distance });
        list.Sort();
        return [.. Enumerable.Range(0, list.Count).Select(i => list[i].SubMesh)];
    }
}
