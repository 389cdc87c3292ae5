using System.Reflection;
using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>
/// Finds the pieces other parts of the game provide, when they exist yet: the content's scene
/// registration (<c>MallowDash.Content.GameContent.RegisterAll(options)</c>) and the file-backed
/// settings store. Looked up by name so the program builds and runs before they land.
/// </summary>
internal static class ContentBridge
{
    /// <summary>
    /// Calls the content's registration if there is one. Its single parameter may be any options
    /// type: a new one is made and filled from ours by matching property or field names. A string
    /// it returns names the scene to start in. Returns whether content was registered.
    /// </summary>
    public static bool TryRegisterContent(DesktopOptions options, out string? startScene)
    {
        startScene = null;
        var type = typeof(MallowDash.Content.Icons).Assembly.GetType("MallowDash.Content.GameContent");
        var method = type?.GetMethod("RegisterAll", BindingFlags.Public | BindingFlags.Static);
        if (method is null) return false;
        var parameters = method.GetParameters();
        object?[] args;
        if (parameters.Length == 0) args = [];
        else if (parameters.Length == 1 && parameters[0].ParameterType.IsInstanceOfType(options)) args = [options];
        else if (parameters.Length == 1 && CopyInto(parameters[0].ParameterType, options) is { } converted) args = [converted];
        else
        {
            Log.Warning($"GameContent.RegisterAll takes parameters the desktop cannot fill ({string.Join(", ", parameters.Select(p => p.ParameterType.Name))}); using the sample screen.");
            return false;
        }
        try
        {
            startScene = method.Invoke(null, args) as string;
            return true;
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"Registering the game's content failed: {e.InnerException?.Message ?? e.Message}");
            return false;
        }
    }

    private static object? CopyInto(Type target, DesktopOptions options)
    {
        if (target.IsAbstract || target.GetConstructor(Type.EmptyTypes) is null) return null;
        var instance = Activator.CreateInstance(target)!;
        foreach (var source in typeof(DesktopOptions).GetProperties())
        {
            var value = source.GetValue(options);
            var prop = target.GetProperty(source.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (prop is { CanWrite: true } && Assignable(prop.PropertyType, value)) { prop.SetValue(instance, value); continue; }
            var field = target.GetField(source.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (field is not null && !field.IsInitOnly && Assignable(field.FieldType, value)) field.SetValue(instance, value);
        }
        return instance;
    }

    private static bool Assignable(Type type, object? value) =>
        value is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(value);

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
