using System.Collections.Frozen;

namespace MallowDash.Game.Controls;

/// <summary>The race's actions that the player can put on keys of their choice.</summary>
public enum RaceAction { Left, Right, Up, Down, Jump }

/// <summary>
/// The keys of the race controls, remappable on the settings panel and stored (as key numbers under
/// "Key" + the action's name). The arrow keys always work as well, whatever is bound, so a player
/// can never lock themselves out.
/// </summary>
public static class KeyBindings
{
    public static readonly RaceAction[] Actions = Enum.GetValues<RaceAction>();

    // The keys the game knows, listed once: the runtime's own enum lookup may rebuild its tables
    // (and allocate) at any frame, and the race reads the bindings every frame.
    private static readonly HashSet<KeyCode> KnownKeys = [.. Enum.GetValues<KeyCode>()];

    public static KeyCode DefaultKey(RaceAction action) => action switch
    {
        RaceAction.Left => KeyCode.A,
        RaceAction.Right => KeyCode.D,
        RaceAction.Up => KeyCode.W,
        RaceAction.Down => KeyCode.S,
        _ => KeyCode.Space,
    };

    /// <summary>The arrow key that also does the action (Space has none: Up jumps too).</summary>
    public static KeyCode ArrowKey(RaceAction action) => action switch
    {
        RaceAction.Left => KeyCode.LeftArrow,
        RaceAction.Right => KeyCode.RightArrow,
        RaceAction.Up => KeyCode.UpArrow,
        RaceAction.Down => KeyCode.DownArrow,
        _ => KeyCode.None,
    };

    // Read every frame by the controls: constant names, so that reading a binding makes no garbage.
    private static string StoreKey(RaceAction action) => action switch
    {
        RaceAction.Left => "KeyLeft",
        RaceAction.Right => "KeyRight",
        RaceAction.Up => "KeyUp",
        RaceAction.Down => "KeyDown",
        RaceAction.Jump => "KeyJump",
        _ => "Key" + action,
    };

    /// <summary>The bound key; a stored number that is no key the game knows reads as the default.</summary>
    public static KeyCode Get(RaceAction action)
    {
        int stored = Engine.Current.Settings.GetInt(StoreKey(action), (int)DefaultKey(action));
        var key = (KeyCode)stored;
        return KnownKeys.Contains(key) && key != KeyCode.None && !IsReserved(key) ? key : DefaultKey(action);
    }

    /// <summary>
    /// Binds <paramref name="key"/> to the action; an action that had that key takes this action's
    /// old key, so no key does two things. Escape and Enter stay the menus' keys and are refused.
    /// </summary>
    public static bool Set(RaceAction action, KeyCode key)
    {
        if (key == KeyCode.None || IsReserved(key)) return false;
        var old = Get(action);
        foreach (var other in Actions)
            if (other != action && Get(other) == key) Engine.Current.Settings.SetInt(StoreKey(other), (int)old);
        Engine.Current.Settings.SetInt(StoreKey(action), (int)key);
        return true;
    }

    public static void ResetToDefaults()
    {
        foreach (var a in Actions) Engine.Current.Settings.SetInt(StoreKey(a), (int)DefaultKey(a));
    }

    /// <summary>Keys the menus and the window keep for themselves.</summary>
    public static bool IsReserved(KeyCode key) =>
        key is KeyCode.Escape or KeyCode.Return or KeyCode.F11 or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow;

    /// <summary>Whether the action's bound key or its arrow is held.</summary>
    public static bool Held(RaceAction action) =>
        MallowDash.Platform.Input.GetKey(Get(action)) || (ArrowKey(action) is var arrow && arrow != KeyCode.None && MallowDash.Platform.Input.GetKey(arrow));

    public static bool Pressed(RaceAction action) =>
        MallowDash.Platform.Input.GetKeyDown(Get(action)) || (ArrowKey(action) is var arrow && arrow != KeyCode.None && MallowDash.Platform.Input.GetKeyDown(arrow));

    /// <summary>A key's name as the settings panel and the race's hints show it (written once per key).</summary>
    public static string NameOf(KeyCode key) => Names.TryGetValue(key, out var name) ? name : Name(key);

    private static readonly FrozenDictionary<KeyCode, string> Names =
        KnownKeys.ToDictionary(k => k, Name).ToFrozenDictionary();

    private static string Name(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        KeyCode.Space => "SPACE",
        KeyCode.LeftShift or KeyCode.RightShift => "SHIFT",
        KeyCode.LeftControl or KeyCode.RightControl => "CTRL",
        _ => key.ToString().ToUpperInvariant(),
    };
}
