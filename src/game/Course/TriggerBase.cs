namespace MallowDash.Game.Course;

/// <summary>
/// A trigger volume that relays every contact first to its subclass's own operation, then to its
/// notifications. It filters nothing: a collider that leaves and enters again is reported again, and an
/// object with two colliders is reported twice. The collider comes with the component.
/// </summary>
[ExecutionOrder(GameOrder.TriggerVolume)]
public class TriggerBase : Behaviour
{
    public Collider Collider { get; protected set; } = null!;

    public readonly Notification<Collider> TriggerEnterEvent = new();

    public readonly Notification<Collider> TriggerStayEvent = new();

    public readonly Notification<Collider> TriggerExitEvent = new();

    protected override void Awake() => Setup();

    /// <summary>Finds the collider on this object and makes it a trigger.</summary>
    protected virtual void Setup()
    {
        var found = GetComponent<Collider>();
        if (found is null)
        {
            // Content adds the collider together with the component; a bare one gets a unit box.
            found = gameObject.AddComponent<BoxCollider>();
        }
        Collider = found;
        Collider.isTrigger = true;
    }

    protected virtual void TriggerEnter(Collider other) { }

    protected virtual void TriggerStay(Collider other) { }

    protected virtual void TriggerExit(Collider other) { }

    protected override void OnTriggerEnter(Collider other)
    {
        TriggerEnter(other);
        TriggerEnterEvent.Raise(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        TriggerStay(other);
        TriggerStayEvent.Raise(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        TriggerExit(other);
        TriggerExitEvent.Raise(other);
    }
}
