/*
 * Selection choices for a list; a default-initialised value means Single.
 */
namespace Tidewater.UI;

public enum ListSelectionMode
{
    Single,
    Multiple,
    None,
}
