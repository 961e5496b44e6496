/*
 * Checks that the pools hand back recycled objects, renew them, and stop keeping them beyond a
 * cap. Most tests go through the static ObjectPool: Fetch gives out a Pooled object, its Dispose
 * returns it, and a later Fetch must give the same instance again. The rest cover ObjectPoolBase
 * with its counters and hooks, and the list and vector pools. ObjectPool is shared static state,
 * so it is cleared before and after each test.
 */
using System.Numerics;

namespace ZD.Tests.Core;

public sealed class ObjectPoolTests : IDisposable
{
    public ObjectPoolTests() => ObjectPool.Clear();

    public void Dispose()
    {
        ObjectPool.Clear();
        ObjectPool.maxCount = 200;
    }

    private sealed class Pooled : DisposObj
    {
        public int Resets;
        /// <summary>
        /// Keeps the argvs seen during Reset, which shows whether the arguments were already in
        /// place at that moment.
        /// </summary>
        public object?[]? ArgvsAtReset;

        public override void Reset()
        {
            Resets++;
            ArgvsAtReset = argvs;
        }
    }

    [Fact]
    public void Fetch_after_Dispose_returns_the_disposed_object_renewed_then_a_new_one()
    {
        var first = ObjectPool.Fetch<Pooled>()!;
        // The id must be copied now: first and again turn out to be one object, whose id has
        // changed by the time of the comparison.
        var firstId = first.id;
        first.Dispose();
        Assert.True(first.IsDisposed);

        var again = ObjectPool.Fetch<Pooled>()!;
        var other = ObjectPool.Fetch<Pooled>()!;

        Assert.Same(first, again);
        Assert.False(again.IsDisposed);
        // One Reset per Fetch makes two; the Dispose between them adds none.
        Assert.Equal(2, again.Resets);
        Assert.True(again.id > firstId);
        Assert.NotSame(first, other);
        Assert.True(other.id > again.id);
    }

    [Fact]
    public void Arguments_are_set_before_Init_and_forgotten_on_Dispose()
    {
        object?[] args = [1, "two"];
        var obj = (Pooled)ObjectPool.Fetch(typeof(Pooled), args);

        Assert.Same(args, obj.ArgvsAtReset);
        obj.Dispose();
        Assert.Null(obj.argvs);
    }

    [Fact]
    public void Disposing_twice_pools_the_object_once()
    {
        var obj = ObjectPool.Fetch<Pooled>()!;
        obj.Dispose();
        obj.Dispose();

        // A second entry for the same object would let two later callers share it, which the two
        // fetches below would also reveal.
        Assert.Single(ObjectPool.pool[typeof(Pooled)]);
        Assert.Same(obj, ObjectPool.Fetch<Pooled>());
        Assert.NotSame(obj, ObjectPool.Fetch<Pooled>());
    }

    [Fact]
    public void A_type_keeps_at_most_maxCount_plus_one_objects()
    {
        // ToList takes out 250 distinct objects before the first one is disposed; fetching and
        // disposing in turn would reuse a single object and never reach the cap.
        var objects = Enumerable.Range(0, 250).Select(_ => ObjectPool.Fetch<Pooled>()!).ToList();
        objects.ForEach(o => o.Dispose());

        // With maxCount at 200 the pool still accepts an object when it holds 200, so it ends at
        // 201 and the other 49 are not kept.
        Assert.Equal(201, ObjectPool.pool[typeof(Pooled)].Count);
    }

    [Fact]
    public void Get_pools_other_types_without_Init_and_Fetch_refuses_them()
    {
        var list = new List<int> { 1 };
        ObjectPool.Recycle(list);

        Assert.Same(list, ObjectPool.Get<List<int>>());
        Assert.NotSame(list, ObjectPool.Get<List<int>>());
        Assert.Throws<ArgumentException>(() => ObjectPool.Fetch(typeof(List<int>)));
    }

    [Fact]
    public void ObjectPoolBase_counts_calls_hooks_and_caps_the_stack()
    {
        var got = 0;
        var recycled = 0;
        // The arguments are the hook run on Get, the hook run on Recycle, and the cap of 2.
        var pool = new ObjectPoolBase<List<int>>(_ => got++, _ => recycled++, 2);
        var lists = Enumerable.Range(0, 5).Select(_ => pool.Get()).ToList();
        Assert.Equal((5, 0, 5), (pool.countAll, pool.countInactive, pool.countActive));

        lists.ForEach(pool.Recycle);

        // The cap of 2 lets three lists in, as above. The two that were turned away ran no recycle
        // hook and still count as active: 5 - 3 = 2.
        Assert.Equal((5, 3, 2), (pool.countAll, pool.countInactive, pool.countActive));
        Assert.Equal(3, recycled);
        // The last list accepted, index 2, comes out first. Reusing it runs the get hook a sixth
        // time but leaves countAll at 5.
        Assert.Same(lists[2], pool.Get());
        Assert.Equal(6, got);
        Assert.Equal(5, pool.countAll);
    }

    [Fact]
    public void ListPool_empties_a_list_before_keeping_it()
    {
        var list = ListPool<string>.Get();
        list.Add("a");
        ListPool<string>.Recycle(list);

        var again = ListPool<string>.Get();

        Assert.Same(list, again);
        Assert.Empty(again);
    }

    [Fact]
    public void Vector_pools_return_the_components_asked_for()
    {
        // The recycled values differ from those requested below, so a leftover component would
        // show.
        Vector3Pool.Recycle(new Vector3(9, 9, 9));
        Vector2Pool.Recycle(new Vector2(9, 9));

        Assert.Equal(new Vector3(1, 2, 3), Vector3Pool.Get(1, 2, 3));
        Assert.Equal(new Vector2(4, 5), Vector2Pool.Get(4, 5));
    }
}
