/*
 * Checks a component's whole call order from creation to destruction. Recorder.Calls is shared
 * state, so it is cleared first.
 */
using Engine;

namespace Engine.Tests;

public sealed class SmokeTests : EngineFixture
{
    [Fact]
    public void A_component_is_created_enabled_started_and_run()
    {
        EngineTime.FixedDeltaTime = 1f / 60;
        Recorder.Calls.Clear();
        var o = new SceneObject("A");
        o.AddComponent<Recorder>();
        Frames(2);
        SceneObject.Destroy(o);
        Frames(1);
        // The object destroyed after two frames still runs a third before its teardown.
        Assert.Equal(["A.Created", "A.Enabled", "A.Started", "A.Frame", "A.AfterFrame", "A.Physics", "A.Frame", "A.AfterFrame", "A.Physics", "A.Frame", "A.AfterFrame", "A.Disabled", "A.Destroyed"], Recorder.Calls);
    }
}
