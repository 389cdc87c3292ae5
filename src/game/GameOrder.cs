namespace MallowDash.Game;

/// <summary>
/// Where the game's components stand in each kind of call (lower runs first; everything else is 0).
/// The order holds for Awake, Start, Update and LateUpdate alike.
/// </summary>
public static class GameOrder
{
    /// <summary>The touch rig reads this frame's touches before anyone asks for its axes, and its late step clears the frame's finger movement before any ordinary late step.</summary>
    public const int TouchRig = -900;

    /// <summary>The rig's on-screen buttons right after it: their down and up flags are set before anyone reads them and cleared before any ordinary late step.</summary>
    public const int RigButton = -899;

    /// <summary>Keys and gamepad after the rig has read the touches and before the stick's step, so a stick value they set shows in the same frame and their turns add to this frame's finger movement.</summary>
    public const int DesktopControls = -20;

    /// <summary>The stick publishes its value before any ordinary component reads it.</summary>
    public const int Stick = -10;

    /// <summary>Panels hide themselves before ordinary components wake, so a panel that a component shows while waking stays shown.</summary>
    public const int Panel = -10;

    /// <summary>Trigger volumes make their collider a trigger before ordinary components wake and start listening to them.</summary>
    public const int TriggerVolume = -1;

    /// <summary>HUD markers over a point of the world read the camera after it has followed the character this frame.</summary>
    public const int WorldMarker = 10;

    /// <summary>The daily reward after the main menu, which decides in its own start whether the calendar opens.</summary>
    public const int DailyReward = 1;
}
