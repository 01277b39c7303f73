using System.Xml.Linq;
using Tidewater.UI.Package;

namespace Tidewater.UI;

/// <summary>
/// A clickable label: plays its sound on click, toggles or keeps its selection by mode, and shows the
/// child named "selected" (when it has one) only while selected.
/// </summary>
public class Button : Label
{
    private bool _selected;
    private EventListener? _onChanged;

    public Button()
    {
        opaque = true;
        onClick.Add(OnClickInternal);
    }

    public ButtonMode mode { get; set; }

    /// <summary>"ui://pkg/item" of the click sound; empty uses <see cref="UIConfig.buttonSound"/>.</summary>
    public string sound { get; set; } = "";

    public float soundVolumeScale { get; set; } = 1f;

    /// <summary>Whether a click changes the selection (lists turn this off for their items).</summary>
    public bool changeStateOnClick { get; set; } = true;

    public bool selected
    {
        get => _selected;
        set
        {
            if (mode == ButtonMode.Common) value = false;
            if (_selected == value) return;
            _selected = value;
            if (GetChild("selected") is { } mark) mark.visible = value;
            _onChanged?.Call();
        }
    }

    /// <summary>Raised when the selection changes.</summary>
    public EventListener onChanged => _onChanged ??= new EventListener(this, "onChanged");

    /// <summary>Raises a click as a finger would.</summary>
    public void FireClick() => onClick.BubbleCall();

    public override void ConstructFromXML(XElement xml)
    {
        base.ConstructFromXML(xml);
        mode = (string?)xml.Attribute("mode") switch { "check" => ButtonMode.Check, "radio" => ButtonMode.Radio, _ => ButtonMode.Common };
        sound = (string?)xml.Attribute("sound") ?? "";
        if (GetChild("selected") is { } mark) mark.visible = _selected;
    }

    private void OnClickInternal(EventContext context)
    {
        if (context.sender != this) return;
        string s = sound.Length > 0 ? sound : UIConfig.buttonSound ?? "";
        if (s.Length > 0 && UIPackage.GetItemByURL(s)?.audioClip?.nativeClip is { } clip)
            Stage.inst.PlayOneShotSound(clip, soundVolumeScale * UIConfig.buttonSoundVolumeScale);
        if (!changeStateOnClick) return;
        if (mode == ButtonMode.Check) selected = !selected;
        else if (mode == ButtonMode.Radio) selected = true;
    }
}
