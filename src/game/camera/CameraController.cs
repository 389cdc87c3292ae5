/// <summary>Chooses the camera rig by the character's state. (Surface only: lands with the camera work.)</summary>
public class CameraController : Behaviour
{
    public Player? Player;

    public void ActivateSuccessParticels() { }

    public void DeactivateSuccessParticels() { }
}
