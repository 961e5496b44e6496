/*
 * Turns the engine's component callbacks into text entries, so that tests can compare their order
 * across several objects. Each callback passes its name to Note, which adds the entry and then
 * invokes OnCall. Calls is static, so all instances write into one sequence.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A component that writes every callback it gets (physics steps only when asked) into a shared list, as "name.Callback".</summary>
public class Recorder : Component
{
    public static readonly List<string> Calls = [];

    public string Label { get; set; } = "";

    /// <summary>
    /// Invoked inside the engine's callback, after the entry is in the list, so a handler can
    /// change the scene in the middle of, say, "Enabled".
    /// </summary>
    public Action<Recorder, string>? OnCall { get; set; }

    public bool RecordPhysics { get; set; }

    private void Note(string callback)
    {
        Calls.Add($"{(Label.Length > 0 ? Label : SceneObject.Name)}.{callback}");
        OnCall?.Invoke(this, callback);
    }

    protected override void OnCreated() => Note("Created");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnStarted() => Note("Started");
    protected override void OnFrame() => Note("Frame");
    protected override void OnAfterFrame() => Note("AfterFrame");
    protected override void OnPhysicsStep()
    {
        if (RecordPhysics)
            Note("Physics");
    }
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");
    protected override void OnQuit() => Note("Quit");
}
