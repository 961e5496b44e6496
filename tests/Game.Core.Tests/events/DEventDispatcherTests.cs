/*
 * Pins down how DEventDispatcher registers, removes and calls listeners kept per event name. Each
 * test registers handlers that append to one shared list, dispatches, and compares the list with
 * the expected calls, so the asserted text is the call order itself. The recurring rule is that a
 * change made while an entry is dispatching is queued and applied when that dispatch ends. xUnit
 * builds a new instance of the class per test, so the dispatcher and the list start empty and
 * tests may share one event name.
 */
using ZD;

namespace ZD.Tests.Events;

public class DEventDispatcherTests
{
    private const string Name = "evt";

    private readonly DEventDispatcher _events = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// The lambda captures the name in a new closure per call, so two calls give two different
    /// handlers even for equal names. Tests that must name the same handler again keep the returned
    /// delegate in a variable.
    /// </summary>
    private Action Record(string name) => () => _calls.Add(name);

    [Fact]
    public void Listeners_run_in_order_and_one_added_during_a_dispatch_joins_at_the_end_next_time()
    {
        var d = Record("D");
        _events.On(Name, Record("A"));
        _events.On(Name, () =>
        {
            _calls.Add("B");
            // The entry is dispatching here, so D is queued and the first pass gives ABC. It joins
            // behind C when that pass ends, which gives ABCD on the next one.
            _events.On(Name, d);
        });
        _events.On(Name, Record("C"));

        _events.Event(Name);
        Assert.Equal("ABC", string.Concat(_calls));

        _calls.Clear();
        _events.Event(Name);
        Assert.Equal("ABCD", string.Concat(_calls));
    }

    [Fact]
    public void Removals_during_a_dispatch_take_effect_after_it()
    {
        var a = Record("A");
        var c = Record("C");
        _events.On(Name, a);
        _events.On(Name, () =>
        {
            _calls.Add("B");
            // C has not had its turn yet, but its removal waits for the end of the pass, so C
            // still runs. Both removals then apply, and the second pass gives B alone.
            _events.Off(Name, c);
            _events.Off(Name, a);
        });
        _events.On(Name, c);

        _events.Event(Name);
        Assert.Equal("ABC", string.Concat(_calls));

        _calls.Clear();
        _events.Event(Name);
        Assert.Equal("B", string.Concat(_calls));
    }

    [Fact]
    public void A_handler_is_known_by_target_and_method_not_by_delegate_instance()
    {
        var owner = new Owner(_calls);
        Assert.True(_events.On(Name, owner.Hit));
        // The method group makes a new delegate here, yet target and method equal those of the
        // first, so On returns false and adds nothing. A second Owner is a different target and is
        // accepted, hence two calls below.
        Assert.False(_events.On(Name, owner.Hit));
        Assert.True(_events.On(Name, new Owner(_calls).Hit));

        _events.Event(Name);
        Assert.Equal(2, _calls.Count);

        _events.Off(Name, owner.Hit);
        _calls.Clear();
        _events.Event(Name);
        Assert.Single(_calls);
    }

    [Fact]
    public void An_emptied_entry_still_counts_as_a_listener()
    {
        Assert.False(_events.HasListener(Name));
        _events.On(Name, Record("A"));
        _events.OffAll(Name);
        // OffAll empties the entry but keeps it in the table, and HasListener looks at the entry
        // rather than its contents. Clear drops the entry, so the answer turns false.
        Assert.True(_events.HasListener(Name));
        _events.Event(Name);
        Assert.Empty(_calls);

        _events.Clear();
        Assert.False(_events.HasListener(Name));
    }

    [Fact]
    public void Once_belongs_to_the_entry_and_the_last_registration_sets_it()
    {
        _events.On(Name, Record("1"), once: false);
        // The flag is stored for the whole entry, so this registration makes listener 1 one-shot
        // too. The first dispatch gives 12 and the second nothing.
        _events.On(Name, Record("2"), once: true);
        _events.Event(Name);
        _events.Event(Name);
        Assert.Equal("12", string.Concat(_calls));

        _events.On(Name, Record("3"), once: true);
        // The reverse case: the last registration switches the flag off, so 3 and 4 both survive
        // and two dispatches append 34 twice.
        _events.On(Name, Record("4"), once: false);
        _events.Event(Name);
        _events.Event(Name);
        Assert.Equal("123434", string.Concat(_calls));
    }

