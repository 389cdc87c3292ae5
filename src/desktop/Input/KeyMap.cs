/*
 * Translates Raylib's keyboard numbers and gamepad button order into the game's, from tables
 * filled once when the type is initialised. RaylibDeviceReader copies RaylibKeys as its polling
 * list, so a key absent from the table does not reach the game. The numbers it finds down go to
 * DesktopInputSource, which calls FromRaylib on each. Gamepad buttons are matched by position
 * alone: the reader stores entry i's state at index i.
 */
using MallowDash.Platform;
using Raylib_cs;

namespace MallowDash.Desktop.Input;

/// <summary>Raylib's key numbers (GLFW's: A is 65, arrows 262..265) to the game's (A is 97, arrows 273..276).</summary>
public static class KeyMap
{
    private static readonly Dictionary<int, KeyCode> table = Build();

    /// <summary>Every Raylib key the game knows, for polling.</summary>
    public static IReadOnlyCollection<int> RaylibKeys => table.Keys;

    /// <summary>
    /// An unmapped number gives None, which DesktopInputSource skips, so callers need no check of
    /// their own.
    /// </summary>
    public static KeyCode FromRaylib(int raylibKey) => table.TryGetValue(raylibKey, out var k) ? k : KeyCode.None;

    private static Dictionary<int, KeyCode> Build()
    {
        var t = new Dictionary<int, KeyCode>();
        // Relies on both enums numbering the letters consecutively: i = 2 maps Raylib's 67 (C) to
        // the game's 99. The digit and function key loops need the same.
        for (int i = 0; i < 26; i++) t[(int)KeyboardKey.A + i] = KeyCode.A + i;
        for (int i = 0; i < 10; i++) t[(int)KeyboardKey.Zero + i] = KeyCode.Alpha0 + i;
        for (int i = 0; i < 12; i++) t[(int)KeyboardKey.F1 + i] = KeyCode.F1 + i;
        t[(int)KeyboardKey.Space] = KeyCode.Space;
        t[(int)KeyboardKey.Enter] = KeyCode.Return;
        // Both Enter keys become Return, so the table cannot be inverted to tell which was
        // pressed.
        t[(int)KeyboardKey.KpEnter] = KeyCode.Return;
        t[(int)KeyboardKey.Escape] = KeyCode.Escape;
        t[(int)KeyboardKey.Backspace] = KeyCode.Backspace;
        t[(int)KeyboardKey.Tab] = KeyCode.Tab;
        t[(int)KeyboardKey.Delete] = KeyCode.Delete;
        t[(int)KeyboardKey.Up] = KeyCode.UpArrow;
        t[(int)KeyboardKey.Down] = KeyCode.DownArrow;
        t[(int)KeyboardKey.Left] = KeyCode.LeftArrow;
        t[(int)KeyboardKey.Right] = KeyCode.RightArrow;
        t[(int)KeyboardKey.LeftShift] = KeyCode.LeftShift;
        t[(int)KeyboardKey.RightShift] = KeyCode.RightShift;
        t[(int)KeyboardKey.LeftControl] = KeyCode.LeftControl;
        t[(int)KeyboardKey.RightControl] = KeyCode.RightControl;
        return t;
    }

    /// <summary>Raylib's gamepad buttons in the order of the game's <see cref="GamepadButton"/>.</summary>
    public static readonly Raylib_cs.GamepadButton[] GamepadButtons =
    [
        Raylib_cs.GamepadButton.RightFaceDown,   // South
        Raylib_cs.GamepadButton.RightFaceRight,  // East
        Raylib_cs.GamepadButton.RightFaceLeft,   // West
        Raylib_cs.GamepadButton.RightFaceUp,     // North
        Raylib_cs.GamepadButton.MiddleRight,     // Start
        Raylib_cs.GamepadButton.MiddleLeft,      // Back
        Raylib_cs.GamepadButton.LeftFaceUp,      // DPadUp
        Raylib_cs.GamepadButton.LeftFaceDown,    // DPadDown
        Raylib_cs.GamepadButton.LeftFaceLeft,    // DPadLeft
        Raylib_cs.GamepadButton.LeftFaceRight,   // DPadRight
    ];
}
