namespace MallowDash.Content.Levels;

/// <summary>
/// The game's levels: every "*.json" file of the level folder, in file-name order, so "level01.json"
/// is the first level (level number 0). The folder is Levels/Data beside the program when there is
/// one (a development build, where the files are edited), else the copy of the same files built into
/// the program, so the published single file needs nothing beside it. A folder with a bad file loads
/// no levels at all and reports every error; the game then shows them instead of a level.
/// </summary>
public sealed class LevelLibrary
{
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Levels", "Data");

    /// <summary>What the built-in level files' resource names start with (the file name follows).</summary>
    internal const string ResourcePrefix = "MallowDash.Levels.";

    public IReadOnlyList<LevelDefinition> Levels { get; }
    public IReadOnlyList<LevelFileError> Errors { get; }
    public bool IsValid => Errors.Count == 0 && Levels.Count > 0;

    private LevelLibrary(IReadOnlyList<LevelDefinition> levels, IReadOnlyList<LevelFileError> errors)
    {
        Levels = levels;
        Errors = errors;
    }

    /// <summary>Reads every level file of <paramref name="folder"/>. Never throws.</summary>
    public static LevelLibrary Load(string? folder = null)
    {
        if (folder is null)
        {
            if (!Directory.Exists(DefaultFolder)) return LoadBuiltIn();
            folder = DefaultFolder;
        }
        if (!Directory.Exists(folder))
            return new LevelLibrary([], [new LevelFileError(Path.GetFileName(folder), "", $"the level folder '{folder}' does not exist")]);

        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LevelLibrary([], [new LevelFileError(Path.GetFileName(folder), "", $"the level folder cannot be read: {e.Message}")]);
        }
        Array.Sort(files, StringComparer.Ordinal);

        return Collect(Path.GetFileName(folder), files.Select(file => LevelFileReader.Load(file)));
    }

    /// <summary>The level files built into the program, read as a folder of them would be. Never throws.</summary>
    public static LevelLibrary LoadBuiltIn()
    {
        var assembly = typeof(LevelLibrary).Assembly;
        var names = assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return Collect("the built-in levels", names.Select(name =>
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream, detectEncodingFromByteOrderMarks: true);
            return LevelFileReader.Parse(name[ResourcePrefix.Length..], reader.ReadToEnd());
        }));
    }

    private static LevelLibrary Collect(string source, IEnumerable<(LevelDefinition? level, IReadOnlyList<LevelFileError> errors)> files)
    {
        var levels = new List<LevelDefinition>();
        var errors = new List<LevelFileError>();
        foreach (var (level, problems) in files)
        {
            errors.AddRange(problems);
            if (level is not null) levels.Add(level);
        }
        // The level flow moves on from the last level to the second one, so it needs two.
        if (errors.Count == 0 && levels.Count < 2)
            errors.Add(new LevelFileError(source, "", $"the game needs at least 2 level files, found {levels.Count}"));
        return errors.Count > 0 ? new LevelLibrary([], errors) : new LevelLibrary(levels, []);
    }

    /// <summary>The layout of every level, as the game scene places them.</summary>
    public IReadOnlyList<LevelLayout> Layouts(float spawnHeight) =>
        Levels.Select((level, i) => LevelLayout.From(level, i, spawnHeight)).ToList();

    /// <summary>The errors as one message for the error screen and the log.</summary>
    public string ErrorReport() => string.Join(Environment.NewLine, Errors.Select(e => e.ToString()));
}
