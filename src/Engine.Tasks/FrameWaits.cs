namespace Engine.Tasks;

/// <summary>
/// Awaitable waits on the frame: the next frame's update point, this frame's end point, a condition
/// tested once per frame, and delays in game or real time. The engine loop drives them through
/// <see cref="BeginFrame"/>, <see cref="RunFrameUpdatePoint"/> and <see cref="RunEndOfFramePoint"/>. A wait registered while a
/// point runs (for example by a continuation resumed there) is served at the next such point, never in
/// the same one. Cancelling a wait's token ends its task as cancelled. A frame with no waiters allocates nothing.
/// </summary>
public static class FrameWaits
{
    private static readonly Lock _gate = new();
    private static readonly WaitList _nextFrame = new();
    private static readonly WaitList _endOfFrame = new();
    private static readonly WaitList _until = new();
    private static readonly WaitList _delays = new();
    private static Func<double>? _gameClock;
    private static Func<double>? _realClock;
    private static double _lastGameTime;
    private static double _lastRealTime;
    private static long _frame;

    /// <summary>Waits registered and not yet completed, of every kind.</summary>
    public static int PendingCount
    {
        get
        {
            lock (_gate)
                return _nextFrame.Count + _endOfFrame.Count + _until.Count + _delays.Count;
        }
    }

    /// <summary>
    /// The clocks that a new delay counts from (seconds). Without them a delay counts from the times
    /// given to the latest update point.
    /// </summary>
    public static void UseClocks(Func<double> gameSeconds, Func<double> realSeconds)
    {
        ArgumentNullException.ThrowIfNull(gameSeconds);
        ArgumentNullException.ThrowIfNull(realSeconds);
        _gameClock = gameSeconds;
        _realClock = realSeconds;
    }

    /// <summary>Completes at the update point of the frame after the current one.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) => Register(_nextFrame, new Waiter { Frame = _frame }, cancellationToken);

    /// <summary>Completes at the end point of the current frame (of the next frame when this one's has passed).</summary>
    public static Task EndOfFrame(CancellationToken cancellationToken = default) => Register(_endOfFrame, new Waiter(), cancellationToken);

    /// <summary>Completes at the first update point at which <paramref name="condition"/> is true; a condition that throws faults the task.</summary>
    public static Task Until(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Register(_until, new Waiter { Condition = condition }, cancellationToken);
    }

    /// <summary>
    /// Completes at the first update point at which <paramref name="milliseconds"/> of the chosen clock have
    /// passed. Zero, negative and NaN delays complete at the next update point; an infinite one only by cancellation.
    /// </summary>
    public static Task Delay(double milliseconds, TimeMode mode = TimeMode.Game, CancellationToken cancellationToken = default)
    {
        if (!(milliseconds > 0))
            milliseconds = 0;
        var now = mode == TimeMode.Game ? _gameClock?.Invoke() ?? _lastGameTime : _realClock?.Invoke() ?? _lastRealTime;
        return Register(_delays, new Waiter { Mode = mode, Due = now + milliseconds / 1000.0 }, cancellationToken);
    }

    /// <summary>Marks the start of a frame: next-frame waits registered before it are served at its update point.</summary>
    public static void BeginFrame() => _frame++;

    /// <summary>The frame-update point: resumes next-frame waits, then due conditions, then due delays.</summary>
    public static void RunFrameUpdatePoint(double gameTime, double realTime)
    {
        _lastGameTime = gameTime;
        _lastRealTime = realTime;
        int nextFrame, until, delays;
        lock (_gate)
        {
            nextFrame = _nextFrame.Count;
            until = _until.Count;
            delays = _delays.Count;
        }
        if (nextFrame > 0)
            Serve(_nextFrame, nextFrame, static w => w.Frame < _frame);
        if (until > 0)
            Serve(_until, until, static w => w.Condition!());
        if (delays > 0)
            Serve(_delays, delays, static w => HasPassed(w.Mode == TimeMode.Game ? _lastGameTime : _lastRealTime, w.Due));
    }

