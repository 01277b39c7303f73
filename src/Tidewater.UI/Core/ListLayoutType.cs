namespace Tidewater.UI;

public enum ListLayoutType
{
    SingleColumn,
    SingleRow,
}
