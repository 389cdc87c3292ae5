
namespace MallowDash.Game.Tests.Hazards;

using static HazardScene;

/// <summary>
/// A player judges a hit by what is drawn: after every frame the moving part of each trap must stand
/// in the physics world where its transform draws it, and the bots' foresight must read it there too.
/// </summary>
public class HazardPoseTests(ITestOutputHelper output)
{
    // Colliders on bodies are grown by this skin on every side.
    private const float Skin = 0.015f;
    private const float Tolerance = 0.003f;

    public static TheoryData<string, int> Cases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var kind in new[] { "pendulum", "rotating trap", "sliding block", "rolling ball" })
            foreach (var fps in new[] { 30, 60 })
                cases.Add(kind, fps);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_collider_and_the_foresight_stand_where_the_trap_is_drawn_on_every_frame(string kind, int fps)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(3);
        var (hazard, part) = Build(kind);
        var foresight = (IForeseeableHazard)hazard;
        // A body standing beside the trap's middle, for the foresight to measure against.
        var body = hazard.transform.position + new Vector3(0.7f, -3f, 0.3f);
        float feet = body.Y;

        float worstPose = 0f, worstForeseen = 0f;
        for (int frame = 0; frame < 3 * fps; frame++)
        {
            host.Step(1, 1f / fps);
            if (frame == 0) continue; // built this frame: the world takes it in with the first steps

            var drawn = part.transform.TransformPoint(part.center);
            var bounds = part.bounds;
            float off = MathF.Max(Vector3.Distance(drawn, bounds.center), Vector3.Distance(DrawnExtents(part), bounds.size));
            worstPose = MathF.Max(worstPose, off);

            float foreseen = foresight.ClearanceAt(body, feet, 0f);
            float fromDrawn = DrawnClearance(hazard, part, body, feet);
            if (!float.IsNaN(fromDrawn)) worstForeseen = MathF.Max(worstForeseen, MathF.Abs(foreseen - fromDrawn));
        }
        output.WriteLine($"{kind} at {fps} fps: collider off its drawn pose by up to {worstPose * 1000f:F1} mm, foresight by {worstForeseen * 1000f:F1} mm");
        Assert.True(worstPose < Tolerance, $"the {kind}'s collider strays {worstPose:F3} m from where it is drawn at {fps} fps");
        Assert.True(worstForeseen < Tolerance, $"the {kind}'s foresight strays {worstForeseen:F3} m from where it is drawn at {fps} fps");
    }

    private static (Behaviour hazard, Collider part) Build(string kind)
    {
        switch (kind)
        {
            case "pendulum":
                SphereCollider weight = null!;
                var pendulum = Prop<Pendulum>(new Vector3(0f, 5.2f, 0f), configure: p =>
                {
                    var rb = p.gameObject.AddComponent<RigidBody>();
                    rb.isKinematic = true;
                    rb.useGravity = false;
                    weight = p.gameObject.AddComponent<SphereCollider>();
                    weight.radius = 0.6f;
                    weight.center = new Vector3(0f, -4.2f, 0f);
                });
                return (pendulum, weight);
            case "rotating trap":
                BoxCollider bar = null!;
                var trap = Prop<RotatingTrap>(new Vector3(0f, 3f, 0f), configure: t =>
                {
                    var rb = t.gameObject.AddComponent<RigidBody>();
                    rb.isKinematic = true;
                    rb.useGravity = false;
                    var arm = new GameObject("Bar");
                    arm.transform.SetParent(t.transform, worldPositionStays: false);
                    arm.transform.localPosition = new Vector3(0f, 0.75f, 0f);
                    bar = arm.AddComponent<BoxCollider>();
                    bar.size = new Vector3(5f, 0.35f, 0.35f);
                    t.rotationSpeed = 120f;
                });
                return (trap, bar);
            case "sliding block":
                var block = Prop<SlidingBlock>(new Vector3(0f, 3.6f, 0f), configure: b =>
                {
                    b.gameObject.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1.2f, 1.2f);
                    b.slideSpeed = 3f;
                });
                return (block, block.GetComponent<BoxCollider>()!);
            default:
                var ball = Prop<RollingBall>(new Vector3(0f, 3.6f, 4f), configure: r =>
                {
                    r.gameObject.AddComponent<SphereCollider>().radius = 0.6f;
                    r.rollSpeed = 6f;
                });
                return (ball, ball.GetComponent<SphereCollider>()!);
        }
    }

    // The world box of the collider as drawn: its half sizes along its turned axes, plus the skin on a body.
    private static Vector3 DrawnExtents(Collider part)
    {
        float skin = part.attachedRigidbody is null ? 0f : Skin;
        var scale = part.transform.lossyScale;
        var half = part switch
        {
            BoxCollider box => box.size * scale * 0.5f,
            SphereCollider sphere => new Vector3(sphere.radius * MathF.Abs(scale.X)),
            _ => Vector3.Zero,
        } + new Vector3(skin);
        if (part is SphereCollider) return half * 2f;
        var turn = part.transform.rotation;
        var x = Abs(Vector3.Transform(Vector3.UnitX, turn)) * half.X;
        var y = Abs(Vector3.Transform(Vector3.UnitY, turn)) * half.Y;
        var z = Abs(Vector3.Transform(Vector3.UnitZ, turn)) * half.Z;
        return (x + y + z) * 2f;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    // The gap the drawn pose leaves to the body, measured the way each trap's foresight measures it.
    private static float DrawnClearance(Behaviour hazard, Collider part, Vector3 body, float feet)
    {
        var drawn = part.transform.TransformPoint(part.center);
        switch (hazard)
        {
            case SlidingBlock block:
                return HazardReach.BoxToBody(drawn, part.transform.right, block.halfSize.X, block.halfSize.Y, body);
            case RotatingTrap:
                return float.NaN; // its foresight turns the drawn bar itself
            default:
                return HazardReach.BallToBody(drawn, ((SphereCollider)part).radius, body, feet);
        }
    }
}
