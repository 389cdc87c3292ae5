/*
 * Pins down the text in which DailyReward stores a collection date: a quoted JSON string with a
 * trimmed fraction and the local UTC offset. FormatDate and TryParseDate are checked as a pair for
 * round trips, then singly against fixed zones and a fixed instant.
 */
namespace MallowDash.Game.Tests.Progress;

/// <summary>
/// One test changes the TZ variable of the whole process. xUnit does not run tests of one
/// collection in parallel, which keeps that change from its neighbours here.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class RewardDateTests
{
    /// <summary>
    /// Takes the offset from the machine's own zone, so the expected text fits wherever the tests
    /// run. The hh and mm format drops the sign, so it is added by hand.
    /// </summary>
    private static string Offset(DateTime local)
    {
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        return (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString(@"hh\:mm");
    }

    /// <summary>
    /// Ticks are 100 ns, so 1_000_000 is a tenth of a second and gives ".1". Zero ticks drop the
    /// point as well.
    /// </summary>
    public static TheoryData<long, string> Stamps => new()
    {
        { 0, "2024-03-05T14:07:09" },
        { 1_000_000, "2024-03-05T14:07:09.1" },
        { 1, "2024-03-05T14:07:09.0000001" },
        { 1_234_500, "2024-03-05T14:07:09.12345" },
        { 9_999_999, "2024-03-05T14:07:09.9999999" },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void The_stored_date_is_a_json_string_with_trimmed_fraction_and_the_local_offset(long ticks, string expected)
    {
        var local = new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Local).AddTicks(ticks);
        string text = DailyReward.FormatDate(local);
        Assert.Equal($"\"{expected}{Offset(local)}\"", text);
        Assert.True(DailyReward.TryParseDate(text, out var back));
        Assert.Equal(local, back);
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    [Theory]
    [InlineData("Europe/Berlin", "\"2024-03-05T14:07:09.1+01:00\"")]
    [InlineData("America/New_York", "\"2024-03-05T14:07:09.1-05:00\"")]
    [InlineData("Etc/UTC", "\"2024-03-05T14:07:09.1+00:00\"")]
    public void The_offset_sign_follows_the_zone(string zone, string expected)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(Path.Combine("/usr/share/zoneinfo", zone))) return; // no zone data here
        string? before = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            // .NET caches the local zone, so the new TZ only counts after this call; the finally
            // block needs it again for the same reason.
            TimeZoneInfo.ClearCachedData();
            var local = new DateTime(2024, 3, 5, 14, 7, 9, 100, DateTimeKind.Local);
            Assert.Equal(expected, DailyReward.FormatDate(local));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", before);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void A_date_written_in_another_zone_reads_back_as_the_same_instant_in_local_time()
    {
        Assert.True(DailyReward.TryParseDate("\"2024-03-05T14:07:09.1+01:00\"", out var local));
        Assert.Equal(DateTimeKind.Local, local.Kind);
        // Compared in UTC to be independent of the machine's zone: 14:07:09.1 at +01:00 is
        // 13:07:09.1 UTC.
        Assert.Equal(new DateTime(2024, 3, 5, 13, 7, 9, 100, DateTimeKind.Utc), local.ToUniversalTime());
    }
}
