namespace MallowDash.Platform;

/// <summary>
/// Which transforms of a character model are its body, head, arms and legs. Content fills it when it
/// builds a character; the animator poses these parts relative
/// to the rest pose they have the first time they are posed. Arms and legs are expected to pivot at
/// the shoulder and hip, hanging down (-y) at rest. Accessories are children of the parts and follow.
/// </summary>
public sealed class CharacterRig : Component
{
    private readonly Transform?[] parts = new Transform?[RigPose.PartCount];
    private readonly (Vector3 position, Quaternion rotation, Vector3 scale)[] rest = new (Vector3, Quaternion, Vector3)[RigPose.PartCount];
    private bool captured;

    public Transform? root { get => parts[0]; set => Assign(RigPart.Root, value); }
    public Transform? body { get => parts[1]; set => Assign(RigPart.Body, value); }
    public Transform? head { get => parts[2]; set => Assign(RigPart.Head, value); }
    public Transform? armLeft { get => parts[3]; set => Assign(RigPart.ArmLeft, value); }
    public Transform? armRight { get => parts[4]; set => Assign(RigPart.ArmRight, value); }
    public Transform? legLeft { get => parts[5]; set => Assign(RigPart.LegLeft, value); }
    public Transform? legRight { get => parts[6]; set => Assign(RigPart.LegRight, value); }

    /// <summary>Decorations (ears, hat, scarf, bow, antennae, crown); they ride on the part they are parented to.</summary>
    public readonly List<Transform> accessories = new();

    /// <summary>Renderers whose material slots a theme may swap (scarf, hat, shoes).</summary>
    public readonly List<MeshRenderer> themeableRenderers = new();

    public Transform? Get(RigPart part) => parts[(int)part];

    private void Assign(RigPart part, Transform? t)
    {
        parts[(int)part] = t;
        captured = false;
    }

    /// <summary>Takes the parts' current local placement as the rest pose (done on the first pose).</summary>
    public void CaptureRestPose()
    {
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] is { } t) rest[i] = (t.localPosition, t.localRotation, t.localScale);
        captured = true;
    }

    public Vector3 RestPosition(RigPart part) => rest[(int)part].position;

    public void Apply(RigPose pose)
    {
        if (!captured) CaptureRestPose();
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is not { } t || t.IsDestroyed) continue;
            var (p, r, s) = rest[i];
            t.SetLocalPositionAndRotation(p + pose.offset[i], r * Maths.Euler(pose.euler[i]));
            t.localScale = s * pose.scale[i];
        }
    }
}
