using System.Numerics;

namespace Tidewater.Engine.Input;

/// <summary>
/// Input driven by code: tests (and recorded sessions) say what is held, touched or scrolled, and the
/// next frame reports it. The left mouse button also acts as finger 0 unless that finger is scripted.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<KeyCode> _held = new(), _tapKeys = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _clickButtons = new bool[3];
    private readonly SortedDictionary<int, Vector2> _touches = new();
    private readonly HashSet<int> _liftAfterFrame = new();
    private Vector2 _scroll;
    private string _text = "";

    public Vector2 MousePosition { get; set; }

    /// <summary>Whether the left button doubles as finger 0, as a desktop mouse does.</summary>
    public bool MouseAsTouch { get; set; } = true;

    public void Press(KeyCode key) => _held.Add(key);
    public void Release(KeyCode key) => _held.Remove(key);
    /// <summary>Held for exactly one frame.</summary>
    public void Tap(KeyCode key) { _held.Add(key); _tapKeys.Add(key); }

    public void MouseDown(int button = 0) => _buttons[button] = true;
    public void MouseUp(int button = 0) => _buttons[button] = false;
    /// <summary>Pressed for one frame, released the next.</summary>
    public void Click(int button = 0) { _buttons[button] = true; _clickButtons[button] = true; }
    public void MoveMouse(Vector2 position) => MousePosition = position;
    public void Scroll(float amount) => _scroll += new Vector2(0, amount);
    public void Type(string text) => _text += text;

    public void TouchDown(int id, Vector2 position) => _touches[id] = position;
    public void TouchMove(int id, Vector2 position) => _touches[id] = position;
    public void TouchUp(int id) { _liftAfterFrame.Remove(id); _touches.Remove(id); }
    /// <summary>Down for one frame at <paramref name="position"/>, lifted the next.</summary>
    public void TouchTap(int id, Vector2 position) { _touches[id] = position; _liftAfterFrame.Add(id); }

    public void Sample(InputState state, double dt)
    {
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None) state.SetKey(k, _held.Contains(k));
        for (int b = 0; b < 3; b++) state.SetMouseButton(b, _buttons[b]);
        state.MousePosition = MousePosition;
        if (_scroll != Vector2.Zero) state.AddScroll(_scroll);
        if (_text.Length > 0) state.AddText(_text);

        Span<(int, Vector2)> contacts = stackalloc (int, Vector2)[_touches.Count + 1];
        int n = 0;
        foreach (var (id, pos) in _touches) contacts[n++] = (id, pos);
        if (MouseAsTouch && _buttons[0] && !_touches.ContainsKey(0)) contacts[n++] = (0, MousePosition);
        state.SetContacts(contacts[..n], (float)dt);

        _scroll = Vector2.Zero;
        _text = "";
        foreach (var k in _tapKeys) _held.Remove(k);
        _tapKeys.Clear();
        for (int b = 0; b < 3; b++) if (_clickButtons[b]) { _buttons[b] = false; _clickButtons[b] = false; }
        foreach (var id in _liftAfterFrame) _touches.Remove(id);
        _liftAfterFrame.Clear();
    }
}
