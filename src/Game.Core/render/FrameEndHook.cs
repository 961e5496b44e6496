using Engine;

namespace ZDShare;

/// <summary>Runs one callback once per frame, after every component's frame callback.</summary>
public sealed class FrameEndHook : Component
{
    private Action? m_func;

    /// <summary>Set by the owner that is tearing the hook down, so a successor does not reuse it before it is gone.</summary>
    internal bool released;

    public void SetHookFunc(Action? action) => m_func = action;

    protected override void OnAfterFrame() => m_func?.Invoke();
}
