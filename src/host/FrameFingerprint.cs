using System.Globalization;
using System.Numerics;
using System.Text;
using MallowDash.Platform;

namespace MallowDash.Host;

/// <summary>
/// What one frame of a run looks like from outside, in one line: the scene, the clocks, the coins
/// and the level, the player's character and every racer (position, state, snow, carried pieces),
/// and a digest of every live object's pose. Two runs of the same session with the same frame time
/// must write the same lines, frame by frame; the first line that differs says where they parted.
/// </summary>
public static class FrameFingerprint
{
    public static string Of()
    {
        var sb = new StringBuilder(256);
        sb.Append(Time.frameCount).Append(' ').Append(Scenes.activeScene.name)
          .Append(" t=").Append(Bits(Time.time))
          .Append(" coins=").Append(UserData.PlayerCoins)
          .Append(" level=").Append(UserData.LevelNumber).Append('/').Append(UserData.LevelCount);
        if (Scenes.FindActive<Player>() is { } player)
        {
            sb.Append(" player ").Append(player.CharacterState).Append(' ');
            Append(sb, player.transform.position);
            sb.Append(" carry ").Append(player.PlacablesInInventory);
            if (player.snowBallObject is { } snow) sb.Append(" snow ").Append(Bits(snow.transform.localScale.X));
        }
        var opponents = Scenes.FindAllActive<Opponent>();
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            sb.Append(" | racer ").Append(o.StateMachine?.CurrentState?.GetType().Name ?? "-").Append(' ');
            Append(sb, o.transform.position);
            sb.Append(" snow ").Append(Bits(o.SnowInBag)).Append(" carry ").Append(o.SpawnedVisuals.Count);
        }
        int objects = 0;
        ulong digest = 14695981039346656037UL;
        foreach (var root in Scenes.activeScene.GetRootGameObjects()) Digest(root.transform, ref digest, ref objects);
        sb.Append(" | ").Append(objects).Append(" objects ").Append(digest.ToString("x16", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    // Depth first, in the children's order: the order objects were made in is part of what must repeat.
    private static void Digest(Transform t, ref ulong digest, ref int objects)
    {
        if (!t.gameObject.activeInHierarchy) return;
        objects++;
        var p = t.position;
        var q = t.rotation;
        digest = Mix(digest, p.X, p.Y, p.Z);
        digest = Mix(digest, q.X, q.Y, q.Z, q.W);
        for (int i = 0; i < t.childCount; i++) Digest(t.GetChild(i), ref digest, ref objects);
    }

    private static void Append(StringBuilder sb, Vector3 p) =>
        sb.Append('(').Append(Bits(p.X)).Append(' ').Append(Bits(p.Y)).Append(' ').Append(Bits(p.Z)).Append(')');

    // Exact: a run that repeats repeats to the last bit, so a rounded figure would only hide the first difference.
    private static string Bits(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static ulong Mix(ulong h, params ReadOnlySpan<float> values)
    {
        foreach (var v in values)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        return h;
    }
}
