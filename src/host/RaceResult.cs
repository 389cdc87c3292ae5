/*
 * Holds how a run ended as plain data that can be printed, stored in a replay and compared with
 * another run. `RaceWatcher` fills an instance frame by frame; `InputRecording` writes it with
 * `AppendTo` and, on loading, hands each "result" line to `ReadLine`. Those two methods must
 * change together, since a kind of line the reader does not know makes the whole replay fail to
 * load.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace MallowDash.Host;

/// <summary>
/// Replays store these by name, so renaming one breaks loading of files that hold it. `Undecided`
/// is zero, hence the state of a new result, and `RaceWatcher` accepts an outcome only while it
/// still stands.
/// </summary>
public enum RaceOutcome { Undecided, Won, Lost }

/// <summary>
/// How a run ended: the outcome, who crossed the finish in which order, the coin balance, and where
/// the player's character and each racer stood. Two runs of the same recording must agree on all of
/// it, positions within <see cref="PositionTolerance"/>.
/// </summary>
public sealed class RaceResult
{
    /// <summary>One millimetre.</summary>
    public const float PositionTolerance = 0.001f;

    public RaceOutcome Outcome { get; set; }
    /// <summary>
    /// Zero-based, and stored so in replays; messages add 1, so index 2 reads as level 3 and the
    /// unset -1 as level 0.
    /// </summary>
    public int LevelIndex { get; set; } = -1;
    public int Coins { get; set; }
    public int Frames { get; set; }

    /// <summary>Game time (scaled seconds) at which the outcome was decided; 0 while undecided.</summary>
    public float DecidedAt { get; set; }

    /// <summary>Entrants of the finish in order: "player" or "opponent N" (N its index in the level).</summary>
    public readonly List<string> FinishOrder = new();

    /// <summary>
    /// Order matters, because two runs are compared entry by entry. `RaceWatcher` rebuilds the list
    /// after each frame of a race, the player first, leaving out destroyed characters.
    /// </summary>
    public readonly List<(string name, Vector3 position)> Positions = new();

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Outcome).Append(" level ").Append(LevelIndex + 1).Append(", coins ").Append(Coins)
          .Append(", ").Append(Frames).Append(" frames");
        if (DecidedAt > 0f) sb.Append(", decided at ").Append(DecidedAt.ToString("0.00", CultureInfo.InvariantCulture)).Append(" s");
        sb.Append(", finish [").Append(string.Join(", ", FinishOrder)).Append(']');
        foreach (var (name, p) in Positions)
            sb.Append(", ").Append(name).Append(" at (").Append(p.X.ToString("0.000", CultureInfo.InvariantCulture)).Append(' ')
              .Append(p.Y.ToString("0.000", CultureInfo.InvariantCulture)).Append(' ').Append(p.Z.ToString("0.000", CultureInfo.InvariantCulture)).Append(')');
        return sb.ToString();
    }

    /// <summary>Null when both runs ended the same; otherwise the first difference, in words.</summary>
    public string? DifferenceFrom(RaceResult other)
    {
        // `Frames` and `DecidedAt` take no part in the comparison.
        if (Outcome != other.Outcome) return $"outcome {Outcome} against {other.Outcome}";
        if (LevelIndex != other.LevelIndex) return $"level {LevelIndex + 1} against {other.LevelIndex + 1}";
        if (Coins != other.Coins) return $"coins {Coins} against {other.Coins}";
        if (!FinishOrder.SequenceEqual(other.FinishOrder))
            return $"finish order [{string.Join(", ", FinishOrder)}] against [{string.Join(", ", other.FinishOrder)}]";
        // Must precede the loop, which indexes both lists by this one's count.
        if (Positions.Count != other.Positions.Count) return $"{Positions.Count} racers against {other.Positions.Count}";
        for (int i = 0; i < Positions.Count; i++)
        {
            var (name, a) = Positions[i];
            var (otherName, b) = other.Positions[i];
            if (name != otherName) return $"racer {name} against {otherName}";
            float d = Vector3.Distance(a, b);
            // Negated so that a NaN distance counts as a difference; `d > PositionTolerance` would
            // be false for it. A gap of 0.0025 is reported as 2.5 mm.
            if (!(d <= PositionTolerance)) return $"{name} stands {d * 1000f:0.###} mm away from where it stood";
        }
        return null;
    }

    /// <summary>
    /// Names are escaped because the reader splits lines at spaces: "opponent 0" becomes
    /// `opponent\s0` and stays one field.
    /// </summary>
    internal void AppendTo(StringBuilder sb)
    {
        sb.Append("result outcome ").Append(Outcome).Append('\n');
        sb.Append("result level ").Append(LevelIndex).Append('\n');
        sb.Append("result coins ").Append(Coins).Append('\n');
        sb.Append("result frames ").Append(Frames).Append('\n');
        sb.Append("result decided ").Append(InputRecording.F(DecidedAt)).Append('\n');
        foreach (var name in FinishOrder) sb.Append("result finish ").Append(InputRecording.Escape(name)).Append('\n');
        foreach (var (name, p) in Positions)
            sb.Append("result position ").Append(InputRecording.Escape(name)).Append(' ').Append(InputRecording.F(p.X)).Append(' ')
              .Append(InputRecording.F(p.Y)).Append(' ').Append(InputRecording.F(p.Z)).Append('\n');
    }

    /// <summary>
    /// Takes the whole split line, `p[0]` being "result"; the caller ensures at least three fields.
    /// A repeated single value overwrites the earlier one, while finish and position lines add up
    /// in file order.
    /// </summary>
    internal void ReadLine(string[] p)
    {
        switch (p[1])
        {
            case "outcome" when p.Length == 3:
                // `TryParse` also accepts numbers, so "7" would parse; `IsDefined` rejects it.
                Outcome = Enum.TryParse<RaceOutcome>(p[2], out var o) && Enum.IsDefined(o) ? o : throw new FormatException($"unknown outcome '{p[2]}'");
                break;
            case "level" when p.Length == 3: LevelIndex = InputRecording.I(p[2]); break;
            case "coins" when p.Length == 3: Coins = InputRecording.I(p[2]); break;
            case "frames" when p.Length == 3: Frames = InputRecording.I(p[2]); break;
            case "decided" when p.Length == 3: DecidedAt = InputRecording.Fl(p[2]); break;
            case "finish" when p.Length == 3: FinishOrder.Add(InputRecording.Unescape(p[2])); break;
            case "position" when p.Length == 6:
                Positions.Add((InputRecording.Unescape(p[2]),
                    new Vector3(InputRecording.Fl(p[3]), InputRecording.Fl(p[4]), InputRecording.Fl(p[5]))));
                break;
            // A known kind with the wrong number of fields lands here too; `InputRecording.Parse`
            // adds the source and line to the message.
            default: throw new FormatException($"unknown result line '{string.Join(' ', p)}'");
        }
    }
}