    /// <summary>The end-of-frame point: resumes end-of-frame waits.</summary>
    public static void RunEndOfFramePoint()
    {
        int count;
        lock (_gate)
            count = _endOfFrame.Count;
        if (count > 0)
            Serve(_endOfFrame, count, static _ => true);
    }

    /// <summary>Forgets every wait without completing it, and the clocks (a fresh engine state in tests).</summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _nextFrame.Clear();
            _endOfFrame.Clear();
            _until.Clear();
            _delays.Clear();
        }
        _gameClock = _realClock = null;
        _lastGameTime = _lastRealTime = 0;
        _frame = 0;
    }

    /// <summary>
    /// Whether a clock has reached a due time. The tolerance keeps sums of frame deltas (30 x 1/60) from
    /// falling a rounding error short of the delay they add up to.
    /// </summary>
    public static bool HasPassed(double now, double due) => now + 1e-9 >= due;

    private static Task Register(WaitList list, Waiter waiter, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromCanceled(cancellationToken);
        if (cancellationToken.CanBeCanceled)
            waiter.Registration = cancellationToken.Register(static (w, token) => ((Waiter)w!).TrySetCanceled(token), waiter);
        lock (_gate)
            list.Add(waiter);
        return waiter.Task;
    }

    /// <summary>
    /// Tests the first <paramref name="count"/> waiters of a list (those registered before the point began),
    /// completes the ready ones outside the lock (their continuations may register new waits) and keeps the
    /// rest in order. Cancelled waiters are dropped here.
    /// </summary>
    private static void Serve(WaitList list, int count, Func<Waiter, bool> ready)
    {
        Waiter[] taken;
        lock (_gate)
            taken = list.TakeFront(count);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var waiter = taken[i];
            taken[i] = null!;
            if (waiter.Task.IsCompleted)
                continue;
            bool isReady;
            try
            {
                isReady = ready(waiter);
            }
            catch (Exception ex)
            {
                waiter.Registration.Dispose();
                waiter.TrySetException(ex);
                continue;
            }
            if (!isReady)
            {
                taken[kept++] = waiter;
                continue;
            }
            waiter.Registration.Dispose();
            waiter.TrySetResult();
        }
        lock (_gate)
            list.PutBackFront(taken, kept);
    }

    private sealed class Waiter : TaskCompletionSource
    {
        public CancellationTokenRegistration Registration;
        public Func<bool>? Condition;
        public TimeMode Mode;
        public double Due;
        public long Frame;
    }

    /// <summary>An ordered list of waiters with a reusable scratch array, so serving allocates nothing once warmed up.</summary>
    private sealed class WaitList
    {
        private readonly List<Waiter> _items = [];
        private Waiter[] _scratch = [];

        public int Count => _items.Count;

        public void Add(Waiter waiter) => _items.Add(waiter);

        public void Clear() => _items.Clear();

        /// <summary>Moves the first <paramref name="count"/> waiters into the scratch array.</summary>
        public Waiter[] TakeFront(int count)
        {
            if (_scratch.Length < count)
                _scratch = new Waiter[Math.Max(count, _scratch.Length * 2)];
            _items.CopyTo(0, _scratch, 0, count);
            _items.RemoveRange(0, count);
            return _scratch;
        }

        /// <summary>Puts the first <paramref name="kept"/> scratch waiters back ahead of those registered meanwhile.</summary>
        public void PutBackFront(Waiter[] scratch, int kept)
        {
            if (kept == 0)
                return;
            var added = _items.Count;
            for (var i = 0; i < kept; i++)
                _items.Add(null!);
            for (var i = added - 1; i >= 0; i--)
                _items[i + kept] = _items[i];
            for (var i = 0; i < kept; i++)
            {
                _items[i] = scratch[i];
                scratch[i] = null!;
            }
        }
    }
}
