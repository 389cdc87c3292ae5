namespace MallowDash.Game.Cameras;

/// <summary>Which rig of the <see cref="CameraController"/> moves the game camera.</summary>
public enum PlayerCameraType
{
    Follow = 0,
    ThirdPerson = 1,
}
