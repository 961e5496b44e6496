/*
 * Lets outside code react to an animator state through four replaceable delegates. Each setter
 * stores one, and the matching animator callback forwards its arguments to it unchanged. An event
 * whose delegate is unset or null does nothing.
 */
using Engine;

namespace ZD;

/// <summary>Hands an animator state's enter, update, exit and move to the script modules.</summary>
public class StateCustomCallback : AnimationStateBehaviour
{
    public static string s_behaviourFlag = "_custom";

    public string stateName = "";

    private Action<Animator, AnimationStateInfo, int>? m_onEnter;
    private Action<Animator, AnimationStateInfo, int>? m_onUpdate;
    private Action<Animator, AnimationStateInfo, int>? m_onExit;
    private Action<Animator, AnimationStateInfo, int>? m_onMove;

    /// <summary>
    /// The suffix is added to whatever name is set by then, so "Run" becomes "Run_custom". A later
    /// change to s_behaviourFlag does not alter names already built, and a second call would append
    /// the suffix again.
    /// </summary>
    public override void OnCreated() => stateName += s_behaviourFlag;

    /// <summary>
    /// Holds one callback, not a list: a new one replaces the last, and null detaches it.
    /// </summary>
    public void SetStateEnterCallback(Action<Animator, AnimationStateInfo, int>? callback) => m_onEnter = callback;

    public void SetStateUpdateCallback(Action<Animator, AnimationStateInfo, int>? callback) => m_onUpdate = callback;

    public void SetStateExitCallback(Action<Animator, AnimationStateInfo, int>? callback) => m_onExit = callback;

    public void SetStateMoveCallback(Action<Animator, AnimationStateInfo, int>? callback) => m_onMove = callback;

    public override void OnStateEnter(Animator animator, AnimationStateInfo stateInfo, int layerIndex) => m_onEnter?.Invoke(animator, stateInfo, layerIndex);

    public override void OnStateUpdate(Animator animator, AnimationStateInfo stateInfo, int layerIndex) => m_onUpdate?.Invoke(animator, stateInfo, layerIndex);

    public override void OnStateExit(Animator animator, AnimationStateInfo stateInfo, int layerIndex) => m_onExit?.Invoke(animator, stateInfo, layerIndex);

    public override void OnStateMove(Animator animator, AnimationStateInfo stateInfo, int layerIndex) => m_onMove?.Invoke(animator, stateInfo, layerIndex);
}
