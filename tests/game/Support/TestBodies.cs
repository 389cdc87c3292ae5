namespace MallowDash.Game.Tests.Support;

/// <summary>The bodies the game's small test scenes are made of, set up as the levels set them up.</summary>
public static class TestBodies
{
    /// <summary>A capsule moved by code, not by the physics: a racer's body, a bumper's post.</summary>
    public static CapsuleCollider KinematicCapsule(GameObject go, float radius, float height, float centreHeight)
    {
        var body = go.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = height;
        capsule.center = new Vector3(0f, centreHeight, 0f);
        return capsule;
    }

    /// <summary>A bumper post 2 m tall at <paramref name="at"/>; call inside a scene build.</summary>
    public static Bumper Bumper(Vector3 at, float radius, Transform? parent = null)
    {
        var go = new GameObject("Bumper");
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.position = at;
        KinematicCapsule(go, radius, 2f, 1f);
        var bumper = go.AddComponent<Bumper>();
        bumper.radius = radius;
        return bumper;
    }
}
