using System.Security.Cryptography;
using System.Text.Json;

namespace MallowDash.Content.Levels;

/// <summary>
/// A digest of everything a level list is made of, in order: what a level made for a place in the
/// list depends on (the bot tries the draft among the other entries), so two lists that differ
/// anywhere never share a made level.
/// </summary>
public static class LevelListDigest
{
    public static string Of(IReadOnlyList<LevelDefinition> list)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var level in list)
        {
            hash.AppendData(BytesOf(level));
            // Entries are kept apart, so that no two lists run together into the same bytes.
            hash.AppendData([0]);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>Everything one level is made of, as bytes to digest (a ghost's fingerprint of its level is made of them too).</summary>
    public static byte[] BytesOf(LevelDefinition level) => JsonSerializer.SerializeToUtf8Bytes(level, Options);

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // The hazard table is code, not data, the same for every level read with it: the made-level
        // key holds the table itself.
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver
        {
            Modifiers =
            {
                static info =>
                {
                    for (int i = info.Properties.Count - 1; i >= 0; i--)
                        if (info.Properties[i].Name == nameof(LevelDefinition.HazardKinds)) info.Properties.RemoveAt(i);
                },
            },
        },
    };
}
