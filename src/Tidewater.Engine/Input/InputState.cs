using System.Numerics;

namespace Tidewater.Engine.Input;

/// <summary>
/// The input of the current frame: keys and mouse buttons with their down/up edges, the pointer, the
/// wheel, and touches whose phases are derived from the contacts a source reports frame by frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    private readonly bool[] _buttons = new bool[3], _buttonsDown = new bool[3], _buttonsUp = new bool[3];
    private readonly Dictionary<int, Vector2> _contacts = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<int> _seen = new();
    private float _frameDt;

    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame; positive y is away from the user.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>Text typed this frame (for text inputs).</summary>
    public string InputString { get; private set; } = "";

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);
    public bool GetKeyUp(KeyCode key) => _up.Contains(key);
    public bool AnyKey => _held.Count > 0;

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];

    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        MouseScrollDelta = Vector2.Zero;
        InputString = "";
        // Ended and cancelled touches live for exactly one frame.
        foreach (var t in _touches)
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _contacts.Remove(t.FingerId);
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held) { if (_held.Add(key)) _down.Add(key); }
        else if (_held.Remove(key)) _up.Add(key);
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= 3 || _buttons[button] == held) return;
        _buttons[button] = held;
        if (held) _buttonsDown[button] = true;
        else _buttonsUp[button] = true;
    }

    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    public void AddText(string text) => InputString += text;

    /// <summary>
    /// Reports the contacts touching the screen this frame. A new id begins, a known id moves or stays,
    /// a missing id ends; with <paramref name="cancelMissing"/> missing ones are cancelled instead.
    /// </summary>
    public void SetContacts(ReadOnlySpan<(int Id, Vector2 Position)> contacts, float dt, bool cancelMissing = false)
    {
        _frameDt = dt;
        _touches.Clear();
        _seen.Clear();
        foreach (var (id, pos) in contacts)
        {
            if (!_seen.Add(id)) continue;
            if (_contacts.TryGetValue(id, out var last))
            {
                var delta = pos - last;
                _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, dt));
            }
            else
            {
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began, dt));
            }
            _contacts[id] = pos;
        }
        foreach (var (id, pos) in _contacts)
        {
            if (_seen.Contains(id)) continue;
            _touches.Add(new Touch(id, pos, Vector2.Zero, cancelMissing ? TouchPhase.Canceled : TouchPhase.Ended, dt));
        }
    }

    /// <summary>The last frame's dt as touches report it.</summary>
    public float TouchDeltaTime => _frameDt;
}
