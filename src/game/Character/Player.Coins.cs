namespace MallowDash.Game.Character;

/// <summary>The coins the character runs through are the player's.</summary>
public partial class Player : ICoinCollector
{
    public bool PaysForCoins => true;
}