    [Fact]
    public void A_once_entry_is_emptied_before_the_typed_pass()
    {
        _events.On(Name, (int v) => _calls.Add($"int {v}"));
        _events.On(Name, Record("plain"), once: true);
        // Plain listeners run first, then the once flag empties the entry, and the pass for int
        // finds nobody left. The int listener is therefore dropped without ever being called.
        _events.Event(Name, 5);
        Assert.Equal(["plain"], _calls);
    }

    [Fact]
    public void A_typed_dispatch_calls_plain_listeners_first_and_only_exact_argument_types()
    {
        _events.On(Name, (int v) => _calls.Add($"int {v}"));
        _events.On(Name, (string s) => _calls.Add($"string {s}"));
        _events.On(Name, (long v) => _calls.Add($"long {v}"));
        _events.On(Name, Record("plain"));

        // The argument is inferred as int. The long listener stays silent because no widening is
        // applied when parameter types are matched.
        _events.Event(Name, 5);
        Assert.Equal(["plain", "int 5"], _calls);

        _calls.Clear();
        _events.Event(Name);
        Assert.Equal(["plain"], _calls);
    }

    [Fact]
    public void Every_arity_dispatches_to_its_own_listeners()
    {
        _events.On(Name, (int a) => _calls.Add($"{a}"));
        _events.On(Name, (int a, string b) => _calls.Add($"{a}{b}"));
        _events.On(Name, (int a, string b, bool c) => _calls.Add($"{a}{b}{c}"));
        _events.On(Name, (int a, string b, bool c, float d) => _calls.Add($"{a}{b}{c}{d}"));
        _events.On(Name, (int a, string b, bool c, float d, long e) => _calls.Add($"{a}{b}{c}{d}{e}"));

        _events.Event(Name, 1);
        _events.Event(Name, 1, "x");
        _events.Event(Name, 1, "x", true);
        _events.Event(Name, 1, "x", true, 2.5f);
        _events.Event(Name, 1, "x", true, 2.5f, 9L);
        Assert.Equal(["1", "1x", "1xTrue", "1xTrue2.5", "1xTrue2.59"], _calls);

        // This lambda has the same signature as the registered one but is another method, so Off
        // matches nothing and the listener still answers below.
        _events.Off(Name, (Action<int, string, bool, float, long>)((a, b, c, d, e) => { }));
        _calls.Clear();
        _events.Event(Name, 1, "x", true, 2.5f, 9L);
        Assert.Single(_calls);
    }

    /// <summary>
    /// Has the signature of Action&lt;int&gt; but is a distinct delegate type, which lets the test
    /// separate parameter types from delegate types.
    /// </summary>
    private delegate void Ping(int n);

