namespace MallowDash.Game.Controls;

/// <summary>The axes the rig answers; stored as a 32-bit integer.</summary>
public enum InputAxis
{
    Horizontal = 0,
    Vertical = 1,
    MouseX = 2,
    MouseY = 3,
}
