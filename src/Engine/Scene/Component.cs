using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the callbacks below; each call is guarded,
/// so an exception is written to the engine log and the frame goes on.
/// Order of a component's life: created (when its object is first active), enabled, started (once,
/// before its first frame), then per physics step, per frame and after each frame while enabled and
/// active; disabled when it or its object stops being active; destroyed at the end of the frame in
/// which destruction was requested.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private bool _active;
    private bool _startQueued;

    public SceneObject SceneObject => _owner ?? throw NotAttached();

    public Transform Transform => SceneObject.Transform;

    internal SceneObject? Owner => _owner;

    public string Name => SceneObject.Name;

    /// <summary>Whether the component wants its callbacks; switching it calls <see cref="OnEnabled"/> or <see cref="OnDisabled"/> while the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _active;

    public bool IsDestroyed { get; private set; }

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; private set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>Indexes in the engine's component lists.</summary>
    internal ComponentSlots Slots;

    /// <summary>Started, enabled and active: the per-frame phases call it. A field of its own, so their walk reads one flag.</summary>
    internal bool InPhases { get; private set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delaySeconds"/> of game time.</summary>
    public void ScheduleCall(string methodName, float delaySeconds) => ScheduledCalls.Schedule(this, methodName, delaySeconds, 0);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds (at most once per frame).</summary>
    public void ScheduleRepeatingCall(string methodName, float delay, float period)
    {
        if (!(period > 0))
        {
            EngineLog.Error($"{GetType().Name}.ScheduleRepeatingCall(\"{methodName}\"): the period must be positive, got {period}");
            return;
        }
        ScheduledCalls.Schedule(this, methodName, delay, period);
    }

    public void CancelScheduledCall(string methodName) => ScheduledCalls.Cancel(this, methodName);

    public void CancelScheduledCalls() => ScheduledCalls.Cancel(this, null);

    public bool IsCallScheduled(string methodName) => ScheduledCalls.IsScheduled(this, methodName);

    /// <summary>
    /// Starts a frame routine: it runs at once up to its first yield, then resumes at frame-update points.
    /// Yield null for the next frame, a <see cref="WaitSeconds"/>, another routine (an enumerator or a
    /// <see cref="FrameRoutine"/>) to wait for it, or a task to wait for its completion.
    /// Routines stop when the object becomes inactive or the component is destroyed.
    /// </summary>
    public FrameRoutine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return FrameRoutines.Start(this, routine);
    }

    public void StopRoutine(FrameRoutine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Owner == this)
            FrameRoutines.Stop(routine);
    }

    public void StopAllRoutines() => FrameRoutines.StopAll(this);

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";

    /// <summary>Once, when the component exists on an active object (at once when added to one).</summary>
    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    /// <summary>Once, at the start phase of the frame after the component was first enabled.</summary>
    protected virtual void OnStarted()
    {
    }

    protected virtual void OnFrame()
    {
    }

    /// <summary>After every component's frame callback and the frame-update point.</summary>
    protected virtual void OnAfterFrame()
    {
    }

    /// <summary>Once per physics step; a frame runs as many steps as the fixed step fits into its time.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>When the application quits, on every live component.</summary>
    protected virtual void OnQuit()
    {
    }

    /// <summary>On components of a camera's object, before the camera culls.</summary>
    protected virtual void OnBeforeCull()
    {
    }

    /// <summary>On components of a camera's object, before the camera draws.</summary>
    protected virtual void OnBeforeRender()
    {
    }

    /// <summary>On components of a camera's object, after the camera has drawn.</summary>
    protected virtual void OnAfterRender()
    {
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Brings the callbacks in line with the enabled flag and the object's activity.</summary>
    internal void Refresh()
    {
        if (IsDestroyed || _owner is null)
            return;
        if (!IsCreated && _owner.ActiveInHierarchy)
        {
            IsCreated = true;
            Call(ComponentCallback.OnCreated);
            if (IsDestroyed)
                return;
        }
        var shouldBeActive = _enabled && IsCreated && _owner.ActiveInHierarchy && !_owner.IsDestroyed;
        if (shouldBeActive == _active)
            return;
        SetActive(shouldBeActive);
        if (shouldBeActive)
        {
            if (!IsStarted && !_startQueued)
            {
                _startQueued = true;
                ComponentRegistry.QueueStart(this);
            }
            Call(ComponentCallback.OnEnabled);
        }
        else
        {
            Call(ComponentCallback.OnDisabled);
        }
    }

    private void SetActive(bool active)
    {
        _active = active;
        InPhases = active && IsStarted;
    }

    /// <summary>The start phase: runs <see cref="OnStarted"/> once if the component is still active.</summary>
    internal void RunStart()
    {
        _startQueued = false;
        if (!_active || IsStarted)
            return;
        IsStarted = true;
        SetActive(true);
        Call(ComponentCallback.OnStarted);
    }

    /// <summary>The first half of destruction: the disabled callback, if the component was active.</summary>
    internal void Disable()
    {
        if (!_active)
            return;
        SetActive(false);
        Call(ComponentCallback.OnDisabled);
    }

    /// <summary>The second half: ends scheduled work and calls the destroyed callback if the component was ever created.</summary>
    internal void FinishDestroy()
    {
        if (IsDestroyed)
            return;
        SetActive(false);
        IsDestroyed = true;
        ScheduledCalls.Cancel(this, null);
        FrameRoutines.StopAll(this);
        if (IsCreated)
            Call(ComponentCallback.OnDestroyed);
    }

    /// <summary>Drops the component without callbacks (a fresh engine state in tests).</summary>
    internal void Abandon()
    {
        SetActive(false);
        IsDestroyed = true;
    }

    internal void Call(ComponentCallback callback)
    {
        try
        {
            switch (callback)
            {
                case ComponentCallback.OnCreated: OnCreated(); break;
                case ComponentCallback.OnEnabled: OnEnabled(); break;
                case ComponentCallback.OnStarted: OnStarted(); break;
                case ComponentCallback.OnFrame: OnFrame(); break;
                case ComponentCallback.OnAfterFrame: OnAfterFrame(); break;
                case ComponentCallback.OnPhysicsStep: OnPhysicsStep(); break;
                case ComponentCallback.OnDisabled: OnDisabled(); break;
                case ComponentCallback.OnDestroyed: OnDestroyed(); break;
                case ComponentCallback.OnQuit: OnQuit(); break;
                case ComponentCallback.OnBeforeCull: OnBeforeCull(); break;
                case ComponentCallback.OnBeforeRender: OnBeforeRender(); break;
                case ComponentCallback.OnAfterRender: OnAfterRender(); break;
            }
        }
        catch (Exception ex)
        {
            LogFailure(callback, ex);
        }
    }

    // Built apart from the getter above, which stays small enough to inline.
    private InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to a scene object");

    internal void LogFailure(ComponentCallback callback, Exception ex) =>
        EngineLog.Error($"{GetType().FullName}.{callback} failed on \"{_owner?.Name}\": {ex}");

    internal readonly struct FramePhase : IComponentPhase
    {
        public static ComponentCallback Callback => ComponentCallback.OnFrame;

        public static void Invoke(Component component) => component.OnFrame();
    }

    internal readonly struct AfterFramePhase : IComponentPhase
    {
        public static ComponentCallback Callback => ComponentCallback.OnAfterFrame;

        public static void Invoke(Component component) => component.OnAfterFrame();
    }

    internal readonly struct PhysicsStepPhase : IComponentPhase
    {
        public static ComponentCallback Callback => ComponentCallback.OnPhysicsStep;

        public static void Invoke(Component component) => component.OnPhysicsStep();
    }
}
