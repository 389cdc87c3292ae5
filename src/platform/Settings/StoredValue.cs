namespace MallowDash.Platform;

internal enum ValueKind : byte { Int, Float, String }

/// <summary>One setting's value as the settings file keeps it in memory: an int, a float or a string, unboxed.</summary>
internal readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? String)
{
    public static StoredValue Of(int value) => new(ValueKind.Int, value, 0f, null);

    public static StoredValue Of(float value) => new(ValueKind.Float, 0, value, null);

    public static StoredValue Of(string value) => new(ValueKind.String, 0, 0f, value);

    /// <summary>Same type and same bits: nothing to write. (Floats compare by bits, so NaN and -0 count.)</summary>
    public bool SameAs(StoredValue other) => Kind == other.Kind && Kind switch
    {
        ValueKind.Int => Int == other.Int,
        ValueKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };
}
