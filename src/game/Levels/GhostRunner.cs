namespace MallowDash.Game.Levels;

/// <summary>
/// The see-through copy of the character that runs the player's best race beside them. It is a
/// model and nothing else: no body, no collider, no input, so it touches nothing, takes nothing,
/// has no place and sends no event. Each race frame the record keeper tells it which frame of its
/// track to stand on; past the track's end it stands at the finish.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    public Animator? animator;

    public GhostTrack? Track { get; private set; }

    /// <summary>The race frame on which the ghost stood on its track's last frame (the finish); -1 until it has.</summary>
    public int FinishedOnFrame { get; private set; } = -1;

    private bool wasRunning;

    /// <summary>Gives the ghost its run and shows it at the start; null hides it.</summary>
    public void Load(GhostTrack? track)
    {
        Track = track;
        FinishedOnFrame = -1;
        gameObject.SetActive(track is not null);
        if (track is not null) Show(0);
    }

    /// <summary>Stands the ghost where its run stood on race frame <paramref name="frame"/>.</summary>
    public void Show(int frame)
    {
        if (Track is null || Track.Count == 0) return;
        int at = Math.Clamp(frame, 0, Track.Count - 1);
        transform.position = Track.Position(at);
        transform.rotation = Maths.Euler(0f, Track.Yaw(at), 0f);
        bool running = (Track.Flags(at) & GhostTrack.Running) != 0 && frame < Track.Count - 1;
        if (running != wasRunning)
        {
            animator?.SetBool("IsRunning", running);
            wasRunning = running;
        }
        if (frame >= Track.Count - 1 && FinishedOnFrame < 0) FinishedOnFrame = frame;
    }
}
