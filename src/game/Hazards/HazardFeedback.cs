namespace MallowDash.Game.Hazards;

/// <summary>What every hazard does when it hits the character: its sound, and a burst of its effect where it hit.</summary>
public static class HazardFeedback
{
    public const int BurstCount = 24;

    public static void Hit(AudioClip? sound, ParticleEmitter? burst, Vector3 at)
    {
        SoundManager.Instance?.PlayFX(sound);
        if (burst is null || burst.IsDestroyed) return;
        burst.transform.position = at;
        burst.Emit(BurstCount);
    }
}
