/*
 * Checks the static facades Dispatcher and NetDispatcher, which forward to two separate event
 * spaces. The tests register handlers in one or both, dispatch by name, and read the shared call
 * list to see which space answered. Because the spaces are static, registrations outlive a test,
 * and the unique name per test instance keeps them apart.
 */
using ZD;

namespace ZD.Tests.Events;

public class EventSpaceTests
{
    // The two spaces live for the whole process, so every test uses names of its own.
    private readonly string _name = "space-" + Guid.NewGuid().ToString("N");
    private readonly List<string> _calls = [];

    [Fact]
    public void The_two_spaces_are_independent()
    {
        Dispatcher.On(_name, (int v) => _calls.Add($"client {v}"));
        NetDispatcher.On(_name, (int v) => _calls.Add($"net {v}"));

        NetDispatcher.Event(_name, 1);
        Dispatcher.Event(_name, 2);
        Assert.Equal(["net 1", "client 2"], _calls);

        Dispatcher.OffAll(_name);
        NetDispatcher.Event(_name, 3);
        Dispatcher.Event(_name, 4);
        // Only the client space was emptied, so 3 is still heard by the net listener and 4 by
        // nobody, which makes three calls in total.
        Assert.Equal("net 3", _calls[^1]);
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void Off_all_by_instance_clears_every_name_of_one_space_only()
    {
        var owner = new Owner(_calls);
        Dispatcher.On(_name, owner.Hit);
        Dispatcher.OnSubType(_name, "sub", null, (string s) => owner.Say(s));
        Dispatcher.On(_name + "2", (Action<string>)owner.Say);
        NetDispatcher.On(_name, owner.Hit);

        // Takes an object instead of a name and removes that target's handlers under both client
        // names. The net registration of the same owner is untouched, as the last assertion shows.
        Dispatcher.OffAll(owner);
        Dispatcher.Event(_name);
        Dispatcher.Event(_name + "2", "x");
        Assert.Empty(_calls);

        // The lambda's target is its closure, not the owner: it survives.
        Dispatcher.EventSubType(_name, "sub", null, "y");
        Assert.Equal(["say y"], _calls);

        NetDispatcher.Event(_name);
        Assert.Equal("hit", _calls[^1]);
    }

    [Fact]
    public void Facades_forward_registration_removal_and_once()
    {
        var owner = new Owner(_calls);
        Assert.True(Dispatcher.On(_name, owner.Hit, once: true));
        Assert.False(Dispatcher.On(_name, owner.Hit, once: true));
        Dispatcher.Event(_name);
        // The first dispatch emptied the one-shot entry, so this one adds nothing.
        Dispatcher.Event(_name);
        Assert.Equal(["hit"], _calls);

        Dispatcher.On(_name, (Delegate)new Action<string>(owner.Say));
        Dispatcher.Event(_name, "a");
        // The method group builds a new delegate, which still matches the one registered as
        // Delegate because target and method are equal.
        Dispatcher.Off<string>(_name, owner.Say);
        Dispatcher.Event(_name, "b");
        Assert.Equal(["hit", "say a"], _calls);

        Assert.Equal("a_b_c", NetDispatcher.GetSubEventName("a", "b", "c"));
    }

    [Fact]
    public void Get_always_answers_the_empty_value()
    {
        Assert.Null(Dispatcher.Get<string>());
        Assert.Null(NetDispatcher.Get<IDisposable>());
        Assert.Equal(0, Dispatcher.Get<int>());
    }

    private sealed class Owner(List<string> calls)
    {
        public void Hit() => calls.Add("hit");

        public void Say(string s) => calls.Add($"say {s}");
    }
}
