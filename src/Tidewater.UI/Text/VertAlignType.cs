/*
 * Names three vertical placements; Top is zero, hence the default.
 */
namespace Tidewater.UI.Text;

public enum VertAlignType
{
    Top,
    Middle,
    Bottom,
}
