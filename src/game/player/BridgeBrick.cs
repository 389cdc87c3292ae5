/// <summary>A brick of a bridge over water, laid once. (Surface only: lands with the character work.)</summary>
public class BridgeBrick : Behaviour
{
    public GameObject? Blocker;
    public MeshRenderer? Renderer;
    public AudioClip? activateClip;

    public bool IsActive { get; private set; }

    public void Activate(bool playSound) => IsActive = true;
}
