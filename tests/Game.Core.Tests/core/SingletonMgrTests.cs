/*
 * Checks how SingletonMgr registers singletons, runs them in three separate passes (update, late
 * and fixed), and disposes them. The probes write each step and each Dispose into the static Calls
 * list, and most tests compare that list with an exact expected order. OnStep lets a test act in
 * the middle of a pass: register, dispose or throw. The last tests cover the lazily created
 * Singleton Instance and the parameter record in Paramas. Registrations outlive a test, so both
 * constructor and Dispose drain them.
 */
using Engine;

namespace ZD.Tests.Core;

public sealed class SingletonMgrTests : IDisposable
{
    /// <summary>
    /// Static because the probes, which hold no reference to the test, write to it.
    /// </summary>
    private static readonly List<string> Calls = [];
    private readonly LogCapture _log = new();

    public SingletonMgrTests() => Drain();

    public void Dispose()
    {
        Drain();
        _log.Dispose();
    }

    // Dispose whatever is registered and let one pass of each queue drop the disposed members.
    private static void Drain()
    {
        SingletonMgr.Clear();
        SingletonMgr.Update();
        SingletonMgr.LateUpdate();
        SingletonMgr.FixedUpdate();
        // Must come last, since disposing the registered probes adds "dispose" entries of its own.
        Calls.Clear();
    }

    /// <summary>A registrable singleton with all three steps; each subclass is its own registered type.</summary>
    private abstract class Probe : ISingleton, ISingletonUpdate, ISingletonLateUpdate, ISingletonFixedUpdate
    {
        public Action<string>? OnStep;
        private bool _disposed;

        /// <summary>
        /// The runtime type's name, so A, B and the others are told apart in Calls without code of
        /// their own.
        /// </summary>
        private string Name => GetType().Name;

        public void Active()
        {
        }

        public void Start()
        {
        }

        public bool IsDisposed() => _disposed;

        /// <summary>
        /// Has no guard against a second call: each one adds another entry, which the test of
        /// disposal during a pass relies on.
        /// </summary>
        public virtual void Dispose()
        {
            _disposed = true;
            Calls.Add("dispose " + Name);
        }

        public void Update() => Step("update");

        public void LateUpdate() => Step("late");

        public void FixedUpdate() => Step("fixed");

        private void Step(string kind)
        {
            // Recorded before OnStep runs, so a step that throws is still counted.
            Calls.Add(kind + " " + Name);
            OnStep?.Invoke(kind);
        }
    }

    private sealed class A : Probe;

    private sealed class B : Probe;

    private sealed class C : Probe;

    private sealed class D : Probe;

    /// <summary>
    /// Implements only the update step, so it must be missing from the late pass.
    /// </summary>
    private sealed class UpdateOnly : ISingleton, ISingletonUpdate
    {
        public void Active()
        {
        }

        public void Start()
        {
        }

        private bool _disposed;

        public bool IsDisposed() => _disposed;

        public void Dispose()
        {
            _disposed = true;
            Calls.Add("dispose UpdateOnly");
        }

        public void Update() => Calls.Add("update UpdateOnly");
    }

    public static TheoryData<string> Passes => ["update", "late", "fixed"];

    /// <summary>
    /// Turns a row of Passes into the matching call; the same strings are the prefixes that Probe
    /// writes into Calls.
    /// </summary>
    private static void Pass(string kind)
    {
        switch (kind)
        {
            case "update": SingletonMgr.Update(); break;
            case "late": SingletonMgr.LateUpdate(); break;
            default: SingletonMgr.FixedUpdate(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Passes))]
    public void A_singleton_registered_from_a_step_runs_next_pass_right_behind_its_registrar(string kind)
    {
        SingletonMgr.Register(new A());
        var b = new B();
        SingletonMgr.Register(b);
        SingletonMgr.Register(new C());
        b.OnStep = k =>
        {
            if (k == kind && b.OnStep is not null)
            {
                // Cleared before registering, so the second pass does not register another D,
                // which would be refused as a duplicate type.
                b.OnStep = null;
                SingletonMgr.Register(new D());
            }
        };

        Pass(kind);
        Pass(kind);

        // D is absent from the first pass although it was registered while that pass ran. In the
        // second it stands between B and C, not at the end.
        Assert.Equal([$"{kind} A", $"{kind} B", $"{kind} C", $"{kind} A", $"{kind} B", $"{kind} D", $"{kind} C"], Calls);
    }

