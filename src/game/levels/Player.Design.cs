public partial class Player
{
    /// <summary>Themes the character's elements. (Surface only: lands with the theme work.)</summary>
    public void SetDesign(DesignType designType) { }
}
