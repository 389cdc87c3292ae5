namespace MallowDash.Game.Opponents;

/// <summary>Gives a racer one of several looks: shows one of the objects at random and hides the others.</summary>
public class TurnOnRandomGameObject : Behaviour
{
    public GameObject[] gameObjects = [];

    public void TurnOnRandom()
    {
        var looks = gameObjects;
        if (looks is null) return;
        int k = GameRandom.Range(0, looks.Length);
        for (int i = 0; i < looks.Length; i++) looks[i]?.SetActive(i == k);
    }
}
