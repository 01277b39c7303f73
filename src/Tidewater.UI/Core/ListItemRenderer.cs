namespace Tidewater.UI;

/// <summary>Fills the item object shown for data index <paramref name="index"/>.</summary>
public delegate void ListItemRenderer(int index, UIObject item);