    [Fact]
    public void Matching_is_by_exact_parameter_types_whatever_the_delegate_type()
    {
        var owner = new Owner(_calls);
        Action<object> any = o => _calls.Add($"object {o}");
        // Passed as Delegate, the handler is filed under its own parameter type, object. The
        // string dispatch below misses it, and the one made explicitly as object reaches it.
        _events.On(Name, (Delegate)any);
        _events.On(Name, new Ping(owner.Count));

        _events.Event(Name, "s");
        _events.Event<object>(Name, "o");
        _events.Event(Name, 3);
        Assert.Equal(["object o", "count 3"], _calls);

        // Registered for strings through variance, it hears string dispatches.
        _events.On<string>("other", any);
        _events.Event("other", "v");
        Assert.Equal("object v", _calls[^1]);

        // A different delegate type over the same method is the same handler.
        Assert.False(_events.On(Name, (Action<int>)owner.Count));
        _events.Off(Name, new Ping(owner.Count));
        _calls.Clear();
        _events.Event(Name, 4);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Clear_by_instance_removes_that_targets_listeners_from_every_entry()
    {
        var gone = new Owner(_calls);
        var kept = new Owner(_calls);
        _events.On("a", gone.Hit);
        _events.On("b", gone.Count);
        _events.On("a", kept.Hit);

        // The two handlers of this target sit under different names and have different signatures,
        // and both go. The other Owner under "a" is a separate target and stays.
        _events.ClearByInstance(gone);
        _events.Event("a");
        _events.Event("b", 1);
        Assert.Equal(["hit"], _calls);
    }

    [Fact]
    public void Clear_by_instance_during_a_dispatch_defers_and_drops_the_instances_queued_additions()
    {
        var gone = new Owner(_calls);
        _events.On(Name, () =>
        {
            _events.On(Name, gone.Hit);
            // Hit is still in the queue at this point and is dropped from it, while the removal of
            // Count2 waits for the end of the pass. So count2 is heard once and hit not at all.
            _events.ClearByInstance(gone);
        });
        _events.On(Name, gone.Count2);

        _events.Event(Name);
        Assert.Equal(["count2"], _calls);

        _calls.Clear();
        _events.Event(Name);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_throwing_listener_stops_the_dispatch_and_leaves_the_entry_dispatching()
    {
        bool fail = true;
        _events.On(Name, () =>
        {
            _calls.Add("A");
            if (fail)
                throw new InvalidOperationException("boom");
        });
        _events.On(Name, Record("B"));
        _events.On(Name, (int _) => _calls.Add("typed"));

        // The exception leaves the plain pass at the first listener, so neither B nor the typed
        // pass is reached. The dispatching mark stays set, which the next assertion reads
        // directly.
        Assert.Throws<InvalidOperationException>(() => _events.Event(Name, 1));
        Assert.Equal(["A"], _calls);
        Assert.True(_events.m_eventTable[Name].m_isExcute);

        // Still dispatching: a new listener is only queued and does not hear the next dispatch.
        fail = false;
        _events.On(Name, Record("late"));
        _calls.Clear();
        _events.Event(Name);
        Assert.Equal(["A", "B"], _calls);

        _calls.Clear();
        // The previous dispatch ran to its end and applied the queue, so "late" is heard from here
        // on.
        _events.Event(Name);
        Assert.Equal(["A", "B", "late"], _calls);
    }

    [Fact]
    public void A_nested_dispatch_applies_queued_changes_and_the_outer_walk_sees_them()
    {
        bool nested = false, nestedDone = false, addedLate = false;
        _events.On(Name, () =>
        {
            _calls.Add("A");
            if (nested)
                return;
            nested = true;
            _events.On(Name, Record("D"));
            _events.Event(Name);
            nestedDone = true;
        });
        _events.On(Name, Record("B"));
        _events.On(Name, () =>
        {
            _calls.Add("C");
            if (nestedDone && !addedLate)
            {
                addedLate = true;
                _events.On(Name, Record("E"));
            }
        });

        _events.Event(Name);
        // Traced: the outer pass calls A, which queues D and starts the nested pass A, B, C. The
        // end of that pass applies the queue and ends the dispatching state, so the outer pass
        // goes on with B and C, and E, added by C, goes in at once. The outer walk then reaches D
        // and E.
        Assert.Equal("AABCBCDE", string.Concat(_calls));
    }

    [Fact]
    public void A_dispatch_allocates_nothing()
    {
        int sum = 0;
        _events.On(Name, (int v) => sum += v);
        _events.On(Name, (int v) => sum -= v * 2);
        _events.On(Name, () => sum++);
        // A first dispatch outside the measured span keeps one-time costs out of the count.
        _events.Event(Name, 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            _events.Event(Name, i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the listeners really ran. One dispatch adds v - 2v + 1 = 1 - v, so the
        // warm-up adds 0 and the loop 1000 - 499500 = -498500.
        Assert.NotEqual(0, sum);
    }

    [Fact]
    public void Null_handlers_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => _events.On(Name, (Action)null!));
        Assert.Throws<ArgumentNullException>(() => _events.On(Name, (Action<int>)null!));
        // The refused handlers must leave nothing behind that this dispatch would trip over.
        _events.Event(Name, 1);
    }

    [Theory]
    [InlineData("a", "b", null, "a_b")]
    [InlineData("a", "b", "", "a_b")]
    [InlineData("a", "b", "c", "a_b_c")]
    [InlineData(null, "b", null, "_b")]
    [InlineData("a", null, "c", "a__c")]
    public void Sub_event_names(string? type, string? subType, string? subType2, string expected)
    {
        // Parts are joined with underscores and null counts as empty, so a missing middle part
        // gives a__c. A null or empty last part is left out together with its underscore.
        Assert.Equal(expected, DEventDispatcher.GetSubEventName(type, subType, subType2));

        _events.OnSubType(type, subType, subType2, (int v) => _calls.Add($"{v}"));
        _events.EventSubType(type, subType, subType2, 7);
        // The joined name is an ordinary event name, so a direct dispatch reaches the listener
        // registered through its parts.
        _events.Event(expected, 8);
        Assert.Equal(["7", "8"], _calls);
    }

    /// <summary>
    /// Its methods are instance methods, so the delegates made from them have this object as
    /// target, which is what matching and ClearByInstance go by.
    /// </summary>
    private sealed class Owner(List<string> calls)
    {
        public void Hit() => calls.Add("hit");

        public void Count(int n) => calls.Add($"count {n}");

        public void Count2() => calls.Add("count2");
    }
}
