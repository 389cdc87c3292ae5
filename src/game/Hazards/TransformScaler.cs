namespace MallowDash.Game.Hazards;

/// <summary>Makes an object pulse in size between two scales (x and y only; z stays 1), on game time.</summary>
public class TransformScaler : Behaviour
{
    public float minScale = 0.8f;
    public float maxScale = 1.2f;

    /// <summary>Scale units travelled per second of game time.</summary>
    public float speed = 1f;

    protected override void Update()
    {
        float s = minScale + Maths.PingPong(Time.time * speed, maxScale - minScale);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
