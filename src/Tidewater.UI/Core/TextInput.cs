using Tidewater.Engine.Input;

namespace Tidewater.UI;

/// <summary>
/// An editable text box: while it has the stage's focus (a touch on it gives focus) it takes the
/// frame's typed text, Backspace deletes the last character (a surrogate pair as one), Return submits
/// single-line inputs. Emoji typed in show as pictures through the field's emoji table.
/// </summary>
public class TextInput : TextField
{
    private EventListener? _onChanged, _onSubmit;

    public TextInput()
    {
        touchable = true;
        autoSize = Text.AutoSizeType.None;
        singleLine = true;
    }

    /// <summary>Shown (greyed) while the text is empty.</summary>
    public string promptText
    {
        get => _prompt;
        set { _prompt = value ?? ""; Relayout(); }
    }

    private string _prompt = "";

    /// <summary>0: no limit; otherwise the most characters (UTF-16 units) the input holds.</summary>
    public int maxLength { get; set; }

    public bool editable { get; set; } = true;

    /// <summary>Shown as bullets.</summary>
    public bool displayAsPassword
    {
        get => _password;
        set { _password = value; Relayout(); }
    }

    private bool _password;

    public bool focused => Stage.isCreated && Stage.inst.focus == this;

    public EventListener onChanged => _onChanged ??= new EventListener(this, "onChanged");

    public EventListener onSubmit => _onSubmit ??= new EventListener(this, "onSubmit");

    public void RequestFocus() => Stage.inst.focus = this;

    protected override string DisplayText()
    {
        if (text.Length == 0) return _prompt;
        return _password ? new string('\u2022', text.Length) : text;
    }

    /// <summary>Adds text as if typed (respecting <see cref="maxLength"/>).</summary>
    public void ReplaceSelection(string value)
    {
        if (string.IsNullOrEmpty(value)) return;
        string t = text + value;
        if (maxLength > 0 && t.Length > maxLength) t = t[..maxLength];
        if (t == text) return;
        text = t;
        _onChanged?.Call();
    }

    protected internal override void Tick()
    {
        if (!focused || !editable) return;
        string typed = Input.InputString;
        bool changed = false;
        foreach (char ch in typed)
        {
            if (ch == '\b') { changed |= DeleteLast(); continue; }
            if (ch is '\n' or '\r')
            {
                if (singleLine) { _onSubmit?.Call(); continue; }
            }
            else if (char.IsControl(ch)) continue;
            string t = text + ch;
            if (maxLength > 0 && t.Length > maxLength) continue;
            text = t;
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && !typed.Contains('\b')) changed |= DeleteLast();
        if (Input.GetKeyDown(KeyCode.Return) && singleLine && !typed.Contains('\n') && !typed.Contains('\r')) _onSubmit?.Call();
        if (changed) _onChanged?.Call();
    }

    private bool DeleteLast()
    {
        var t = text;
        if (t.Length == 0) return false;
        int cut = t.Length >= 2 && char.IsLowSurrogate(t[^1]) && char.IsHighSurrogate(t[^2]) ? 2 : 1;
        text = t[..^cut];
        return true;
    }
}
