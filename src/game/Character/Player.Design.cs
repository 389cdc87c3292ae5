namespace MallowDash.Game.Character;

public partial class Player
{
    /// <summary>
    /// Themes every element of the character, inactive ones included (a hat hidden now may be shown
    /// later), logging one line per element before it is themed.
    /// </summary>
    public void SetDesign(DesignType designType)
    {
        var elements = GetComponentsInChildren<BaseLevelElement>(includeInactive: true);
        for (int i = 0; i < elements.Length; i++)
        {
            Log.Info($"Setting {designType} On Player", this);
            elements[i].SetDesign(designType);
        }
    }
}
