/// <summary>A computer racer. (Surface only: lands with the opponent work.)</summary>
public class Opponent : Behaviour
{
    public bool BridgePassed;

    public void OnSuccessTriggered(int position) { }

    public void TriggerSuccessfulBridgeCreation() => BridgePassed = true;
}
