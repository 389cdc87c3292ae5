namespace MallowDash.Game.Controls;

/// <summary>
/// The character's input source in play: copies the touch rig's four axes every frame and turns a
/// swipe up into a jump that lasts one frame. It sits on the character's own object, where the
/// finish handler recognises the player by it.
///
/// The swipe notification belongs to the rig's class and outlives scenes, so the provider takes its
/// handler off when it is destroyed (a scene load destroys it with its scene), and a handler that still
/// finds itself called from a world that was thrown away (a fresh engine) takes itself off then.
/// </summary>
public class PlayerInputProvider : InputProvider
{
    /// <summary>Carried for content; nothing reads it.</summary>
    public bool UseSimulation;

    private Engine? world;
    private bool subscribed;

    protected override void Awake()
    {
        world = Engine.Current;
        MobileInputRig.OnSwipeUp.Add(MobileInputRig_OnSwipeUp);
        subscribed = true;
        Jump = false;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        MobileInputRig.OnSwipeUp.Remove(MobileInputRig_OnSwipeUp);
    }

    private void MobileInputRig_OnSwipeUp()
    {
        if (IsDestroyed || !ReferenceEquals(world, Engine.Current))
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
