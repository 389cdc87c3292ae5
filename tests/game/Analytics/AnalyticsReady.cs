/// <summary>Starting analytics in a test and waiting until its start has wholly finished.</summary>
internal static class AnalyticsReady
{
    /// <summary>
    /// Starts the dependency check and waits for its completion to return, not merely for the ready
    /// flag: the flag is set on the worker thread before the information line is logged, so a test
    /// that went on at the flag could look at the log (or start the next test) while that line was
    /// still on its way, which happened only when the machine was busy.
    /// </summary>
    public static void Initialize()
    {
        AnalyticsMiddleware.Initialize();
        WaitForCheck();
        Assert.True(AnalyticsMiddleware.IsInitialized, "the analytics dependency check to pass");
    }

    /// <summary>Waits for the last check started to finish, completion included.</summary>
    public static void WaitForCheck()
    {
        var check = AnalyticsMiddleware.PendingCheck;
        Assert.NotNull(check);
        // A guard against a check that never ends, not a timing assumption: it normally takes milliseconds.
        Assert.True(check!.Wait(TimeSpan.FromMinutes(1)), "the analytics dependency check to end");
    }
}
