namespace Engine;

/// <summary>Hooks an animator calls while one of its states plays; bound to a state by name.</summary>
public abstract class AnimationStateBehaviour
{
    /// <summary>Called once when the behaviour is added to an animator.</summary>
    public virtual void OnCreated()
    {
    }

    public virtual void OnStateEnter(Animator animator, AnimationStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimationStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimationStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateMove(Animator animator, AnimationStateInfo stateInfo, int layerIndex)
    {
    }
}
