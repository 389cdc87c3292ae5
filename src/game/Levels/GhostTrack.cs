using System.Text;

namespace MallowDash.Game.Levels;

/// <summary>
/// Where the player's character stood on each frame of a race, from the start to the finish: its
/// position, which way it faced and whether it ran. Captured as the race is played (into arrays set
/// aside at the start, so a frame allocates nothing) and played back by the ghost, which therefore
/// reaches the finish on the very frame the run did.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Ten minutes at 60 frames a second; a longer race keeps no ghost.</summary>
    public const int MaxFrames = 36_000;

    /// <summary>The largest ghost file read or written.</summary>
    public const long MaxFileBytes = 1L << 20;

    public const string Header = "mallow-ghost 1";

    private float[] x, y, z, yaw;
    private byte[] flags;

    public int Count { get; private set; }

    /// <summary>The level count the run was made on, and the fingerprint of that level.</summary>
    public int Level { get; set; }
    public string Fingerprint { get; set; } = "";

    /// <summary>True when the run went past <see cref="MaxFrames"/>: nothing more was kept.</summary>
    public bool Overflowed { get; private set; }

    public const byte Running = 1;
    public const byte Airborne = 2;

    public GhostTrack(int capacity = 60 * 180)
    {
        capacity = Math.Clamp(capacity, 1, MaxFrames);
        x = new float[capacity];
        y = new float[capacity];
        z = new float[capacity];
        yaw = new float[capacity];
        flags = new byte[capacity];
    }

    public void Clear()
    {
        Count = 0;
        Overflowed = false;
    }

    public void Add(Vector3 position, float yawDegrees, byte state)
    {
        if (Count >= MaxFrames)
        {
            Overflowed = true;
            return;
        }
        if (Count == x.Length) Grow();
        x[Count] = position.X;
        y[Count] = position.Y;
        z[Count] = position.Z;
        yaw[Count] = yawDegrees;
        flags[Count] = state;
        Count++;
    }

    public Vector3 Position(int frame) => new(x[frame], y[frame], z[frame]);
    public float Yaw(int frame) => yaw[frame];
    public byte Flags(int frame) => flags[frame];

    // Only a race longer than the room set aside at its start gets here.
    private void Grow()
    {
        int size = Math.Min(MaxFrames, x.Length * 2);
        Array.Resize(ref x, size);
        Array.Resize(ref y, size);
        Array.Resize(ref z, size);
        Array.Resize(ref yaw, size);
        Array.Resize(ref flags, size);
    }

    /// <summary>The file: a header line, then the level, the fingerprint, the frame count and each frame's pose, little-endian.</summary>
    public byte[] ToBytes()
    {
        using var memory = new MemoryStream(64 + Count * 17);
        memory.Write(Encoding.ASCII.GetBytes(Header + "\n"));
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Level);
            w.Write(Fingerprint);
            w.Write(Count);
            for (int i = 0; i < Count; i++)
            {
                w.Write(x[i]);
                w.Write(y[i]);
                w.Write(z[i]);
                w.Write(yaw[i]);
                w.Write(flags[i]);
            }
        }
        return memory.ToArray();
    }

    /// <summary>Reads a ghost file; a damaged one gives a <see cref="FormatException"/> saying what is wrong.</summary>
    public static GhostTrack FromBytes(ReadOnlySpan<byte> bytes)
    {
        var header = Encoding.ASCII.GetBytes(Header + "\n");
        if (bytes.Length > MaxFileBytes) throw new FormatException($"it is {bytes.Length} bytes, more than a ghost may be");
        if (!bytes.StartsWith(header)) throw new FormatException("it is not a ghost");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes[header.Length..].ToArray()), Encoding.UTF8);
            int level = r.ReadInt32();
            string fingerprint = r.ReadString();
            int count = r.ReadInt32();
            if (count < 1 || count > MaxFrames) throw new FormatException($"it counts {count} frames");
            if (r.BaseStream.Length - r.BaseStream.Position != count * 17L) throw new FormatException("its frames are cut short or run on");
            var track = new GhostTrack(count) { Level = level, Fingerprint = fingerprint };
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                float turn = r.ReadSingle();
                byte state = r.ReadByte();
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(turn))
                    throw new FormatException($"frame {i + 1} is not a place");
                track.Add(p, turn, state);
            }
            return track;
        }
        catch (EndOfStreamException)
        {
            throw new FormatException("it is cut short");
        }
    }
}
