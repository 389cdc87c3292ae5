namespace MallowDash.Game.Cameras;

/// <summary>
/// The game camera's brain. It owns the two rigs, picks one from the character's state (the follow rig
/// on the bridge race, the third-person rig on the short path) and keeps it through the win, the fail
/// and a reset to none. The follow rig moves in the per-frame step, the third-person rig in the late
/// step, after the character has moved. It also holds the celebration effect shown on a win.
/// </summary>
/// <remarks>
/// The level flow keeps this object inactive during the intro and sets <see cref="Player"/> before it
/// first activates it; the wiring happens then, once.
/// </remarks>
public class CameraController : Behaviour
{
    public Player? Player;

    public PlayerCameraType CameraType = PlayerCameraType.Follow;

    public CameraFollow FollowerCamera = new();

    public ThirdPersonCameraController ThirdPersonCamera = new();

    /// <summary>The celebration particles, hidden until the level is won.</summary>
    public GameObject? SuccessParticles;

    private Player? subscribedPlayer;

    protected override void Awake()
    {
        FollowerCamera ??= new CameraFollow();
        ThirdPersonCamera ??= new ThirdPersonCameraController();

        FollowerCamera.transform = transform;
        ThirdPersonCamera.m_Transform = transform;

        var player = Player;
        if (player is null || player.IsDestroyed)
        {
            // Without a character there is nothing to follow and no state to listen to; the camera
            // stays where content put it instead of failing on every state change.
            Log.Error("CameraController: Player is not set! The camera will not follow anyone.", this);
        }
        else
        {
            FollowerCamera.target = player.transform;
            ThirdPersonCamera.FollowTarget = player.transform;
            // Kept for the life of the controller: the character and the camera leave with the scene.
            player.OnCharacterStateChanged.Add(OnCharacterStateChanged);
            subscribedPlayer = player;
        }

        DeactivateSuccessParticels();
    }

    // The character stores its new state before it raises the notification.
    private void OnCharacterStateChanged()
    {
        var player = subscribedPlayer;
        if (player is null) return;
        switch (player.CharacterState)
        {
            case CharacterState.BridgeRace:
                CameraType = PlayerCameraType.Follow;
                break;
            case CharacterState.ShortPath:
                CameraType = PlayerCameraType.ThirdPerson;
                break;
        }
    }

    protected override void Update()
    {
        if (CameraType == PlayerCameraType.Follow) FollowerCamera?.Update();
    }

    protected override void LateUpdate()
    {
        if (CameraType == PlayerCameraType.ThirdPerson) ThirdPersonCamera?.Update();
    }

    public void ActivateSuccessParticels() => SetSuccessParticles(true);

    public void DeactivateSuccessParticels() => SetSuccessParticles(false);

    private void SetSuccessParticles(bool active)
    {
        var particles = SuccessParticles;
        if (particles is null || particles.IsDestroyed) return;
        particles.SetActive(active);
    }
}
