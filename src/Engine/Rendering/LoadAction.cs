namespace Engine;

/// <summary>What a target's buffer holds when drawing into it starts.</summary>
public enum LoadAction
{
    /// <summary>What was drawn before.</summary>
    Load,

    /// <summary>Cleared: colour to transparent black, depth to the far plane.</summary>
    Clear,

    /// <summary>Anything: the draws will cover it.</summary>
    DontCare,
}
