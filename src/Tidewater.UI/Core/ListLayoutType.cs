namespace Tidewater.UI;

public enum ListLayoutType
{
    SingleColumn,
    SingleRow,

    /// <summary>A grid filled row by row (left to right, then down); scrolls vertically.</summary>
    FlowHorizontal,

    /// <summary>A grid filled column by column (top to bottom, then right); scrolls horizontally.</summary>
    FlowVertical,
}
