namespace MallowDash.Game.Audio;

/// <summary>The safe way to play an effect from code that must not fail when no sound manager exists.</summary>
public static class SoundUtilities
{
    /// <summary>Plays <paramref name="clip"/> as an effect; with no manager it plays nothing (the lookup has logged why).</summary>
    public static void PlayAsFX(AudioClip? clip)
    {
        var manager = SoundManager.Instance;
        if (manager is not null) manager.PlayFX(clip);
    }
}
