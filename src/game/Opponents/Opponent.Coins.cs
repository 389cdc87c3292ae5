namespace MallowDash.Game.Opponents;

/// <summary>A racer takes the coins it runs through away from the player and earns nothing.</summary>
public partial class Opponent : ICoinCollector
{
    public bool PaysForCoins => false;
}
