using System.Numerics;

namespace Engine;

/// <summary>
/// Plays the states of a controller on its scene object: starts in the default state, samples the playing
/// clip onto the objects its curves name (paths below this object), cross-fades between states, follows the
/// controller's transitions, fires the clip's events and calls the behaviours bound to the states. An override
/// controller swaps the clips the states play.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<(string State, AnimationStateBehaviour Behaviour)> _behaviours = [];
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = [];
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<(float When, AnimationEvent Event)> _firing = [];
    private float[] _row = [];
    private AnimationController? _controller;
    private AnimationOverrideController? _overrideController;
    private AnimationState? _state;
    private float _stateTime;
    private AnimationState? _fading;
    private float _fadingTime;
    private float _fadeDuration;
    private float _fadeElapsed;

    /// <summary>Every clip event fired, after the components' methods were called.</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    /// <summary>The controller played; setting it drops any override and restarts in the default state.</summary>
    public AnimationController? Controller
    {
        get => _controller;
        set
        {
            _overrideController = null;
            Restart(value);
        }
    }

    /// <summary>The override controller played, when one is set; its source becomes <see cref="Controller"/>.</summary>
    public AnimationOverrideController? OverrideController
    {
        get => _overrideController;
        set
        {
            Restart(value?.Source);
            _overrideController = value;
        }
    }

    /// <summary>Whether the model's bone hierarchy may be flattened (an import choice of the model).</summary>
    public bool IsOptimizable { get; set; } = true;

    public float Speed { get; set; } = 1f;

    /// <summary>Advances with real frame time, so the animation runs while the game is slowed or paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public string? CurrentStateName => _state?.Name;

    /// <summary>The clip the playing state plays, after overrides.</summary>
    public AnimationClip? CurrentClip => Resolve(_state);

    /// <summary>Seconds the current state has played.</summary>
    public float StateTime => _stateTime;

    public bool IsInTransition => _fading is not null;

    /// <summary>How much of the pose comes from the current state: 1 outside a cross-fade, rising from 0 to 1 during one.</summary>
    public float CrossFadeWeight => _fading is null || _fadeDuration <= 0f ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);

    public AnimationStateInfo CurrentStateInfo => _state is null ? default : Info(_state, _stateTime);

    public void AddBehaviour(string stateName, AnimationStateBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add((stateName, behaviour));
        behaviour.OnCreated();
    }

    public void SetFloat(string name, float value) => _parameters[name] = value;

    public float GetFloat(string name) => _parameters.TryGetValue(name, out var v) ? v : _controller?.Parameters.GetValueOrDefault(name) ?? 0f;

    public void SetBool(string name, bool value) => SetFloat(name, value ? 1f : 0f);

    public bool GetBool(string name) => GetFloat(name) != 0f;

    /// <summary>Enters the named state at once (the playing one is exited), at a fraction of its clip; unknown names do nothing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (FindState(stateName) is not { } state)
            return;
        EndFade();
        Exit();
        Enter(state, normalizedTime * (Resolve(state)?.Length ?? 0f));
    }

    /// <summary>Moves to the named state over <paramref name="duration"/> seconds, blending the poses; unknown names do nothing.</summary>
    public void CrossFade(string stateName, float duration)
    {
        if (FindState(stateName) is not { } state)
            return;
        if (_state is null || duration <= 0f)
        {
            Play(stateName);
            return;
        }
        // A fade interrupted by another drops the older outgoing state.
        EndFade();
        (_fading, _fadingTime) = (_state, _stateTime);
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        Enter(state, 0f);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds: transitions, clip time, pose, events and state callbacks.</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null)
            return;
        if (_state is null && FindState(_controller.DefaultState) is { } first)
            Enter(first, 0f);
        if (_state is not { } state)
            return;
        var step = deltaTime * Speed;
        var before = _stateTime;
        _stateTime += step * state.Speed;
        if (_fading is { } fading)
        {
            _fadingTime += step * fading.Speed;
            _fadeElapsed += Math.Abs(step);
        }
        ApplyPose();
        if (Resolve(state) is { } clip)
            FireEvents(clip, before, _stateTime);
        if (_state != state)
            return;
        if (_fading is not null && _fadeElapsed >= _fadeDuration)
            EndFade();
        if (_behaviours.Count > 0)
        {
            var info = Info(state, _stateTime);
            Each(Hook.Update, info);
            Each(Hook.Move, info);
        }
        if (_state == state)
            FollowTransitions(state);
    }

    protected override void OnFrame() => Update(UseUnscaledTime ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime);

    private AnimationClip? Resolve(AnimationState? state) => _overrideController is { } o ? o.Resolve(state?.Clip) : state?.Clip;

    private AnimationState? FindState(string name)
    {
        if (_controller is null)
            return null;
        var states = _controller.States;
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name)
                return states[i];
        }
        return null;
    }

    private void Restart(AnimationController? controller)
    {
        EndFade();
        Exit();
        _controller = controller;
        _bindings.Clear();
    }

    private void Enter(AnimationState state, float time)
    {
        _state = state;
        _stateTime = time;
        var info = Info(state, time);
        Each(Hook.Enter, info);
    }

    private void Exit()
    {
        if (_state is not { } state)
            return;
        var info = Info(state, _stateTime);
        _state = null;
        Each(Hook.Exit, info);
    }

    private void EndFade()
    {
        if (_fading is not { } fading)
            return;
        _fading = null;
        var info = Info(fading, _fadingTime);
        Each(Hook.Exit, info);
    }

    // A transition with a parameter goes when the parameter reaches its threshold; one without, when the clip has played once.
    private void FollowTransitions(AnimationState state)
    {
        var transitions = _controller!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.To == state.Name || (t.From.Length > 0 && t.From != state.Name))
                continue;
            var go = t.Parameter is { } p ? GetFloat(p) >= t.Threshold : t.From.Length > 0 && Info(state, _stateTime).NormalizedTime >= 1f;
            if (!go)
                continue;
            CrossFade(t.To, t.Duration);
            return;
        }
    }

    private void ApplyPose()
    {
        if (_fading is { } fading && Resolve(fading) is { } outgoing)
            Sample(outgoing, _fadingTime, 1f);
        if (Resolve(_state) is { } clip)
            Sample(clip, _stateTime, CrossFadeWeight);
    }

    private void Sample(AnimationClip clip, float time, float weight)
    {
        var targets = Bindings(clip);
        var tracks = clip.Tracks;
        var local = clip.LocalTime(time);
        var shared = clip.SharedTimes is { } times;
        var (lo, hi, f) = shared ? AnimationCurve.KeySpan(clip.SharedTimes!, local) : default;
        Span<float> row = default;
        if (shared && clip.PackedKeys is { } packed)
        {
            if (_row.Length < packed.Width)
                _row = new float[packed.Width];
            row = _row.AsSpan(0, packed.Width);
            packed.Blend(lo, hi, f, row);
        }
        for (var i = 0; i < tracks.Length; i++)
        {
            if (targets[i] is not { } t)
                continue;
            var track = tracks[i];
            var (p0, r0, s0) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
            var (p, r, s) = (p0, r0, s0);
            if (track.PackedAt >= 0)
                track.ReadPacked(row, ref p, ref r, ref s);
            else if (shared)
                track.SampleAt(lo, hi, f, ref p, ref r, ref s);
            else
                track.Sample(local, ref p, ref r, ref s);
            if (weight < 1f)
            {
                p = Vector3.Lerp(p0, p, weight);
                r = Quaternion.Normalize(Quaternion.Slerp(r0, r, weight));
                s = Vector3.Lerp(s0, s, weight);
            }
            t.SetNormalizedLocalPose(p, r, s);
        }
    }

    private Transform?[] Bindings(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var bound) && !AnyDestroyed(bound))
            return bound;
        var tracks = clip.Tracks;
        bound = new Transform?[tracks.Length];
        for (var i = 0; i < tracks.Length; i++)
            bound[i] = tracks[i].Path.Length == 0 ? Transform : Transform.Find(tracks[i].Path);
        _bindings[clip] = bound;
        return bound;
    }

    private static bool AnyDestroyed(Transform?[] bound)
    {
        foreach (var t in bound)
        {
            if (t is not null && t.SceneObject.IsDestroyed)
                return true;
        }
        return false;
    }

    // Each event fires at most once per update, in the order its time was passed; a loop boundary and several
    // events inside one long frame are both covered, and an event at the very start fires on the first update.
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        if (clip.Events.Count == 0 || to <= from)
            return;
        var length = clip.Length;
        _firing.Clear();
        foreach (var e in clip.Events)
        {
            var when = FirstPass(e.Time, length, clip.Loop, from, to);
            if (when is { } w)
                _firing.Add((w, e));
        }
        if (_firing.Count == 0)
            return;
        // At a loop boundary the old loop's end comes before the new loop's start.
        _firing.Sort((a, b) => a.When != b.When ? a.When.CompareTo(b.When) : b.Event.Time.CompareTo(a.Event.Time));
        for (var i = 0; i < _firing.Count; i++)
            Fire(_firing[i].Event);
    }

    private static float? FirstPass(float eventTime, float length, bool loop, float from, float to)
    {
        // Play time `from` itself was covered by the previous update, except at the very start.
        bool Inside(float t) => (t > from || (from <= 0f && t >= from)) && t <= to;
        if (!loop || length <= 0f)
            return Inside(eventTime) ? eventTime : null;
        var k = MathF.Floor((from - eventTime) / length);
        for (var i = 0; i < 2; i++, k++)
        {
            var t = eventTime + Math.Max(0f, k) * length;
            if (Inside(t))
                return t;
            if (t > to)
                break;
        }
        return null;
    }

    private void Fire(AnimationEvent e)
    {
        foreach (var component in SceneObject.GetComponents<Component>())
            AnimationEventTargets.Call(component, e);
        try
        {
            EventFired?.Invoke(this, e);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Animation event \"{e.Name}\" on \"{Name}\" failed: {ex}");
        }
    }

    private AnimationStateInfo Info(AnimationState state, float time)
    {
        var length = Resolve(state)?.Length ?? 0f;
        return new AnimationStateInfo(state.Name, length, length > 0f ? time / length : 0f, state.Speed);
    }

    // No delegates: the hooks run every frame and must not allocate.
    private void Each(Hook hook, AnimationStateInfo info)
    {
        if (_behaviours.Count == 0)
            return;
        var name = info.Name;
        // A behaviour may add others from its hook; those join from the next call.
        foreach (var (state, behaviour) in _behaviours.ToArray())
        {
            if (state != name)
                continue;
            try
            {
                switch (hook)
                {
                    case Hook.Enter:
                        behaviour.OnStateEnter(this, info, 0);
                        break;
                    case Hook.Update:
                        behaviour.OnStateUpdate(this, info, 0);
                        break;
                    case Hook.Move:
                        behaviour.OnStateMove(this, info, 0);
                        break;
                    default:
                        behaviour.OnStateExit(this, info, 0);
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Animation state behaviour {behaviour.GetType().Name} of \"{name}\" failed: {ex}");
            }
        }
    }

    private enum Hook
    {
        Enter,
        Update,
        Move,
        Exit,
    }
}
