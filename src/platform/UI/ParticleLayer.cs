namespace MallowDash.Platform;

/// <summary>
/// Puts the screen-space particles of the <see cref="ParticleEmitter"/> on its object in the canvas's
/// drawing order: over the graphics before it in the hierarchy, under those after it. Confetti
/// placed before a card rains behind it, so the card's text stays readable. Without a layer, screen
/// particles fly over every panel (coin bursts heading for the counter). It never catches the pointer.
/// </summary>
public sealed class ParticleLayer : Graphic
{
    private ParticleEmitter? emitter;

    public ParticleLayer() => raycastTarget = false;

    /// <summary>The emitter on the same object, or null when there is none.</summary>
    public ParticleEmitter? Emitter
    {
        get
        {
            if (emitter is null || emitter.IsDestroyed) emitter = GetComponent<ParticleEmitter>();
            return emitter;
        }
    }
}
