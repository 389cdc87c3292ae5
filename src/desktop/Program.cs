namespace MallowDash.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 fine, 1 bad options or a failed run, 2 no display to open a window on.</summary>
    public static int Main(string[] args)
    {
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"mallow-dash: {error}");
            return 1;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Replay is { } replay) return MallowDash.Host.Replays.RunFromCommandLine(replay);
        return GameWindow.Run(options);
    }
}
