/// <summary>
/// Plays music, effects and pitched effects under the stored sound switch and volume. The first
/// manager survives every scene load; a later one removes itself.
/// (Surface only: the full behaviour lands with the sound work.)
/// </summary>
public class SoundManager : Behaviour
{
    public static SoundManager? Instance => Scenes.FindActive<SoundManager>();

    public void PlayBGM(AudioClip clip) { }

    public void PlayFX(AudioClip? clip) { }

    public void PlayManually(AudioClip? clip, float pitch) { }

    public void PlayButtonClickSound(AudioClip? sound) { }

    public void StopBGM() { }
}

public static class SoundUtilities
{
    public static void PlayAsFX(AudioClip? clip) => SoundManager.Instance?.PlayFX(clip);
}
