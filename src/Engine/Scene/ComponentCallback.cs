namespace Engine;

/// <summary>The component callbacks the engine dispatches; names match the methods of <see cref="Component"/>.</summary>
internal enum ComponentCallback
{
    OnCreated,
    OnEnabled,
    OnStarted,
    OnFrame,
    OnAfterFrame,
    OnPhysicsStep,
    OnDisabled,
    OnDestroyed,
    OnQuit,
    OnBeforeCull,
    OnBeforeRender,
    OnAfterRender,
}
