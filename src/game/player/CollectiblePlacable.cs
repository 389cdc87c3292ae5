/// <summary>A building piece lying in the level. (Surface only: lands with the character work.)</summary>
public class CollectiblePlacable : Behaviour
{
    /// <summary>Template of the visual that joins the collector's stack.</summary>
    public Prefab? visualPrefab;
}
