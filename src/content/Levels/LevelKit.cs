namespace MallowDash.Content.Levels;

/// <summary>The kinds of surface a level is made of; each theme gives every kind its colour.</summary>
public enum LevelSurface { Snow, Ground, GroundSide, Edge, Path, Accent, AccentDark, Water, Sprinkle, Piece }

/// <summary>
/// What the level builder takes from the rest of the content: the themed materials and sky, the
/// building pieces, the racers and the sounds. <see cref="Current"/> holds the game's own parts;
/// tests may swap single entries (a racer of their own, for example).
/// </summary>
public sealed class LevelKit
{
    /// <summary>The running engine's kit, holding the game's own parts until a test swaps some.</summary>
    internal sealed class Session
    {
        public LevelKit? kit;
    }

    /// <summary>The kit the running engine's game scenes are built with.</summary>
    public static LevelKit Current
    {
        get => Engine.Current.Session<Session>().kit ??= new LevelKit();
        set => Engine.Current.Session<Session>().kit = value;
    }

    /// <summary>The shared material of a surface in a theme.</summary>
    public Func<DesignType, LevelSurface, Material> Material = static (theme, surface) => ThemeCatalog.Material(theme, Slot(surface));

    /// <summary>Sets the loaded world's sky, fog and ambient light to a theme's.</summary>
    public Action<DesignType> ApplySky = static theme =>
    {
        ThemeCatalog.ApplySky(theme);
        // Each world has its own air: a warm cocoa haze, a close dusky mist, a clear sunny day, a soft pink glow.
        (Lighting.settings.fogStartDistance, Lighting.settings.fogEndDistance) = theme switch
        {
            DesignType.Sparkles => (24f, 125f),
            DesignType.Yellow => (50f, 220f),
            DesignType.Pink => (32f, 150f),
            _ => (35f, 170f),
        };
    };

    /// <summary>A collectable piece lying with its base at the object's origin.</summary>
    public Prefab Placable = PieceModels.Placable;

    /// <summary>A bridge brick whose position is its top: parent, local position, width, length.</summary>
    public Func<Transform, Vector3, float, float, BridgeBrick> Brick =
        static (parent, top, width, length) => PieceModels.CreateBridgeBrick(parent, top, Quaternion.Identity, width, length);

    /// <summary>An inactive racer, feet at its origin, with the given speed and navigation area mask.</summary>
    public Func<float, int, string, GameObject> BuildRacer =
        static (speed, areaMask, name) => EngineObject.Instantiate(Racers.CreatePrefab(speed, areaMask, name));

    public Func<AudioClip?> CoinSound = static () => GameSounds.Coin;

    /// <summary>How far above the feet the characters' pivot is (the player's spawn point is put there).</summary>
    public float CharacterPivotHeight = CharacterRoster.PivotHeight;

    public static ThemeSlot Slot(LevelSurface surface) => surface switch
    {
        LevelSurface.Snow => ThemeSlot.Snow,
        LevelSurface.Ground => ThemeSlot.Ground,
        LevelSurface.GroundSide => ThemeSlot.GroundSide,
        LevelSurface.Edge => ThemeSlot.Edge,
        LevelSurface.Path => ThemeSlot.Path,
        LevelSurface.Accent => ThemeSlot.Accent,
        LevelSurface.AccentDark => ThemeSlot.AccentDark,
        LevelSurface.Water => ThemeSlot.Water,
        LevelSurface.Sprinkle => ThemeSlot.Sprinkle,
        LevelSurface.Piece => ThemeSlot.Piece,
        _ => ThemeSlot.Ground,
    };
}
