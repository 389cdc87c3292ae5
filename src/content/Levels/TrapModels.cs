namespace MallowDash.Content.Levels;

/// <summary>
/// What the traps look like, built whole: a pendulum is a frame of two posts standing in the water
/// beside the path with a beam resting on them, a hub under the beam and a striped candy-cane arm
/// running from the hub down into a heavy ball; a rotating trap is a post on a base with a hub on
/// top and a striped bar through it. The level builder places them; the colliders and components
/// are the traps' own.
/// </summary>
public static class TrapModels
{
    public const float PendulumPivotHeight = 5.2f;
    public const float PendulumArm = 4.2f;
    public const float PendulumBallRadius = 0.6f;

    /// <summary>How far below the path's top the frame's posts reach (into the water).</summary>
    public const float PostFooting = 2f;

    private const int ArmBands = 6;
    private const float BeamRadius = 0.15f;

    private static readonly Material Red = new("Trap red", Color.FromHex("#f2473f"));
    private static readonly Material White = new("Trap white", Color.FromHex("#fff7f2"));
    private static readonly Material Steel = new("Trap hub", Color.FromHex("#9aa6c4"));

    /// <summary>
    /// A pendulum across a path of <paramref name="pathWidth"/> centred at <paramref name="at"/>
    /// (on the path's top). Returns the swinging pivot, which carries the body and the ball's collider.
    /// </summary>
    public static Transform Pendulum(Transform parent, Vector3 at, float pathWidth)
    {
        float half = pathWidth * 0.5f + 0.5f;
        float beamY = PendulumPivotHeight + 0.3f;
        float postHeight = beamY + PostFooting;
        foreach (float side in new[] { -1f, 1f })
        {
            var post = LevelBuilder.Part(parent, "Pendulum post", at + new Vector3(side * half, beamY - postHeight * 0.5f, 0f));
            post.localScale = new Vector3(0.3f, postHeight, 0.3f);
            MeshRenderer.Attach(post.gameObject, Mesh.Cylinder(14), White);
            var cap = LevelBuilder.Part(parent, "Pendulum post cap", at + new Vector3(side * half, beamY, 0f));
            cap.localScale = new Vector3(0.42f, 0.42f, 0.42f);
            MeshRenderer.Attach(cap.gameObject, Mesh.Sphere(14, 10), Red);
        }
        var beam = LevelBuilder.Part(parent, "Pendulum beam", at + new Vector3(0f, beamY, 0f));
        beam.localRotation = Maths.Euler(0f, 0f, 90f);
        beam.localScale = new Vector3(BeamRadius * 2f, half * 2f, BeamRadius * 2f);
        MeshRenderer.Attach(beam.gameObject, Mesh.Cylinder(14), Red);

        var pivot = LevelBuilder.Part(parent, "Pendulum", at + new Vector3(0f, PendulumPivotHeight, 0f));
        // The hub: an axle along the swing's axis, tucked up against the beam.
        var hub = LevelBuilder.Part(pivot, "Hub", Vector3.Zero);
        hub.localRotation = Maths.Euler(90f, 0f, 0f);
        hub.localScale = new Vector3(0.44f, 0.4f, 0.44f);
        MeshRenderer.Attach(hub.gameObject, Mesh.Cylinder(16), Steel);
        // Bands end to end from the hub to the ball's centre: one unbroken striped arm.
        float band = PendulumArm / ArmBands;
        for (int i = 0; i < ArmBands; i++)
        {
            var seg = LevelBuilder.Part(pivot, "Arm", new Vector3(0f, -(i + 0.5f) * band, 0f));
            seg.localScale = new Vector3(0.18f, band, 0.18f);
            MeshRenderer.Attach(seg.gameObject, Mesh.Cylinder(10), i % 2 == 0 ? Red : White);
        }
        var weight = LevelBuilder.Part(pivot, "Weight", new Vector3(0f, -PendulumArm, 0f));
        weight.localScale = Vector3.One * (PendulumBallRadius * 2f);
        MeshRenderer.Attach(weight.gameObject, Mesh.Sphere(), Red);
        var stripe = LevelBuilder.Part(pivot, "Band", new Vector3(0f, -PendulumArm, 0f));
        stripe.localScale = new Vector3(PendulumBallRadius * 2.06f, 0.3f, PendulumBallRadius * 2.06f);
        MeshRenderer.Attach(stripe.gameObject, Mesh.Sphere(), White);
        return pivot;
    }

    /// <summary>The look of a rotating trap on the object that turns: base, post, hub and a striped bar of half-length <paramref name="arm"/>.</summary>
    public static Transform RotatingTrap(Transform trap, float arm, float barHeight)
    {
        var foot = LevelBuilder.Part(trap, "Base", new Vector3(0f, 0.05f, 0f));
        foot.localScale = new Vector3(0.9f, 0.1f, 0.9f);
        MeshRenderer.Attach(foot.gameObject, Mesh.Cylinder(20), Red);
        var post = LevelBuilder.Part(trap, "Post", new Vector3(0f, barHeight * 0.5f, 0f));
        post.localScale = new Vector3(0.35f, barHeight, 0.35f);
        MeshRenderer.Attach(post.gameObject, Mesh.Cylinder(16), White);
        var hub = LevelBuilder.Part(trap, "Hub", new Vector3(0f, barHeight + 0.05f, 0f));
        hub.localScale = new Vector3(0.55f, 0.55f, 0.55f);
        MeshRenderer.Attach(hub.gameObject, Mesh.Sphere(16, 12), Red);
        var bar = LevelBuilder.Part(trap, "Bar", new Vector3(0f, barHeight, 0f));
        const int parts = 6;
        float length = arm * 2f / parts;
        for (int i = 0; i < parts; i++)
        {
            var seg = LevelBuilder.Part(bar, "Bar part", new Vector3(-arm + (i + 0.5f) * length, 0f, 0f));
            seg.localScale = new Vector3(length, 0.35f, 0.35f);
            MeshRenderer.Attach(seg.gameObject, Mesh.Box(), i % 2 == 0 ? Red : White);
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var tip = LevelBuilder.Part(bar, "Bar tip", new Vector3(side * arm, 0f, 0f));
            tip.localScale = new Vector3(0.38f, 0.38f, 0.38f);
            MeshRenderer.Attach(tip.gameObject, Mesh.Sphere(12, 8), Red);
        }
        return bar;
    }
}
