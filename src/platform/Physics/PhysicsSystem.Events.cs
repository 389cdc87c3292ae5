using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MallowDash.Platform;

/// <summary>
/// Trigger and collision events. Triggers are our own overlap tests after every step (Jitter's
/// narrow-phase filter misses sleeping and kinematic-static pairs); collision enters come from
/// Jitter's BeginCollide, copied out during the step and delivered after it.
/// </summary>
/// <remarks>
/// Events go to every component of the collider's object (and of its rigid body's object when that
/// is another one), also to switched-off behaviours, as long as the object is active. A collider that
/// leaves the world (its object deactivated or destroyed, the collider disabled) gets no further
/// events; a trigger pair it was in ends, and the side still in the world hears OnTriggerExit once, at
/// the next step, so that its own bookkeeping of what is inside stays right.
/// </remarks>
internal sealed partial class PhysicsSystem
{
    private readonly record struct TriggerPair(Collider A, Collider B)
    {
        public static TriggerPair Of(Collider x, Collider y) => x.creationId < y.creationId ? new(x, y) : new(y, x);

        public bool Involves(Collider c) => A == c || B == c;
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public IDynamicTreeProxy[] Items;
        public int Count;
        public int Total;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Count < Items.Length) Items[Count++] = item;
            Total++;
        }
    }

    /// <summary>A contact as it began, copied out of Jitter's arbiter during the step.</summary>
    private struct BegunContact
    {
        public ColliderShape Shape1, Shape2;
        public JBody Body1, Body2;
        public int Count;
        public Vector3 Normal;   // pushes body 2 away from body 1
        public Vector3 P0, P1, P2, P3;
    }

    private enum TriggerEvent { Enter, Stay, Exit }

    // Sized for the most pairs a race has at once, so that they never grow mid-race.
    private readonly HashSet<TriggerPair> overlapping = new(128);
    private readonly HashSet<TriggerPair> entered = new(128);
    private readonly List<TriggerPair> pairScratch = new(128);
    private readonly List<(Collider receiver, Collider other)> pendingExits = new(64);
    private IDynamicTreeProxy[] proxyScratch = new IDynamicTreeProxy[256];
    private readonly HashSet<ArbiterKey> touching = new(256);
    private readonly List<ArbiterKey> keyScratch = new(256);
    private readonly List<BegunContact> begun = new(64);
    private readonly Collision collisionA = new();
    private readonly Collision collisionB = new();

    // The event's other side travels as the call's argument, so the calls stay static and allocate nothing.
    private static readonly Action<Component, (Collider? other, Collision? collision)> CallEnter = static (c, e) => c.OnTriggerEnter(e.other!);
    private static readonly Action<Component, (Collider? other, Collision? collision)> CallStay = static (c, e) => c.OnTriggerStay(e.other!);
    private static readonly Action<Component, (Collider? other, Collision? collision)> CallExit = static (c, e) => c.OnTriggerExit(e.other!);
    private static readonly Action<Component, (Collider? other, Collision? collision)> CallCollisionEnter = static (c, e) => c.OnCollisionEnter(e.collision!);

    // ---------------------------------------------------------------- triggers

    private static bool HasBody(Collider c) => c.boundBody is not null;

    /// <summary>After each step: which trigger pairs overlap now, then Enter, Stay and Exit.</summary>
    private void UpdateTriggers()
    {
        DeliverPendingExits();
        overlapping.Clear();
        // A pair needs a rigid body on one side. A trigger on a body looks round itself; a trigger
        // without one (a coin, a zone, the water) is found by the bodies, which are few and are all
        // that moves, so the many still triggers of a level cost nothing until something comes near.
        for (int i = 0; i < bodyTriggers.Count; i++)
        {
            var trigger = bodyTriggers[i];
            var shape = trigger.shape;
            var body = shape?.RigidBody;
            if (shape is null || body is null) continue;
            var box = shape.WorldBoundingBox;
            var sink = QueryTree(in box);
            var tq = body.Orientation;
            var tp = body.Position;
            for (int k = 0; k < sink.Count; k++)
            {
                if (sink.Items[k] is not ColliderShape other || other == shape) continue;
                var otherBody = other.RigidBody;
                if (otherBody is null || otherBody == body) continue;
                var otherCollider = other.Owner;
                // A pair needs a rigid body (kinematic counts) on at least one side.
                if (!HasBody(trigger) && !HasBody(otherCollider)) continue;
                var oq = otherBody.Orientation;
                var op = otherBody.Position;
                if (NarrowPhase.Overlap(in shape, in other, in tq, in oq, in tp, in op))
                    overlapping.Add(TriggerPair.Of(trigger, otherCollider));
            }
            Array.Clear(sink.Items, 0, sink.Count);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var owned = bodies[i].colliders;
            for (int j = 0; j < owned.Count; j++) FindStillTriggers(owned[j]);
        }

        // Exits first: a pair that ended is reported before new ones begin.
        pairScratch.Clear();
        foreach (var pair in entered)
            if (!overlapping.Contains(pair)) pairScratch.Add(pair);
        for (int i = 0; i < pairScratch.Count; i++)
        {
            var pair = pairScratch[i];
            if (!entered.Remove(pair)) continue;
            Deliver(TriggerEvent.Exit, pair.A, pair.B);
            Deliver(TriggerEvent.Exit, pair.B, pair.A);
        }
        pairScratch.Clear();
        // Callbacks cannot change `overlapping`; a collider leaving the world skips its pairs below.
        foreach (var pair in overlapping)
        {
            if (!pair.A.InWorld || !pair.B.InWorld) continue;
            if (entered.Add(pair))
            {
                // Both sides hear of a pair that began, even if the first one's handler switched
                // itself off (a collected coin); the survivor then hears Exit at the next step.
                Deliver(TriggerEvent.Enter, pair.A, pair.B);
                Deliver(TriggerEvent.Enter, pair.B, pair.A);
            }
            else
            {
                Deliver(TriggerEvent.Stay, pair.A, pair.B);
                Deliver(TriggerEvent.Stay, pair.B, pair.A);
            }
        }
    }

    /// <summary>The triggers without a body that a collider on a body overlaps, added to <see cref="overlapping"/>.</summary>
    private void FindStillTriggers(Collider collider)
    {
        var shape = collider.shape;
        var body = shape?.RigidBody;
        if (shape is null || body is null) return;
        var box = shape.WorldBoundingBox;
        var sink = QueryTree(in box);
        var oq = body.Orientation;
        var op = body.Position;
        for (int k = 0; k < sink.Count; k++)
        {
            if (sink.Items[k] is not ColliderShape trigger || trigger == shape) continue;
            var triggerCollider = trigger.Owner;
            if (!triggerCollider.inTriggerList || HasBody(triggerCollider)) continue;
            var triggerBody = trigger.RigidBody;
            if (triggerBody is null || triggerBody == body) continue;
            var tq = triggerBody.Orientation;
            var tp = triggerBody.Position;
            if (NarrowPhase.Overlap(in trigger, in shape, in tq, in oq, in tp, in op))
                overlapping.Add(TriggerPair.Of(triggerCollider, collider));
        }
        Array.Clear(sink.Items, 0, sink.Count);
    }

    /// <summary>A collider leaves the world: its entered pairs end; the other side hears Exit at the next step.</summary>
    private void ForgetPairs(Collider c)
    {
        if (entered.Count == 0) return;
        pairScratch.Clear();
        foreach (var pair in entered)
            if (pair.Involves(c)) pairScratch.Add(pair);
        for (int i = 0; i < pairScratch.Count; i++)
        {
            var pair = pairScratch[i];
            entered.Remove(pair);
            pendingExits.Add(pair.A == c ? (pair.B, c) : (pair.A, c));
        }
        pairScratch.Clear();
        for (int i = pendingExits.Count - 1; i >= 0; i--)
            if (pendingExits[i].receiver == c) pendingExits.RemoveAt(i);
    }

    private void DeliverPendingExits()
    {
        if (pendingExits.Count == 0) return;
        for (int i = 0; i < pendingExits.Count; i++)
        {
            var (receiver, other) = pendingExits[i];
            // Only a receiver still in the world, and not one that has already come back into the
            // same pair (which starts afresh with Enter).
            if (receiver.InWorld && !entered.Contains(TriggerPair.Of(receiver, other)))
                Deliver(TriggerEvent.Exit, receiver, other);
        }
        pendingExits.Clear();
    }

    private static void Deliver(TriggerEvent kind, Collider receiver, Collider other)
    {
        if (!receiver.InWorld) return;
        var action = kind switch { TriggerEvent.Enter => CallEnter, TriggerEvent.Stay => CallStay, _ => CallExit };
        var own = receiver.gameObject;
        DeliverTo(own, action, other, null);
        var bodyObject = receiver.boundBody?.gameObject;
        if (bodyObject is not null && bodyObject != own) DeliverTo(bodyObject, action, other, null);
    }

    private static void DeliverTo(GameObject target, Action<Component, (Collider? other, Collision? collision)> action, Collider? other, Collision? collision)
    {
        if (!target.activeInHierarchy) return;
        var list = target.components;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c is Transform || c.IsDestroyed || !c.awoken) continue;
            Lifecycle.Invoke(c, (other, collision), action);
        }
    }

    private ProxySink QueryTree(in JBoundingBox box)
    {
        while (true)
        {
            var sink = new ProxySink { Items = proxyScratch };
            world.DynamicTree.Query(ref sink, in box);
            if (sink.Total <= proxyScratch.Length) return sink;
            Array.Clear(proxyScratch);
            proxyScratch = new IDynamicTreeProxy[sink.Total * 2]; // grows once for a crowded area
        }
    }

    // ---------------------------------------------------------------- collisions

    /// <summary>Runs inside Jitter's step, once per body of the pair: copy, never change the world here.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref ContactData data = ref arbiter.Handle.Data;
        if (!touching.Add(data.Key)) return;
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        var shape1 = FindShape(body1, data.Key);
        var shape2 = FindShape(body2, data.Key);
        if (shape1 is null || shape2 is null) return;
        var contact = new BegunContact { Shape1 = shape1, Shape2 = shape2, Body1 = body1, Body2 = body2 };
        uint live = data.UsageMask & ContactData.MaskContactAll;
        var p1 = body1.Position;
        var p2 = body2.Position;
        if ((live & ContactData.MaskContact0) != 0) AddPoint(ref contact, in data.Contact0, p1, p2);
        if ((live & ContactData.MaskContact1) != 0) AddPoint(ref contact, in data.Contact1, p1, p2);
        if ((live & ContactData.MaskContact2) != 0) AddPoint(ref contact, in data.Contact2, p1, p2);
        if ((live & ContactData.MaskContact3) != 0) AddPoint(ref contact, in data.Contact3, p1, p2);
        begun.Add(contact);
    }

    private static void AddPoint(ref BegunContact contact, in ContactData.Contact c, JVector p1, JVector p2)
    {
        // Midway between the two surfaces (each relative position lies on its own body).
        var point = ((p1 + c.RelativePosition1 + p2 + c.RelativePosition2) * 0.5f).ToNumerics();
        if (contact.Count == 0) contact.Normal = c.Normal.ToNumerics();
        switch (contact.Count)
        {
            case 0: contact.P0 = point; break;
            case 1: contact.P1 = point; break;
            case 2: contact.P2 = point; break;
            default: contact.P3 = point; break;
        }
        contact.Count++;
    }

    private static ColliderShape? FindShape(JBody body, ArbiterKey key)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if ((s.ShapeId == key.Key1 || s.ShapeId == key.Key2) && s is ColliderShape cs) return cs;
        }
        return null;
    }

    private void OnEndCollide(Arbiter arbiter) => touching.Remove(arbiter.Handle.Data.Key);

    /// <summary>A shape leaves the world: Jitter sends no EndCollide for it, so forget its contacts here.</summary>
    private void ForgetContacts(ColliderShape shape)
    {
        if (touching.Count == 0) return;
        keyScratch.Clear();
        foreach (var key in touching)
            if (key.Key1 == shape.ShapeId || key.Key2 == shape.ShapeId) keyScratch.Add(key);
        for (int i = 0; i < keyScratch.Count; i++) touching.Remove(keyScratch[i]);
        keyScratch.Clear();
    }

    /// <summary>After each step: OnCollisionEnter to both sides of every contact that began in it.</summary>
    private void DispatchContacts()
    {
        for (int i = 0; i < begun.Count; i++)
        {
            var contact = begun[i];
            var a = contact.Shape1.Owner;
            var b = contact.Shape2.Owner;
            if (!a.InWorld || !b.InWorld || a.shape != contact.Shape1 || b.shape != contact.Shape2) continue;
            if (contact.Count == 0)
            {
                // An arbiter can begin without a live point: take the point between the two shapes.
                var ca = contact.Shape1.WorldBoundingBox;
                var cb = contact.Shape2.WorldBoundingBox;
                contact.P0 = ((ca.Min + ca.Max + cb.Min + cb.Max) * 0.25f).ToNumerics();
                var n = (cb.Min + cb.Max - ca.Min - ca.Max).ToNumerics();
                contact.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                contact.Count = 1;
            }
            Fill(collisionB, in contact, thisIsBody2: true);   // b's view: the other is a
            Fill(collisionA, in contact, thisIsBody2: false);  // a's view: the other is b
            DeliverCollision(a, collisionA);
            if (b.InWorld && a.InWorld) DeliverCollision(b, collisionB);
        }
        begun.Clear();
    }

    private static void Fill(Collision collision, in BegunContact contact, bool thisIsBody2)
    {
        var self = thisIsBody2 ? contact.Shape2.Owner : contact.Shape1.Owner;
        var other = thisIsBody2 ? contact.Shape1.Owner : contact.Shape2.Owner;
        var selfBody = thisIsBody2 ? contact.Body2 : contact.Body1;
        var otherBody = thisIsBody2 ? contact.Body1 : contact.Body2;
        // The normal points from the other collider towards this one: the way this one is pushed.
        var normal = thisIsBody2 ? contact.Normal : -contact.Normal;
        collision.collider = other;
        collision.relativeVelocity = otherBody.Velocity.ToNumerics() - selfBody.Velocity.ToNumerics();
        collision.contactList.Clear();
        for (int i = 0; i < contact.Count; i++)
        {
            var point = i switch { 0 => contact.P0, 1 => contact.P1, 2 => contact.P2, _ => contact.P3 };
            collision.contactList.Add(new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other });
        }
    }

    private static void DeliverCollision(Collider receiver, Collision collision)
    {
        var own = receiver.gameObject;
        DeliverTo(own, CallCollisionEnter, null, collision);
        var bodyObject = receiver.boundBody?.gameObject;
        if (bodyObject is not null && bodyObject != own) DeliverTo(bodyObject, CallCollisionEnter, null, collision);
    }
}
