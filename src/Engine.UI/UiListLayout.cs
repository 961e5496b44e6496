namespace Engine.UI;

public enum UiListLayout
{
    /// <summary>One item per row, top to bottom.</summary>
    SingleColumn,
    /// <summary>One item per column, left to right.</summary>
    SingleRow,
    /// <summary>A grid filled row by row (<see cref="UiList.Columns"/> per row, or as many as fit).</summary>
    FlowHorizontal,
    /// <summary>A grid filled column by column (<see cref="UiList.Rows"/> per column, or as many as fit).</summary>
    FlowVertical,
}
