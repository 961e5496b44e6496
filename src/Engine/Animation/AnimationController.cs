/*
 * Holds an animation graph as plain data: the constructor keeps the references it is given, while
 * an Animator finds states by name, tries transitions in list order and stores changed parameter
 * values itself, falling back to the initial ones here.
 */
namespace Engine;

/// <summary>States playing clips, the transitions between them and their parameters.</summary>
public sealed class AnimationController
{
    public AnimationController(string name, string defaultState, IReadOnlyList<AnimationState> states, IReadOnlyList<AnimationTransition> transitions, IReadOnlyDictionary<string, float> parameters)
    {
        Name = name;
        DefaultState = defaultState;
        States = states;
        Transitions = transitions;
        Parameters = parameters;
    }

    public string Name { get; }

    public string DefaultState { get; }

    public IReadOnlyList<AnimationState> States { get; }

    public IReadOnlyList<AnimationTransition> Transitions { get; }

    /// <summary>Parameters with their initial values.</summary>
    public IReadOnlyDictionary<string, float> Parameters { get; }
}
