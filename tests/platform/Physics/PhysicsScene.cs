/*
 * Builds the objects that the physics tests put into their worlds and records the callbacks these
 * receive. The helpers differ mainly in whether they add a RigidBody: without one the collider is
 * scenery, with one the simulation moves it or, if kinematic, the test does. ContactRecorder is
 * attached by the tests themselves and keeps its log as text, so the object names given to the
 * helpers are what the event counts search for.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Physics;

/// <summary>Small scenes for the physics tests: a floor, boxes, balls and an event recorder.</summary>
internal static class PhysicsScene
{
    /// <summary>A static floor whose top face is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f, float size = 40f)
    {
        var go = new GameObject("floor");
        // The box is 1 m thick and centred on its object, so the centre lies half a metre below
        // the wanted top: top = -100 gives -100.5.
        go.transform.position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static RigidBody DynamicBox(string name, Vector3 position, float mass = 1f, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // Size is nullable because Vector3.One is not a compile-time constant and cannot be a
        // default value; null means a 1 m cube.
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        var rb = go.AddComponent<RigidBody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// Mass is left at the body's default, unlike in the other two body helpers.
    /// </summary>
    public static RigidBody Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<RigidBody>();
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>An upright capsule character (2 m, feet at the object's origin) that never tips over.</summary>
    public static RigidBody Character(string name, Vector3 feet)
    {
        var go = new GameObject(name);
        go.transform.position = feet;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 2f;
        // Half the height above the origin, so the capsule runs from 0 to 2 m and the object's
        // position is the point where it stands.
        capsule.center = new Vector3(0f, 1f, 0f);
        var rb = go.AddComponent<RigidBody>();
        rb.mass = 70f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        return rb;
    }
}

/// <summary>Writes every contact callback its object gets into one shared log.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Filled together with the "Collision" lines, so the last point belongs to the latest
    /// collision.
    /// </summary>
    public readonly List<Vector3> CollisionPoints = new();

    /// <summary>
    /// Matches by prefix: "Stay" counts such events from any object, and "Enter ball" would also
    /// count an object named "ball2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"Enter {other.name}");
    protected internal override void OnTriggerStay(Collider other) => Events.Add($"Stay {other.name}");
    protected internal override void OnTriggerExit(Collider other) => Events.Add($"Exit {other.name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add($"Collision {collision.gameObject.name}");
        // A collision without contact points fails here, before the first point is read.
        Assert.True(collision.contactCount > 0);
        CollisionPoints.Add(collision.GetContact(0).point);
    }
}
