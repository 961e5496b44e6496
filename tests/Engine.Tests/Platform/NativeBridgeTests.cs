/*
 * Checks the two ways NativeBridge moves work between threads, and its registry of classes.
 * SendMessage queues a call by object and method name, and the next frame the test runs delivers
 * it on the main thread. RunOnUiThread hands work to a separate thread, which runs it in order.
 * Receiver records what arrives and on which thread, and EchoClass gives NativeClass something to
 * call. Failures on either route go to the log and not to the caller, so the tests look for them
 * in Log.Texts and Errors.
 */
namespace Engine.Tests;

public sealed class NativeBridgeTests : PlatformFixture
{
    private sealed class Receiver : Component
    {
        public readonly List<(string Call, int Thread)> Calls = [];

        /// <summary>
        /// The overloads differ only in their parameter, which shows how a message picks its
        /// method: text comes here, and null goes to the one without parameters.
        /// </summary>
        public void OnAnswer(string text) => Record("text:" + text);

        public void OnAnswer() => Record("none");

        /// <summary>
        /// There is no overload without a parameter, so a null message arrives here as an empty
        /// string and is recorded as "only:".
        /// </summary>
        public void OnlyText(string text) => Record("only:" + text);

        public void Fails(string text) => throw new InvalidOperationException("receiver failed " + text);

        /// <summary>
        /// Being private, this cannot be reached by a message; the sender's attempt is logged as
        /// finding no component.
        /// </summary>
        private void Hidden(string text) => Record("hidden:" + text);

        private void Record(string call) => Calls.Add((call, Environment.CurrentManagedThreadId));
    }

    private sealed class EchoClass : INativeClass
    {
        public string CallStatic(string method, object?[] args) => method + "(" + string.Join(",", args) + ")";
    }

    [Fact]
    public void A_message_from_another_thread_reaches_the_named_object_on_the_main_thread_at_the_next_frame()
    {
        var receiver = new SceneObject("Sdk").AddComponent<Receiver>();
        Frames(1);
        var main = Environment.CurrentManagedThreadId;
        var sent = new Thread(() =>
        {
            NativeBridge.SendMessage("Sdk", "OnAnswer", "paid");
            NativeBridge.SendMessage("Sdk", "OnAnswer", null);
            NativeBridge.SendMessage("Sdk", "OnlyText", null);
        });
        sent.Start();
        // Join makes sure that all three sends are over before the check, so the empty list proves
        // that sending alone delivers nothing.
        sent.Join();
        Assert.Empty(receiver.Calls);

        Frames(1);

        Assert.Equal(["text:paid", "none", "only:"], receiver.Calls.Select(c => c.Call));
        Assert.All(receiver.Calls, c => Assert.Equal(main, c.Thread));
    }

    [Fact]
    public void Messages_to_a_missing_object_or_method_are_logged_and_a_failing_receiver_does_not_stop_the_frame()
    {
        var receiver = new SceneObject("Sdk").AddComponent<Receiver>();
        NativeBridge.SendMessage("Nobody", "OnAnswer", "x");
        NativeBridge.SendMessage("Sdk", "Hidden", "x");
        NativeBridge.SendMessage("Sdk", "Fails", "x");
        // Queued behind the message that throws and delivered in the same frame, so its arrival
        // shows that the failure stopped nothing after it.
        NativeBridge.SendMessage("Sdk", "OnAnswer", "after");

        Frames(1);

        Assert.Equal(["text:after"], receiver.Calls.Select(c => c.Call));
        Assert.Contains(Log.Texts, t => t.Contains("\"Nobody\"", StringComparison.Ordinal));
        Assert.Contains(Log.Texts, t => t.Contains("Hidden", StringComparison.Ordinal) && t.Contains("no component", StringComparison.Ordinal));
        Assert.Contains(Errors, t => t.Contains("receiver failed x", StringComparison.Ordinal));
    }

    [Fact]
    public void Ui_thread_work_runs_in_order_on_its_own_thread_and_survives_a_failure()
    {
        var ran = new List<(int Step, bool OnUi, int Thread)>();
        using var done = new ManualResetEventSlim();
        NativeBridge.RunOnUiThread(() => ran.Add((1, NativeBridge.IsUiThread, Environment.CurrentManagedThreadId)));
        NativeBridge.RunOnUiThread(() => throw new InvalidOperationException("ui work failed"));
        NativeBridge.RunOnUiThread(() =>
        {
            ran.Add((2, NativeBridge.IsUiThread, Environment.CurrentManagedThreadId));
            done.Set();
        });

        // Work runs in order, so once the last item has set the event the earlier ones are over
        // too, and the list can be read without a lock.
        Assert.True(done.Wait(Patience));
        Assert.Equal([1, 2], ran.Select(r => r.Step));
        Assert.All(ran, r => Assert.True(r.OnUi));
        Assert.All(ran, r => Assert.NotEqual(Environment.CurrentManagedThreadId, r.Thread));
        Assert.False(NativeBridge.IsUiThread);
        Assert.Contains(Errors, t => t.Contains("ui work failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Classes_are_found_by_name_and_an_unknown_class_cannot_be_bound()
    {
        NativeBridge.Register("Echo", new EchoClass());

        Assert.Equal("Join(a,7)", new NativeClass("Echo").CallStatic("Join", "a", 7));
        // The name is looked up in the constructor, so an unregistered one fails here and not at
        // the first call.
        Assert.Throws<NativeCallException>(() => new NativeClass("Missing"));
    }

    [Fact]
    public void Messages_posted_before_a_reset_are_dropped()
    {
        var receiver = new SceneObject("Sdk").AddComponent<Receiver>();
        NativeBridge.SendMessage("Sdk", "OnAnswer", "stale");
        NativeBridge.Reset();
        // Sent after the reset, so the single frame below would deliver both texts if the queue
        // had been kept. It also shows that the receiver can still be found.
        NativeBridge.SendMessage("Sdk", "OnAnswer", "fresh");

        Frames(1);

        Assert.Equal(["text:fresh"], receiver.Calls.Select(c => c.Call));
    }
}
