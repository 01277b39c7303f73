/*
 * Forwards every read to the InputState held in State and keeps no copy, so results change as soon
 * as that object is updated or replaced.
 */
using System.Numerics;

namespace Tidewater.Engine.Input;

/// <summary>Static view of the current loop's input, the way behaviours read it.</summary>
public static class Input
{
    /// <summary>
    /// Starts as an empty state, so early reads report nothing held or touched rather than failing
    /// on null.
    /// </summary>
    internal static InputState State = new();

    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static int TouchCount => State.TouchCount;
    public static IReadOnlyList<Touch> Touches => State.Touches;
    /// <summary>
    /// Throws when index is outside 0 to TouchCount - 1.
    /// </summary>
    public static Touch GetTouch(int index) => State.Touches[index];
    public static string InputString => State.InputString;
    public static bool AnyKey => State.AnyKey;
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    /// <summary>
    /// Buttons outside 0 to 2 read as false.
    /// </summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
}
