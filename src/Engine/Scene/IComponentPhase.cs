namespace Engine;

/// <summary>One per-frame phase: its callback's name and how to call it, bound at compile time so the walk makes a direct virtual call.</summary>
internal interface IComponentPhase
{
    static abstract ComponentCallback Callback { get; }

    static abstract void Invoke(Component component);
}
