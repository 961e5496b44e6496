/*
 * Checks how finished sound objects are queued by address, handed out again and disposed once
 * their time is up. Two pools are involved: SoundPool keeps objects that still hold their clip,
 * while ObjectPool recycles the bare instances after disposal. Both are static, as is the timer's
 * clock, so they are reset before and after each test. The clock moves only when a test advances
 * it, which makes exact expiry times comparable.
 */
using Engine;

namespace ZD.Tests.Audio;

/// <summary>The pool of finished sound objects, on a pinned wall clock.</summary>
public sealed class SoundPoolTests : IDisposable
{
    private static readonly AudioClip Clip = new("tick", "wav", 1, 8000, 800, []);
    private readonly PinnedClock _clock = new(new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public SoundPoolTests()
    {
        Timer.Reset();
        ObjectPool.Clear();
        SoundPool.Reset();
        Timer.clock = _clock;
    }

    public void Dispose()
    {
        SoundPool.Reset();
        ObjectPool.Clear();
        Timer.Reset();
    }

    /// <summary>
    /// Pools a sound that expires disposeIn milliseconds from now; a negative value means it has
    /// already expired. The time is set after Add because Add stamps its own, now + 180000, over
    /// whatever was there.
    /// </summary>
    private static SoundObject Pooled(string url, long disposeIn)
    {
        var sound = SoundObject.Create(url, Clip, 1000);
        SoundPool.Add(sound);
        sound.disposeTime = Timer.Now() + disposeIn;
        return sound;
    }

    [Fact]
    public void Add_queues_by_address_with_the_pool_time_and_ignores_pooled_or_disposed_objects()
    {
        var a = SoundObject.Create("x", Clip, 1000);
        SoundPool.Add(a);
        Assert.Equal((true, Timer.Now() + 180000), (a.inPool, a.disposeTime));
        SoundPool.Add(a);
        var gone = SoundObject.Create("x", Clip, 1000);
        gone.Dispose();
        SoundPool.Add(gone);
        // One entry remains from three Add calls: the repeat and the disposed object were both
        // refused.
        Assert.Equal([a], SoundPool._pool["x"]);
        Assert.False(gone.inPool);
    }

    [Fact]
    public void Get_takes_the_oldest_of_the_address_out_of_the_pool()
    {
        var first = Pooled("x", 10);
        var second = Pooled("x", 10);
        Pooled("y", 10);
        Assert.Same(first, SoundPool.Get("x"));
        Assert.False(first.inPool);
        Assert.Same(second, SoundPool.Get("x"));
        Assert.Null(SoundPool.Get("x"));
        Assert.Null(SoundPool.Get("z"));
        // Taken out, it may be pooled again.
        SoundPool.Add(first);
        Assert.Same(first, SoundPool.Get("x"));
    }

    [Fact]
    public void Clear_without_force_stops_at_the_first_object_whose_time_is_not_up()
    {
        // The queue for x is expired, future, behind. Clearing looks from the front and stops at
        // future, so behind survives although its own time is up; y has its own queue and is
        // emptied, which also removes its key.
        var expired = Pooled("x", -1);
        var future = Pooled("x", 5000);
        var behind = Pooled("x", -1);
        var other = Pooled("y", -1);

        SoundPool.Clear(false);
        Assert.True(expired.IsDisposed);
        Assert.Equal([future, behind], SoundPool._pool["x"]);
        Assert.False(future.IsDisposed || behind.IsDisposed);
        Assert.True(other.IsDisposed);
        Assert.False(SoundPool._pool.ContainsKey("y"));

        SoundPool.Clear(true);
        Assert.True(future.IsDisposed && behind.IsDisposed);
        Assert.Empty(SoundPool._pool);
    }

    [Fact]
    public void Update_disposes_at_most_one_expired_object_per_address()
    {
        var x1 = Pooled("x", -1);
        var x2 = Pooled("x", -1);
        // Due exactly now, which does not yet count as expired: the time must have passed, so y
        // goes one millisecond later.
        var y = Pooled("y", 0);
        SoundPool.Update();
        Assert.Equal((true, false, false), (x1.IsDisposed, x2.IsDisposed, y.IsDisposed));
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        SoundPool.Update();
        Assert.Equal((true, true), (x2.IsDisposed, y.IsDisposed));
    }

    [Fact]
    public void An_object_disposed_while_pooled_and_reused_elsewhere_is_never_handed_out_for_its_old_address()
    {
        var stale = Pooled("x", 10);
        // Returns the instance to ObjectPool while SoundPool still queues it under x. The next
        // Create picks up that same instance for y, leaving a stale entry behind.
        stale.AddToPool();
        var reused = SoundObject.Create("y", Clip, 1000);
        Assert.Same(stale, reused);

        Assert.Null(SoundPool.Get("x"));
        SoundPool.Clear(true);
        // Even a forced clear must pass over the stale entry, or it would dispose a sound now in
        // use for y.
        Assert.False(reused.IsDisposed);
        Assert.Equal("y", reused.url);
    }

    [Fact]
    public void Dispose_resets_the_object_and_a_second_dispose_does_not_pool_it_twice()
    {
        var sound = Pooled("x", 10);
        sound.OnAddToPool = _ => { };
        sound.Dispose();
        sound.Dispose();
        Assert.Equal((null, null, 0, false, null), (sound.url, sound.clip, sound.lifeTime, sound.inPool, sound.OnAddToPool));
        Assert.Same(sound, ObjectPool.Fetch<SoundObject>());
        // Had the second Dispose pooled the instance again, this fetch would return it a second
        // time and two users would share one object.
        Assert.NotSame(sound, ObjectPool.Fetch<SoundObject>());
    }

    private sealed class PinnedClock(DateTimeOffset now) : TimeProvider
    {
        private DateTimeOffset _now = now;

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