    [Fact]
    public void Each_pass_runs_its_own_members_once_in_registration_order()
    {
        SingletonMgr.Register(new A());
        SingletonMgr.Register(new UpdateOnly());
        SingletonMgr.Register(new B());

        SingletonMgr.Update();
        SingletonMgr.LateUpdate();

        Assert.Equal(["update A", "update UpdateOnly", "update B", "late A", "late B"], Calls);
    }

    [Fact]
    public void A_failing_step_is_logged_every_pass_and_stays()
    {
        SingletonMgr.Register(new A { OnStep = _ => throw new InvalidOperationException("boom") });
        SingletonMgr.Register(new B());

        // Three rounds of two passes give six entries for each probe and six logged errors. B's
        // six show that A's exception does not end the pass.
        for (var i = 0; i < 3; i++)
        {
            SingletonMgr.Update();
            SingletonMgr.LateUpdate();
        }

        Assert.Equal(6, Calls.Count(c => c.EndsWith(" A", StringComparison.Ordinal)));
        Assert.Equal(6, Calls.Count(c => c.EndsWith(" B", StringComparison.Ordinal)));
        // The per-frame pass prefixes the full text; the others log the exception itself.
        const string full = "System.InvalidOperationException: boom\n   at ";
        var texts = _log.Texts;
        Assert.Equal(6, texts.Count);
        // The texts alternate: even indexes come from Update, with its prefix, and odd ones from
        // LateUpdate.
        for (var i = 0; i < texts.Count; i += 2)
        {
            Assert.StartsWith("SingletonMgr.Update:" + full, texts[i]);
            Assert.StartsWith(full, texts[i + 1]);
        }
        Assert.All(_log.Lines, l => Assert.Equal(LogSeverity.Error, l.Severity));
    }

    [Fact]
    public void A_singleton_disposed_during_a_pass_is_skipped_and_dropped()
    {
        var b = new B();
        SingletonMgr.Register(new A { OnStep = _ => b.Dispose() });
        SingletonMgr.Register(b);
        SingletonMgr.Register(new C());

        SingletonMgr.Update();
        SingletonMgr.Update();

        // B never gets an update, as A disposes it before its turn. The second "dispose B" comes
        // from A's step calling Dispose again, not from the manager.
        Assert.Equal(["update A", "dispose B", "update C", "update A", "dispose B", "update C"], Calls);
    }

    [Fact]
    public void Clear_disposes_most_recent_first_and_frees_the_types()
    {
        SingletonMgr.Register(new A());
        SingletonMgr.Register(new B());
        SingletonMgr.Register(new C());

        SingletonMgr.Clear();
        SingletonMgr.Update();

        Assert.Equal(["dispose C", "dispose B", "dispose A"], Calls);
        // Would throw if Clear had left the type registered.
        SingletonMgr.Register(new A());
    }

    private sealed class FailingDispose : Probe
    {
        public override void Dispose()
        {
            // The base runs first, so the object is marked as disposed and its call recorded
            // before the exception leaves.
            base.Dispose();
            throw new InvalidOperationException("dispose failed");
        }
    }

    [Fact]
    public void Clear_goes_on_past_a_failing_Dispose()
    {
        SingletonMgr.Register(new A());
        SingletonMgr.Register(new FailingDispose());
        SingletonMgr.Register(new C());

        SingletonMgr.Clear();

        // A was registered before the failing one and is disposed after it, so its entry shows
        // that Clear carried on.
        Assert.Equal(["dispose C", "dispose FailingDispose", "dispose A"], Calls);
        Assert.Contains(_log.Texts, t => t.Contains("dispose failed", StringComparison.Ordinal));
        // Both types can be registered again, including the one whose Dispose threw.
        SingletonMgr.Register(new A());
        SingletonMgr.Register(new FailingDispose());
    }

