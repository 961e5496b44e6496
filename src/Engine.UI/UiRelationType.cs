namespace Engine.UI;

/// <summary>How an object follows the size of the object it is tied to (usually its parent).</summary>
public enum UiRelationType
{
    /// <summary>Keeps the difference in width.</summary>
    Width,
    /// <summary>Keeps the difference in height.</summary>
    Height,
    /// <summary>Width and height.</summary>
    Size,
    /// <summary>Keeps the distance of its right edge from the target's right edge.</summary>
    RightRight,
    /// <summary>Keeps the distance of its bottom edge from the target's bottom edge.</summary>
    BottomBottom,
    /// <summary>Keeps its horizontal centre at the same offset from the target's.</summary>
    CenterCenter,
    /// <summary>Keeps its vertical centre at the same offset from the target's.</summary>
    MiddleMiddle,
}
