namespace MallowDash.Platform;

/// <summary>The parts of a character rig that animations move.</summary>
public enum RigPart
{
    /// <summary>The whole model (bobbing, hopping, turning).</summary>
    Root,
    Body,
    Head,
    ArmLeft,
    ArmRight,
    LegLeft,
    LegRight,
}

/// <summary>
/// An offset from the rig's rest pose for every part: a position offset (metres, in the part's
/// parent space), a rotation (Euler degrees applied after the rest rotation) and a scale factor.
/// Poses are blended part by part; an animation writes the parts it moves.
/// </summary>
public sealed class RigPose
{
    public const int PartCount = 7;

    public readonly Vector3[] offset = new Vector3[PartCount];
    public readonly Vector3[] euler = new Vector3[PartCount];
    public readonly Vector3[] scale = new Vector3[PartCount];

    public RigPose() => Reset();

    public void Reset()
    {
        Array.Clear(offset);
        Array.Clear(euler);
        Array.Fill(scale, Vector3.One);
    }

    public RigPose Set(RigPart part, Vector3 eulerDegrees)
    {
        euler[(int)part] = eulerDegrees;
        return this;
    }

    public RigPose Move(RigPart part, Vector3 by)
    {
        offset[(int)part] = by;
        return this;
    }

    public RigPose Scale(RigPart part, Vector3 factor)
    {
        scale[(int)part] = factor;
        return this;
    }

    public void CopyFrom(RigPose other)
    {
        Array.Copy(other.offset, offset, PartCount);
        Array.Copy(other.euler, euler, PartCount);
        Array.Copy(other.scale, scale, PartCount);
    }

    /// <summary>Moves this pose towards <paramref name="other"/> by <paramref name="t"/> (0..1), on the parts in <paramref name="mask"/>.</summary>
    public void BlendTowards(RigPose other, float t, RigMask mask = RigMask.All)
    {
        t = Maths.Clamp01(t);
        if (t <= 0f) return;
        for (int i = 0; i < PartCount; i++)
        {
            if (((int)mask & (1 << i)) == 0) continue;
            offset[i] = Vector3.Lerp(offset[i], other.offset[i], t);
            euler[i] = Vector3.Lerp(euler[i], other.euler[i], t);
            scale[i] = Vector3.Lerp(scale[i], other.scale[i], t);
        }
    }

    public Vector3 Euler(RigPart part) => euler[(int)part];

    public Vector3 Offset(RigPart part) => offset[(int)part];
}

/// <summary>Which rig parts a layer writes.</summary>
[Flags]
public enum RigMask
{
    None = 0,
    Root = 1 << RigPart.Root,
    Body = 1 << RigPart.Body,
    Head = 1 << RigPart.Head,
    ArmLeft = 1 << RigPart.ArmLeft,
    ArmRight = 1 << RigPart.ArmRight,
    LegLeft = 1 << RigPart.LegLeft,
    LegRight = 1 << RigPart.LegRight,
    Arms = ArmLeft | ArmRight,
    Legs = LegLeft | LegRight,
    UpperBody = Body | Head | Arms,
    All = Root | Body | Head | Arms | Legs,
}

/// <summary>
/// A procedural animation: a function of time that writes a pose. <see cref="length"/> is one cycle
/// (a looping clip repeats; a one-shot clip holds its last pose).
/// </summary>
public sealed class AnimationClip
{
    private readonly Action<float, RigPose> sample;

    public AnimationClip(string name, float length, bool loop, Action<float, RigPose> sample)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip needs a positive length.");
        this.name = name;
        this.length = length;
        this.loop = loop;
        this.sample = sample ?? throw new ArgumentNullException(nameof(sample));
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }

    /// <summary>Writes the pose at <paramref name="time"/> seconds into the clip (reset first).</summary>
    public void Sample(float time, RigPose into)
    {
        into.Reset();
        float t = loop ? Maths.Repeat(time, length) : Math.Clamp(time, 0f, length);
        sample(t, into);
    }
}
