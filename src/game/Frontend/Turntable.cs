namespace MallowDash.Game.Frontend;

/// <summary>Turns its object slowly about the vertical axis (the shop's podium, so the character is seen all round).</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 28f;

    protected override void Update() => transform.Rotate(new Vector3(0f, degreesPerSecond * Time.unscaledDeltaTime, 0f));
}
