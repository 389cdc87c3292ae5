namespace MallowDash.Game.Controls;

/// <summary>
/// The character's input source in play: copies the touch rig's four axes every frame and turns a
/// swipe up into a jump that lasts one frame. It sits on the character's own object, where the
/// finish handler recognises the player by it.
///
/// The swipe notification belongs to the running game, not to one rig, and outlives scenes, so the
/// provider takes its handler off when it is destroyed (a scene load destroys it with its scene).
/// </summary>
public class PlayerInputProvider : InputProvider
{
    /// <summary>Carried for content; nothing reads it.</summary>
    public bool UseSimulation;

    // The notification of the game this provider woke in; it lets go of that one, whichever runs then.
    private Notification? swipeUp;

    protected override void Awake()
    {
        swipeUp = MobileInputRig.OnSwipeUp;
        swipeUp.Add(MobileInputRig_OnSwipeUp);
        Jump = false;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        swipeUp?.Remove(MobileInputRig_OnSwipeUp);
        swipeUp = null;
    }

    private void MobileInputRig_OnSwipeUp()
    {
        if (IsDestroyed)
        {
            Unsubscribe();
            return;
        }
        // While the provider is off its late step does not run, so a jump taken now would wait for
        // the character's first frame back: a jump nobody asked for. The swipe is ignored instead.
        if (!isActiveAndEnabled) return;
        Jump = true;
    }

    protected override void Update()
    {
        Horizontal = MobileInputRig.GetAxis(InputAxis.Horizontal);
        Vertical = MobileInputRig.GetAxis(InputAxis.Vertical);
        MouseX = MobileInputRig.GetAxis(InputAxis.MouseX);
        MouseY = MobileInputRig.GetAxis(InputAxis.MouseY);
    }

    protected override void LateUpdate() => Jump = false;
}
