/*
 * Checks OrderedTable against a simple model of its slots. The random test applies the same adds
 * and removes to the table, the model and a set of present keys, comparing results and counts at
 * each step and the order of the slots at the end. A second test covers a duplicate add and the
 * removal of an absent key.
 */
namespace ZD.Tests.Core;

public sealed class OrderedTableTests
{
    // Keys in slot order as the table must hold them: a freed slot is reused most recent first.
    private sealed class Model
    {
        /// <summary>
        /// A null entry is a freed slot. Slots are not shifted on removal, so the other keys keep
        /// their positions.
        /// </summary>
        public readonly List<int?> Slots = [];
        public readonly Stack<int> Freed = new();

        public void Add(int key)
        {
            // Example: with keys 5, 6, 7 in slots 0 to 2, removing 5 and then 7 makes the next add
            // take slot 2, the one after it slot 0, and the third a new slot 3.
            if (Freed.Count > 0)
                Slots[Freed.Pop()] = key;
            else
                Slots.Add(key);
        }

        public void Remove(int key)
        {
            // The key must be present: for an absent one IndexOf gives -1 and the next line
            // throws.
            var slot = Slots.IndexOf(key);
            Slots[slot] = null;
            Freed.Push(slot);
        }
    }

    /// <summary>
    /// Reads the used slots from 0 up to SlotCount and checks on the way that each key still sits
    /// beside its own value.
    /// </summary>
    private static List<int> InSlotOrder(OrderedTable<int, string> table)
    {
        var keys = new List<int>();
        for (var i = 0; i < table.SlotCount; i++)
        {
            if (table.IsUsed(i))
            {
                Assert.Equal("v" + table.KeyAt(i), table.ValueAt(i));
                keys.Add(table.KeyAt(i));
            }
        }
        return keys;
    }

    [Fact]
    public void Random_adds_and_removes_keep_slot_order_and_lookups()
    {
        // The fixed seed repeats the same sequence of steps on each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        var table = new OrderedTable<int, string>();
        var model = new Model();
        var present = new HashSet<int>();
        for (var step = 0; step < 5000; step++)
        {
            // Keys that share hash chains (multiples of 16) exercise the chain unlinking.
            var key = random.Next(40) * (random.Next(2) == 0 ? 1 : 16);
            // Each drawn key is toggled: removed if present, added if not. With at most 79
            // distinct keys over 5000 steps, slots are freed and reused many times.
            if (present.Contains(key))
            {
                Assert.True(table.Remove(key, out var value));
                Assert.Equal("v" + key, value);
                model.Remove(key);
                present.Remove(key);
                Assert.False(table.ContainsKey(key));
            }
            else
            {
                table.Add(key, "v" + key);
                model.Add(key);
                present.Add(key);
            }
            Assert.Equal(present.Count, table.Count);
        }
        // The full order is compared once, after the last step; the loop itself checks only
        // lookups and the count.
        Assert.Equal([.. model.Slots.Where(k => k.HasValue).Select(k => k!.Value)], InSlotOrder(table));
        foreach (var key in present)
            Assert.True(table.TryGetValue(key, out _));

        table.Clear();
        Assert.Equal(0, table.Count);
        table.Add(3, "v3");
        // A single key after Clear shows that no earlier entry is still marked as used.
        Assert.Equal([3], InSlotOrder(table));
    }

    [Fact]
    public void Adding_a_present_key_is_an_error()
    {
        var table = new OrderedTable<int, string>();
        table.Add(1, "v1");
        Assert.Throws<ArgumentException>(() => table.Add(1, "v1"));
        Assert.False(table.Remove(2));
        Assert.Equal(1, table.Count);
    }
}
