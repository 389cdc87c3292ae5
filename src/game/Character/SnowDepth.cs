namespace MallowDash.Game.Character;

/// <summary>
/// How deep the snow of a patch is: a second of rolling on it grows the snowball by
/// <see cref="Rate"/> times the character's own growth per second. Snow without one is plain (1).
/// </summary>
public sealed class SnowDepth : Behaviour
{
    public float Rate = 1f;
}
