namespace MallowDash.Game.Frontend;

/// <summary>Shows the player's place while racing: "1st", "2nd", ...</summary>
public class PlaceLabel : Behaviour
{
    public RaceStandings? standings;

    private Label? label;
    private int shown = -1;

    protected override void OnEnable() => label = GetComponent<Label>();

    protected override void Update()
    {
        if (label is null || standings is null || standings.Place == shown) return;
        shown = standings.Place;
        label.text = shown > 0 ? Text(shown) : "";
    }

    // The place changes often in a close race: its few texts are made once.
    private static readonly string[] Places = Enumerable.Range(0, 9).Select(n => n == 0 ? "" : RaceStandings.Ordinal(n)).ToArray();

    private static string Text(int place) => place < Places.Length ? Places[place] : RaceStandings.Ordinal(place);
}
