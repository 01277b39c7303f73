using System.Globalization;
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Input;
using Tidewater.UI.Display;

namespace Tidewater.UI;

/// <summary>
/// An editable text box: while it has the stage's focus (a touch on it gives focus) it takes the
/// frame's typed text at its caret, which the window fills with keys, text composed by the input method
/// and pasted text alike. The caret moves by whole characters as the reader sees them (a surrogate
/// pair, a letter with its marks, an emoji sequence), Left and Right swapped in right-to-left
/// paragraphs; Backspace and Delete remove the character before and after it; Return submits
/// single-line inputs. Emoji typed in show as pictures through the field's emoji table.
/// </summary>
public class TextInput : TextField
{
    /// <summary>The most text one frame may bring in (a paste of a whole file is cut here).</summary>
    public const int MaxInsertLength = 64 * 1024;

    private EventListener? _onChanged, _onSubmit;
    private int _caret;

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

    public override string text
    {
        get => base.text;
        set
        {
            base.text = value;
            // Setting the text from outside puts the caret at its end.
            _caret = base.text.Length;
        }
    }

    /// <summary>The caret as a UTF-16 index into <see cref="TextField.text"/>, always on a character boundary.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = Boundary(Math.Clamp(value, 0, text.Length));
    }

    public void RequestFocus() => Stage.inst.focus = this;

    protected override string DisplayText()
    {
        if (text.Length == 0) return _prompt;
        return _password ? new string('\u2022', text.Length) : text;
    }

    /// <summary>Inserts text at the caret as if typed (respecting <see cref="maxLength"/>).</summary>
    public void ReplaceSelection(string value)
    {
        if (Insert(value)) _onChanged?.Call();
    }

    protected internal override void Tick()
    {
        if (!focused || !editable) return;
        string typed = Input.InputString;
        bool changed = false;
        if (typed.Length > MaxInsertLength) typed = typed[..MaxInsertLength];
        var pending = new System.Text.StringBuilder();
        void Flush()
        {
            if (pending.Length == 0) return;
            changed |= Insert(pending.ToString());
            pending.Clear();
        }
        foreach (char ch in typed)
        {
            if (ch == '\b') { Flush(); changed |= DeleteBefore(); continue; }
            if (ch is '\n' or '\r')
            {
                if (singleLine) { Flush(); _onSubmit?.Call(); continue; }
            }
            else if (char.IsControl(ch)) continue;
            pending.Append(ch);
        }
        Flush();
        if (Input.GetKeyDown(KeyCode.Backspace) && !typed.Contains('\b')) changed |= DeleteBefore();
        if (Input.GetKeyDown(KeyCode.Delete)) changed |= DeleteAfter();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Move(IsRightToLeft() ? 1 : -1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) Move(IsRightToLeft() ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) _caret = text.Length;
        if (Input.GetKeyDown(KeyCode.Return) && singleLine && !typed.Contains('\n') && !typed.Contains('\r')) _onSubmit?.Call();
        if (changed) _onChanged?.Call();
    }

    /// <summary>Moves the caret by whole characters: positive towards the end of the text.</summary>
    public void Move(int characters)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        int at = Array.BinarySearch(starts, _caret);
        if (at < 0) at = ~at;
        int next = Math.Clamp(at + characters, 0, starts.Length);
        _caret = next >= starts.Length ? text.Length : starts[next];
    }

    /// <summary>Where the caret stands in this box.</summary>
    public Rect caretRect => text.Length == 0 ? GetCaretRect(0) with { x = IsRightToLeft() ? width : 0 } : GetCaretRect(_caret);

    protected internal override void Draw(UiDrawContext context, Matrix3x2 matrix, float alpha)
    {
        base.Draw(context, matrix, alpha);
        if (!focused || !editable) return;
        var c = color;
        c.a *= alpha;
        context.DrawQuad(matrix, caretRect, null, 0, 0, 1, 1, c, this);
    }

    private bool IsRightToLeft() => layout is { lines.Count: > 0 } l && text.Length > 0 ? l.lines[0].rightToLeft : Stage.isCreated && UIRoot.inst.isRightToLeft;

    private bool Insert(string value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        var t = text;
        int room = maxLength > 0 ? Math.Max(0, maxLength - t.Length) : int.MaxValue;
        if (value.Length > room)
        {
            int cut = room;
            // Never keep half of a surrogate pair.
            if (cut > 0 && char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        if (value.Length == 0) return false;
        int caret = Math.Clamp(_caret, 0, t.Length);
        base.text = t[..caret] + value + t[caret..];
        _caret = caret + value.Length;
        return true;
    }

    private bool DeleteBefore()
    {
        if (_caret == 0) return false;
        int end = _caret;
        Move(-1);
        base.text = text[.._caret] + text[end..];
        return true;
    }

    private bool DeleteAfter()
    {
        if (_caret >= text.Length) return false;
        int start = _caret;
        Move(1);
        int end = _caret;
        base.text = text[..start] + text[end..];
        _caret = start;
        return true;
    }

    private int Boundary(int index)
    {
        if (index >= text.Length) return text.Length;
        foreach (int s in StringInfo.ParseCombiningCharacters(text).Reverse())
            if (s <= index) return s;
        return 0;
    }
}
