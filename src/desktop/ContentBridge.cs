using System.Reflection;
using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>
/// What the desktop takes from the other layers: the game's content (registered directly through
/// <see cref="MallowDash.Content.GameContent"/>) and the file-backed settings store.
/// </summary>
internal static class ContentBridge
{
    /// <summary>Registers the game's scenes and records; the scene the game starts in comes back.</summary>
    public static bool TryRegisterContent(DesktopOptions options, out string? startScene)
    {
        startScene = MallowDash.Content.GameContent.RegisterAll(new MallowDash.Content.GameContentOptions { Level = options.Level });
        return true;
    }

    /// <summary>The platform's file store in the given folder (or the user's config folder), or else memory with a warning.</summary>
    public static ISettingsStore CreateSettingsStore(string? dataDir)
    {
        var type = typeof(ISettingsStore).Assembly.GetType("MallowDash.Platform.FileSettingsStore");
        if (type is not null)
        {
            try
            {
                var withPath = type.GetConstructors().FirstOrDefault(c => c.GetParameters() is { Length: >= 1 } ps
                    && ps[0].ParameterType == typeof(string) && ps.Skip(1).All(p => p.IsOptional));
                if (withPath is not null)
                {
                    var args = new object?[withPath.GetParameters().Length];
                    args[0] = dataDir;
                    for (int i = 1; i < args.Length; i++) args[i] = Type.Missing;
                    if (dataDir is not null || withPath.GetParameters()[0].IsOptional || AllowsNull(withPath.GetParameters()[0]))
                        return (ISettingsStore)withPath.Invoke(args);
                }
                if (dataDir is null && type.GetConstructor(Type.EmptyTypes) is { } bare) return (ISettingsStore)bare.Invoke(null);
            }
            catch (Exception e)
            {
                Log.Warning($"The settings file could not be opened ({(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}); progress is kept in memory only.");
                return new MemorySettingsStore();
            }
        }
        Log.Warning("No settings file is available in this build; progress is kept in memory only.");
        return new MemorySettingsStore();
    }

    private static bool AllowsNull(ParameterInfo p) =>
        new NullabilityInfoContext().Create(p).WriteState == NullabilityState.Nullable;
}
