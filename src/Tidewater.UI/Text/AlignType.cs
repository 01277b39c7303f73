/*
 * Names three horizontal placements, Left being the enum's zero default.
 */
namespace Tidewater.UI.Text;

public enum AlignType
{
    Left,
    Center,
    Right,
}
