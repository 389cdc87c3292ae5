/*
 * Checks ray casts and sphere overlaps against small scenes of still, kinematic and falling
 * colliders. Every test opens its own EngineHost, builds the scene with the imported PhysicsScene
 * helpers or by hand, and then compares the collider, distance or count a query reports. Where a
 * test steps the host between a change and a query, the step is part of the rule under test; where
 * it does not, the query must notice the change by itself. TiltedShapes and LibraryOverlap serve
 * the one randomised test, which holds OverlapSphere against Jitter2's own narrow phase.
 */
using System.Numerics;
using MallowDash.Platform;
using static MallowDash.Platform.Tests.Physics.PhysicsScene;

namespace MallowDash.Platform.Tests.Physics;

/// <summary>
/// xUnit runs the tests of one collection one after another. The queries are static calls that are
/// handed no host, so a second engine running beside this one could not be told apart from it.
/// </summary>
[Collection(MallowDash.Platform.Tests.Core.ProcessWideCollection.Name)]
public class QueryTests
{
    /// <summary>
    /// The floor's top is at y = 0 and the ray is 1 long: from 0.9 it arrives with 0.1 to spare,
    /// from 1.1 it ends 0.1 above.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.1f, false)]
    public void Downward_ray_of_length_one_reaches_the_floor_only_from_close_enough(float height, bool hits)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var floor = Floor();
        // Cast with no step since Floor(), so a collider must be findable as soon as it is added.
        bool hit = MallowDash.Platform.Physics.Raycast(new Vector3(1f, height, 2f), -Vector3.UnitY, 1f, out var info);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Same(floor, info.collider);
        Assert.Equal(height, info.distance, 3);
        Assert.Equal(new Vector3(1f, 0f, 2f), info.point);
        Assert.True(Vector3.Dot(info.normal, Vector3.UnitY) > 0.99f, $"normal {info.normal}");
    }

    [Fact]
    public void Still_static_collider_is_found_where_its_parent_moves_it_later()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var holder = new GameObject("holder");
        var floor = Floor();
        floor.transform.SetParent(holder.transform, worldPositionStays: true);
        host.Step(10);   // standing still for a while: the physics skips it
        // Only the parent moves; the floor's own local position stays as it was. Physics that
        // watched just the collider's own transform would miss this.
        holder.transform.position = new Vector3(100f, 0f, 0f);
        host.Step();
        // The old place must be empty as well as the new one filled. This needs a floor that
        // reaches less than 100 units from its centre.
        Assert.False(MallowDash.Platform.Physics.Raycast(new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, 1f, out _));
        Assert.True(MallowDash.Platform.Physics.Raycast(new Vector3(100f, 0.5f, 0f), -Vector3.UnitY, 1f, out var hit));
        Assert.Same(floor, hit.collider);
    }

    [Fact]
    public void Still_collider_follows_every_move_above_it_between_two_steps()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var holder = new GameObject("holder");
        var middle = new GameObject("middle");
        middle.transform.SetParent(holder.transform, worldPositionStays: false);
        // Kept far smaller than the 50 units between the nearest probe points, so a hit at one
        // cannot come from a floor standing at another.
        var floor = Floor(size: 4f);
        floor.transform.SetParent(middle.transform, worldPositionStays: true);
        host.Step(10);
        // Three moves between two steps, at two levels above the floor, none of them read back.
        middle.transform.localPosition = new Vector3(0f, 0f, 50f);
        holder.transform.position = new Vector3(100f, 0f, 0f);
        // The end pose combines both levels: x = 200 from the last holder move, z = 50 from the
        // middle object.
        holder.transform.position = new Vector3(200f, 0f, 0f);
        host.Step();
        // These are the start and the two poses passed through on the way: after the middle's
        // move, then after the holder's first. None may leave a shape behind.
        foreach (var stale in new[] { Vector3.Zero, new Vector3(0f, 0f, 50f), new Vector3(100f, 0f, 50f) })
            Assert.False(MallowDash.Platform.Physics.Raycast(stale + Vector3.UnitY * 0.5f, -Vector3.UnitY, 1f, out _), $"still found at {stale}");
        Assert.True(MallowDash.Platform.Physics.Raycast(new Vector3(200f, 0.5f, 50f), -Vector3.UnitY, 1f, out var hit));
        Assert.Same(floor, hit.collider);
    }

    public enum ShapeKind { Box, Sphere, Capsule }

    /// <summary>A collider of a kind on a tilted, turned child of a body, and one left standing still.</summary>
    private static void TiltedShapes(ShapeKind kind)
    {
        var holder = new GameObject("holder");
        holder.transform.SetPositionAndRotation(new Vector3(0.3f, 1f, -0.2f), Maths.Euler(20f, 35f, -10f));
        var rb = holder.AddComponent<RigidBody>();
        // Kinematic, so gravity does not pull the body out of the tilted pose during the step.
        rb.isKinematic = true;
        var child = new GameObject("on body");
        child.transform.SetParent(holder.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0.4f, 0.2f, 0f);
        // Turned again on top of the holder's tilt, so the collider's pose on the body is neither
        // the body's nor its own local one.
        child.transform.localRotation = Maths.Euler(0f, 0f, 40f);
        var still = new GameObject("still");
        still.transform.SetPositionAndRotation(new Vector3(-1.2f, 0.6f, 0.9f), Maths.Euler(-25f, 60f, 15f));
        still.transform.localScale = new Vector3(1.5f, 0.8f, 1.2f);
        foreach (var go in new[] { child, still })
        {
            switch (kind)
            {
                case ShapeKind.Box:
                    var box = go.AddComponent<BoxCollider>();
                    box.size = new Vector3(1.2f, 0.5f, 0.8f);
                    // Off centre in each kind of shape, so that a query which forgets to turn the
                    // centre along with the object gives wrong answers.
                    box.center = new Vector3(0.1f, -0.05f, 0.2f);
                    break;
                case ShapeKind.Sphere:
                    var sphere = go.AddComponent<SphereCollider>();
                    sphere.radius = 0.45f;
                    sphere.center = new Vector3(0f, 0.1f, -0.1f);
                    break;
                default:
                    var capsule = go.AddComponent<CapsuleCollider>();
                    capsule.radius = 0.3f;
                    capsule.height = 1.4f;
                    capsule.center = new Vector3(0.05f, 0.2f, 0f);
                    break;
            }
        }
    }

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Capsule)]
    public void Sphere_overlap_finds_what_the_physics_library_finds(ShapeKind kind)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        TiltedShapes(kind);
        host.Step();
        var colliders = MallowDash.Platform.Scenes.FindAllActive<Collider>();
        // Larger than the two colliders TiltedShapes makes, so a full buffer can never hide a
        // missed one.
        var buffer = new Collider[4];
        // A fixed seed repeats the same spheres on each run, so the index in a failure message
        // leads back to the same case.
        var random = new Random(9);
        int touching = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Centres span -2.5 to 2.5 in x and z and -1 to 3 in y, around both colliders; radii
            // run from 0.05 to 0.55.
            var center = new Vector3(random.NextSingle() * 5f - 2.5f, random.NextSingle() * 4f - 1f, random.NextSingle() * 5f - 2.5f);
            float radius = 0.05f + random.NextSingle() * 0.5f;
            // Only the first entries, as many as the call returns, belong to this sphere; later
            // ones may be left from earlier rounds.
            var found = buffer.Take(MallowDash.Platform.Physics.OverlapSphere(center, radius, buffer)).ToHashSet();
            foreach (var c in colliders)
            {
                // Within a hair of touching the two ways of deciding may differ.
                bool library = LibraryOverlap(c, center, radius);
                // Asks the library again with the radius 0.001 larger and smaller, and skips the
                // pair if either answer differs. A sphere of radius 0.05 is thus also tried at
                // 0.049 and 0.051.
                if (library != LibraryOverlap(c, center, radius + 1e-3f) || library != LibraryOverlap(c, center, MathF.Max(radius - 1e-3f, 1e-4f))) continue;
                Assert.True(library == found.Contains(c), $"sphere {i} at {center}, r {radius}, against {c.name}: library {library}");
                if (library) touching++;
            }
        }
        // Without enough real overlaps the loop could pass by agreeing on misses alone.
        Assert.True(touching > 100, $"only {touching} overlaps");
    }

    /// <summary>
    /// Takes the shape and the pose from the physics body, not from the transform, so it needs a
    /// collider whose body is already built. Agreement therefore proves that the query matches the
    /// physics shapes, not that those shapes have the right size or scale.
    /// </summary>
    private static bool LibraryOverlap(Collider c, Vector3 center, float radius)
    {
        var shape = c.shape!;
        var body = shape.RigidBody!;
        var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(radius);
        // A sphere looks the same however it is turned, so no rotation is needed.
        var identity = Jitter2.LinearMath.JQuaternion.Identity;
        var orientation = body.Orientation;
        var position = body.Position;
        var at = new Jitter2.LinearMath.JVector(center.X, center.Y, center.Z);
        return Jitter2.Collision.NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in at, in position);
    }

    [Fact]
    public void Ray_ignores_a_box_containing_its_origin_and_finds_what_is_behind()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var floor = Floor();
        // Spans y = 1 to 3, so the ray's origin at y = 2 lies inside it.
        StaticBox("around", new Vector3(0f, 2f, 0f), new Vector3(2f, 2f, 2f));
        var character = Character("hero", new Vector3(0f, 1.5f, 0f)); // its own capsule contains the origin too
        host.Step();
        Assert.True(MallowDash.Platform.Physics.Raycast(new Vector3(0f, 2f, 0f), -Vector3.UnitY, 5f, out var hit));
        Assert.Same(floor, hit.collider);
        // From y = 2 down to the floor at 0, straight through the underside of the box at y = 1.
        Assert.Equal(2f, hit.distance, 3);
        Assert.NotNull(character);
    }

    [Fact]
    public void Ray_hits_triggers_unless_told_not_to_and_keeps_to_its_layers()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var floor = Floor();
        var zone = StaticBox("zone", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var origin = new Vector3(0f, 3f, 0f);
        Assert.True(MallowDash.Platform.Physics.Raycast(origin, -Vector3.UnitY, 5f, out var hit));
        Assert.Same(zone, hit.collider);
        // The zone's top is at y = 1, 2 below the origin; the floor would be 3 away.
        Assert.Equal(2f, hit.distance, 3);
        Assert.True(MallowDash.Platform.Physics.Raycast(origin, -Vector3.UnitY, 5f, out hit, hitTriggers: false));
        Assert.Same(floor, hit.collider);

        // No step follows, so the mask must be tested against the layer as it is now.
        zone.gameObject.layer = 4;
        // Every bit but number 4. The next cast lets triggers count, so only the mask can keep the
        // zone out.
        int allButFour = ~(1 << 4);
        Assert.True(MallowDash.Platform.Physics.Raycast(origin, -Vector3.UnitY, 5f, out hit, allButFour));
        Assert.Same(floor, hit.collider);
        Assert.False(MallowDash.Platform.Physics.Raycast(origin, -Vector3.UnitY, 5f, out _, 1 << 7));
    }

    [Fact]
    public void Ray_sees_colliders_in_their_current_pose_and_not_inactive_ones()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Reaches 2 along x but only 0.1 along z. The ray at x = 1.5 hits it now and misses after
        // the quarter turn, when z = 1.5 takes its place.
        var spinner = StaticBox("spinner", Vector3.Zero, new Vector3(4f, 0.2f, 0.2f));
        var origin = new Vector3(1.5f, 2f, 0f);
        Assert.True(MallowDash.Platform.Physics.Raycast(origin, -Vector3.UnitY, 5f, out _));
        spinner.transform.Rotate(new Vector3(0f, 90f, 0f)); // now lies along z
        host.Step(2);
        Assert.False(MallowDash.Platform.Physics.Raycast(origin, -Vector3.UnitY, 5f, out _));
        Assert.True(MallowDash.Platform.Physics.Raycast(new Vector3(0f, 2f, 1.5f), -Vector3.UnitY, 5f, out _));

        // Switching off and on must show in the very next query, whereas the destroy below gets a
        // step first because it waits for the end of the frame.
        spinner.gameObject.SetActive(false);
        Assert.False(MallowDash.Platform.Physics.Raycast(new Vector3(0f, 2f, 1.5f), -Vector3.UnitY, 5f, out _));
        spinner.gameObject.SetActive(true);
        Assert.True(MallowDash.Platform.Physics.Raycast(new Vector3(0f, 2f, 1.5f), -Vector3.UnitY, 5f, out _));
        EngineObject.Destroy(spinner.gameObject);
        host.Step();
        Assert.False(MallowDash.Platform.Physics.Raycast(new Vector3(0f, 2f, 1.5f), -Vector3.UnitY, 5f, out _));
    }

    [Fact]
    public void OverlapSphere_reports_triggers_and_own_collider_fills_at_most_the_buffer_and_allocates_nothing()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var floor = Floor();
        var character = Character("hero", Vector3.Zero);
        var coin = StaticBox("coin", new Vector3(0.5f, 1f, 0f), new Vector3(0.3f, 0.3f, 0.1f), trigger: true);
        StaticBox("far", new Vector3(10f, 1f, 0f), Vector3.One);
        host.Step();
        var buffer = new Collider[50];
        var center = new Vector3(0f, 1f, 0f);
        int n = MallowDash.Platform.Physics.OverlapSphere(center, 1.5f, buffer);
        // Floor, hero and coin are within 1.5 of the centre; the far box begins 9.5 away.
        Assert.Equal(3, n);
        Assert.Contains(floor, buffer.Take(n));
        Assert.Contains(coin, buffer.Take(n));
        Assert.Contains(character.GetComponent<Collider>(), buffer.Take(n));
        Assert.Equal(2, MallowDash.Platform.Physics.OverlapSphere(center, 1.5f, buffer, hitTriggers: false));

        // Nine columns 0.3 apart, in rows 0.3 high. Each box's centre lies within 3.2 of the
        // sphere's, so all 80 and the first three overlap, well over the 50 places.
        for (int i = 0; i < 80; i++)
            StaticBox($"pile{i}", new Vector3(i % 9 * 0.3f, 1f + i / 9 * 0.3f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        host.Step();
        Assert.Equal(50, MallowDash.Platform.Physics.OverlapSphere(center, 5f, buffer));
        Assert.Equal(5, MallowDash.Platform.Physics.OverlapSphere(center, 5f, new Collider[5]));

        // Lets one-time costs, such as compiling the methods, fall before the count begins.
        for (int i = 0; i < 50; i++) MallowDash.Platform.Physics.OverlapSphere(center, 5f, buffer); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 1000; i++) total += MallowDash.Platform.Physics.OverlapSphere(center, 5f, buffer);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 1000 calls of 50 hits each: proof that the measured calls did full work and did not
        // return early.
        Assert.Equal(50_000, total);
        Assert.Equal(0, allocated);
    }

    /// <summary>The character's ground check casts from its feet: resting must not leave the feet inside the floor.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(70f)]
    public void Ground_ray_from_the_feet_of_a_resting_character_hits_the_floor(float mass)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var floor = Floor();
        var character = Character("hero", new Vector3(0f, 0.3f, 0f));
        character.mass = mass;
        host.Step(120);
        // A ray ignores a box that contains its origin, so feet sunk into the floor would lose the
        // ground beneath them.
        Assert.True(MallowDash.Platform.Physics.Raycast(character.transform.position, -Vector3.UnitY, 0.1f, out var hit),
            $"feet at {character.transform.position.Y}");
        Assert.Same(floor, hit.collider);
        Assert.InRange(character.transform.position.Y, 0f, 0.02f);
    }
}
