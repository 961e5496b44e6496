using Engine;
using ZD;

namespace Integration.Tests.Network;

/// <summary>The connection driven by the engine's own frames: events pumped between frames, the step run by the launch component.</summary>
public sealed class FrameLoopTests : LiveServer
{
    private void FramesUntil(EngineLoop loop, Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 10000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("events so far: " + string.Join(", ", Events));
            Now += 250;
            loop.RunFrame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Frames_open_the_connection_tick_it_and_deliver_replies()
    {
        // The loop makes this thread the main thread; it must not stay so for the async teardown.
        var context = SynchronizationContext.Current;
        EngineLoop.Reset();
        try
        {
            var loop = new EngineLoop(new HeadlessBackend());
            loop.Open(new WindowSettings());
            new SceneObject("Launch").AddComponent<Launch>();
            Server.Handle(5, r => (0, r.Payload));
            ZD.Net.Network.connect(Server.Url, "me", o => Events.Add("open"), null, null, null, o => Events.Add("tick"));

            FramesUntil(loop, () => Events.Contains("open"));
            ZD.Net.Network.send(Call("echo"), 5, Bytes(0x2A));
            FramesUntil(loop, () => Events.Contains("echo 0 2A"));

            // One tick per second of the clock: every fourth frame of 250 ms.
            Events.Clear();
            for (int i = 0; i < 8; i++)
            {
                Now += 250;
                loop.RunFrame();
            }
            Assert.Equal(["tick", "tick"], Events);
        }
        finally
        {
            EngineLoop.Reset();
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}
