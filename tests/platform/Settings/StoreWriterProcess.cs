using System.Globalization;

/// <summary>
/// Lets this test assembly double as the child process of the kill test: run with
/// DOTNET_STARTUP_HOOKS pointing at this assembly and MALLOW_DASH_STORE_WRITER naming a directory,
/// it writes to a settings store in that directory forever instead of running its (empty) entry point.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        string? directory = Environment.GetEnvironmentVariable(MallowDash.Platform.Tests.Settings.StoreWriter.DirectoryVariable);
        if (string.IsNullOrEmpty(directory)) return;
        MallowDash.Platform.Tests.Settings.StoreWriter.Run(directory);
    }
}

namespace MallowDash.Platform.Tests.Settings
{
    /// <summary>Writes generation after generation of three related values; every save is one consistent snapshot.</summary>
    internal static class StoreWriter
    {
        public const string DirectoryVariable = "MALLOW_DASH_STORE_WRITER";

        /// <summary>A large text, so a write takes long enough for kills to land inside it.</summary>
        public static string TextFor(int generation) =>
            string.Concat(Enumerable.Repeat($"generation {generation}\n", 4000));

        public static void Run(string directory)
        {
            var store = new FileSettingsStore(directory);
            int generation = store.GetInt("generation", 0);
            bool announced = false;
            while (true)
            {
                generation++;
                store.SetInt("generation", generation);
                store.SetFloat("half", generation * 0.5f);
                store.SetString("text", TextFor(generation));
                store.Save();
                if (!announced)
                {
                    Console.Out.WriteLine("saved " + generation.ToString(CultureInfo.InvariantCulture));
                    Console.Out.Flush();
                    announced = true;
                }
            }
        }
    }
}
