/*
 * Numbers the themes passed to Player.SetDesign; an unset DesignType field reads as Chocolate.
 */
namespace MallowDash.Game.Themes;

/// <summary>The level themes.</summary>
public enum DesignType
{
    Chocolate = 0,
    Sparkles = 1,
    Yellow = 2,
    Pink = 3,
}
