namespace Engine;

/// <summary>
/// Plays the states of a controller on its scene object: starts in the default state and calls the
/// behaviours bound to the playing state. An override controller swaps the clips the states play.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<(string State, AnimationStateBehaviour Behaviour)> _behaviours = [];
    private AnimationController? _controller;
    private AnimationOverrideController? _overrideController;
    private AnimationState? _state;
    private float _stateTime;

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

    public string? CurrentStateName => _state?.Name;

    /// <summary>The clip the playing state plays, after overrides.</summary>
    public AnimationClip? CurrentClip => _overrideController is { } o ? o.Resolve(_state?.Clip) : _state?.Clip;

    public void AddBehaviour(string stateName, AnimationStateBehaviour behaviour)
    {
        _behaviours.Add((stateName, behaviour));
        behaviour.OnCreated();
    }

    /// <summary>Enters the named state (the playing one is exited); unknown names do nothing.</summary>
    public void Play(string stateName)
    {
        if (_controller?.States.FirstOrDefault(s => s.Name == stateName) is not { } state)
            return;
        Exit();
        Enter(state);
    }

    /// <summary>Advances the playing state by <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null)
            return;
        if (_state is null && _controller.States.FirstOrDefault(s => s.Name == _controller.DefaultState) is { } first)
            Enter(first);
        if (_state is not { } state)
            return;
        _stateTime += deltaTime * Speed * state.Speed;
        var info = StateInfo();
        Each(b => b.OnStateUpdate(this, info, 0));
        Each(b => b.OnStateMove(this, info, 0));
    }

    protected override void OnFrame() => Update(EngineTime.DeltaTime);

    private void Restart(AnimationController? controller)
    {
        Exit();
        _controller = controller;
    }

    private void Enter(AnimationState state)
    {
        _state = state;
        _stateTime = 0f;
        var info = StateInfo();
        Each(b => b.OnStateEnter(this, info, 0));
    }

    private void Exit()
    {
        if (_state is null)
            return;
        var info = StateInfo();
        Each(b => b.OnStateExit(this, info, 0));
        _state = null;
    }

    private AnimationStateInfo StateInfo()
    {
        var length = CurrentClip?.Length ?? 0f;
        return new AnimationStateInfo(_state!.Name, length, length > 0f ? _stateTime / length : 0f, _state.Speed);
    }

    private void Each(Action<AnimationStateBehaviour> call)
    {
        var name = _state!.Name;
        // A behaviour may add others from its hook; those join from the next call.
        foreach (var (state, behaviour) in _behaviours.ToArray())
        {
            if (state == name)
                call(behaviour);
        }
    }
}