    [Fact]
    public void The_same_concrete_type_registers_once()
    {
        SingletonMgr.Register(new A());
        SingletonMgr.Register(new B());

        var e = Assert.Throws<InvalidOperationException>(() => SingletonMgr.Register(new A()));

        // The refused object leaves the earlier registration alone: the pass below runs A once,
        // then B.
        Assert.Equal("already exist singleton: A", e.Message);
        SingletonMgr.Update();
        Assert.Equal(["update A", "update B"], Calls);
    }

    /// <summary>
    /// Counts starts and updates, which tells an object that was only started from one that is also
    /// registered and gets updates.
    /// </summary>
    private sealed class Counter : Singleton<Counter>, ISingletonUpdate
    {
        public int Started;
        public int Updates;

        public override void Start() => Started++;

        public void Update() => Updates++;
    }

    private sealed class Fresh : Singleton<Fresh>, ISingletonUpdate
    {
        public int Updates;

        public void Update() => Updates++;
    }

    [Fact]
    public void Singleton_Instance_creates_starts_and_registers_once()
    {
        var first = Fresh.Instance;
        Assert.Same(first, Fresh.Instance);
        SingletonMgr.Update();
        Assert.Equal(1, first.Updates);

        // Clear disposes the current object, and the next Instance then creates and registers a
        // new one. The old object's count stays at 1.
        SingletonMgr.Clear();
        Assert.True(first.IsDisposed());
        var second = Fresh.Instance;
        Assert.NotSame(first, second);
        SingletonMgr.Update();
        Assert.Equal(1, second.Updates);
        Assert.Equal(1, first.Updates);
    }

    [Fact]
    public void Instance_after_a_self_dispose_fails_once_then_returns_the_unregistered_object()
    {
        var first = Counter.Instance;
        Assert.Equal(1, first.Started);
        // Disposing the object itself does not remove its type from the manager. The second call
        // checks that repeating it does no harm.
        first.Dispose();
        first.Dispose();

        // Instance creates a new object, but its registration is refused because the type is still
        // held by the first one. The new object is kept all the same, so the next read returns it
        // without an error.
        var e = Assert.Throws<InvalidOperationException>(() => Counter.Instance);
        Assert.Equal("already exist singleton: Counter", e.Message);
        var stored = Counter.Instance;

        Assert.NotSame(first, stored);
        Assert.Equal(1, stored.Started);
        Assert.Same(stored, Counter.Instance);
        SingletonMgr.Update();
        // The stored object was started but never registered, so the pass does not reach it; the
        // first one is disposed and is skipped.
        Assert.Equal(0, stored.Updates);
        Assert.Equal(0, first.Updates);

        // Clear forgets the type (disposing the old registered object); the stored one stays until it is disposed itself.
        SingletonMgr.Clear();
        // Clear does not reach the stored object, since it is not registered. Only its own Dispose
        // makes the next Instance create a new one, which can register now that the type is free.
        stored.Dispose();
        var fresh = Counter.Instance;
        SingletonMgr.Update();
        Assert.Equal(1, fresh.Updates);
    }

    [Fact]
    public void Paramas_without_a_record_gives_empty_values_and_ignores_sets()
    {
        Paramas.Instance = null;
        Assert.Equal("", Paramas.GetParam("loginPHPUrl"));
        Paramas.SetParam("loginPHPUrl", "http://x");
        // Setting a value without a record must not create one.
        Assert.Null(Paramas.Instance);

        Paramas.Instance = new Paramas();
        try
        {
            Assert.Equal("", Paramas.GetParam("loginPHPUrl"));
            Paramas.SetParam("loginPHPUrl", "http://x");
            // The second set replaces the first value instead of failing on the repeated name.
            Paramas.SetParam("loginPHPUrl", "http://y");
            Assert.Equal("http://y", Paramas.GetParam("loginPHPUrl"));
            Assert.Equal("android", Paramas.Instance.iphoneType);
        }
        finally
        {
            // The record is static, so it is removed even when an assertion above fails.
            Paramas.Instance = null;
        }
    }
}
