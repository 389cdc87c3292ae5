namespace MallowDash.Content.Levels;

/// <summary>
/// The game's levels: every "*.json" file of the level folder (Levels/Data beside the program), in
/// file-name order, so "level01.json" is the first level (level number 0). A folder with a bad file
/// loads no levels at all and reports every error; the game then shows them instead of a level.
/// </summary>
public sealed class LevelLibrary
{
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Levels", "Data");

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
        folder ??= DefaultFolder;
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

        var levels = new List<LevelDefinition>();
        var errors = new List<LevelFileError>();
        foreach (var file in files)
        {
            var (level, problems) = LevelFileReader.Load(file);
            errors.AddRange(problems);
            if (level is not null) levels.Add(level);
        }
        // The level flow moves on from the last level to the second one, so it needs two.
        if (errors.Count == 0 && levels.Count < 2)
            errors.Add(new LevelFileError(Path.GetFileName(folder), "", $"the game needs at least 2 level files, found {levels.Count}"));
        return errors.Count > 0 ? new LevelLibrary([], errors) : new LevelLibrary(levels, []);
    }

    /// <summary>The layout of every level, as the game scene places them.</summary>
    public IReadOnlyList<LevelLayout> Layouts(float spawnHeight) =>
        Levels.Select((level, i) => LevelLayout.From(level, i, spawnHeight)).ToList();

    /// <summary>The errors as one message for the error screen and the log.</summary>
    public string ErrorReport() => string.Join(Environment.NewLine, Errors.Select(e => e.ToString()));
}
