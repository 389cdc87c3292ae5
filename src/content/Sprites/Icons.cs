/*
 * Supplies the screens' icons as sprites, each drawn from simple shapes instead of loaded from an
 * image. Get looks in a shared cache under a lock and, on a miss, has Paint run the icon's case on
 * a new SpritePainter and turn the result into a sprite. Shapes are laid back to front, so the
 * order of the calls within a case is part of the picture. Speaker and Star hold the outlines that
 * several cases share.
 */
namespace MallowDash.Content.Sprites;

/// <summary>The icons the screens use. White ones are glyphs meant to be tinted or set on coloured buttons.</summary>
public enum Icon
{
    /// <summary>
    /// A new member also needs a case in Paint: the switch has no default, so without one the icon
    /// comes out as a sprite with nothing drawn on it.
    /// </summary>
    Coin, Lock, SoundOn, SoundOff, Pause, Home, Restart, Next, Gift, ArrowLeft, ArrowRight, Play, Tick, Star, Chest, Close, ArrowUp, ArrowDown,
}

/// <summary>
/// Paints every icon in code at 128x128 the first time it is asked for and keeps it: icons are
/// drawn on a unit square, y down, with soft edges, so they stay crisp when scaled down.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Shapes are given as fractions of the square, so this sets only the resolution: a width of
    /// 0.1 covers 12.8 pixels.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Touched only while holding the gate. Entries are never removed, so callers asking for the
    /// same icon share one sprite.
    /// </summary>
    private static readonly Dictionary<Icon, Sprite> cache = new();
    private static readonly object gate = new();

    private static readonly Color White = new(1f, 1f, 1f);
    private static readonly Color Gold = Color.FromHex("#ffc93c");
    private static readonly Color GoldDark = Color.FromHex("#e0962a");
    private static readonly Color GoldLight = Color.FromHex("#fff0a8");
    private static readonly Color Steel = Color.FromHex("#8d9bb5");
    private static readonly Color SteelDark = Color.FromHex("#5d6a86");
    private static readonly Color Wood = Color.FromHex("#b8713a");
    private static readonly Color WoodDark = Color.FromHex("#7e4622");
    private static readonly Color Berry = Color.FromHex("#ff5d8f");
    private static readonly Color BerryDark = Color.FromHex("#d23a6e");

    /// <summary>
    /// The lock is held while painting too, so two threads asking for the same new icon cannot both
    /// paint it. If Paint throws, nothing is stored and the next call tries again.
    /// </summary>
    public static Sprite Get(Icon icon)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(icon, out var sprite))
            {
                sprite = Paint(icon);
                cache[icon] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>
    /// Read from the enum itself, so new members are included without a change here.
    /// </summary>
    public static IEnumerable<Icon> All => Enum.GetValues<Icon>();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Angles are in degrees and, with y down, grow clockwise from the right: an arc takes its
    /// start and its sweep, so 180 and 180 is the upper half of a circle.
    /// </summary>
    private static Sprite Paint(Icon icon)
    {
        var p = new SpritePainter(Size, Size);
        switch (icon)
        {
            // The dark disc has the same size as the gold one but sits 0.03 lower, so only a
            // crescent of it shows as the coin's lower rim.
            case Icon.Coin:
                p.Circle(V(0.5f, 0.53f), 0.44f, GoldDark);
                p.Circle(V(0.5f, 0.5f), 0.44f, Gold);
                p.Ring(V(0.5f, 0.5f), 0.33f, 0.05f, GoldDark);
                Star(p, V(0.5f, 0.51f), 0.2f, 0.09f, GoldDark);
                p.Arc(V(0.5f, 0.5f), 0.39f, 0.04f, 200f, 60f, GoldLight);
                break;
            // The arc's radius of 0.2 around x 0.5 meets the two legs at 0.3 and 0.7. The body
            // comes afterwards and hides the legs' lower ends, which reach 0.5 while the body
            // starts at 0.44.
            case Icon.Lock:
                p.Stroke(0.11f, SteelDark, V(0.3f, 0.5f), V(0.3f, 0.32f));
                p.Stroke(0.11f, SteelDark, V(0.7f, 0.5f), V(0.7f, 0.32f));
                p.Arc(V(0.5f, 0.32f), 0.2f, 0.11f, 180f, 180f, SteelDark);
                p.RoundedRect(V(0.16f, 0.44f), V(0.84f, 0.92f), 0.1f, Gold);
                p.RoundedRect(V(0.16f, 0.82f), V(0.84f, 0.92f), 0.05f, GoldDark);
                p.Circle(V(0.5f, 0.62f), 0.07f, WoodDark);
                p.Stroke(0.07f, WoodDark, V(0.5f, 0.62f), V(0.5f, 0.76f));
                break;
            case Icon.SoundOn:
                Speaker(p);
                // Starting at -50 and sweeping 100 centres both waves on the speaker's right-hand
                // side.
                p.Arc(V(0.5f, 0.5f), 0.16f, 0.08f, -50f, 100f, White);
                p.Arc(V(0.5f, 0.5f), 0.32f, 0.08f, -50f, 100f, White);
                break;
            case Icon.SoundOff:
                Speaker(p);
                p.Line(V(0.62f, 0.38f), V(0.86f, 0.62f), 0.09f, White);
                p.Line(V(0.86f, 0.38f), V(0.62f, 0.62f), 0.09f, White);
                break;
            case Icon.Pause:
                p.RoundedRect(V(0.24f, 0.18f), V(0.42f, 0.82f), 0.07f, White);
                p.RoundedRect(V(0.58f, 0.18f), V(0.76f, 0.82f), 0.07f, White);
                break;
            case Icon.Home:
                p.Polygon(White, 0.03f, V(0.5f, 0.14f), V(0.9f, 0.5f), V(0.1f, 0.5f));
                p.RoundedRect(V(0.2f, 0.42f), V(0.8f, 0.86f), 0.06f, White);
                // Cut last, through roof and walls together, so the button's colour shows in the
                // doorway. It reaches 0.9, past the wall's end at 0.86, which leaves the door open
                // at the bottom.
                p.Erase(q => Sdf.RoundedBox(q, V(0.42f, 0.6f), V(0.58f, 0.9f), 0.05f));
                break;
            case Icon.Restart:
                // The sweep from -60 to 230 leaves a gap of 70 degrees at the top; the triangle
                // below sits on the arc's starting end, near (0.65, 0.26), as the arrowhead.
                p.Arc(V(0.5f, 0.52f), 0.3f, 0.12f, -60f, 290f, White);
                p.Polygon(White, 0.02f, V(0.56f, 0.06f), V(0.82f, 0.28f), V(0.5f, 0.38f));
                break;
            case Icon.Next:
                p.Stroke(0.13f, White, V(0.24f, 0.2f), V(0.52f, 0.5f), V(0.24f, 0.8f));
                // The same chevron moved 0.28 to the right, so it begins at the x where the first
                // one has its tip.
                p.Stroke(0.13f, White, V(0.52f, 0.2f), V(0.8f, 0.5f), V(0.52f, 0.8f));
                break;
            case Icon.ArrowLeft:
                p.Stroke(0.16f, White, V(0.64f, 0.16f), V(0.3f, 0.5f), V(0.64f, 0.84f));
                break;
            case Icon.ArrowRight:
                p.Stroke(0.16f, White, V(0.36f, 0.16f), V(0.7f, 0.5f), V(0.36f, 0.84f));
                break;
            case Icon.ArrowUp:
                p.Stroke(0.16f, White, V(0.16f, 0.64f), V(0.5f, 0.3f), V(0.84f, 0.64f));
                break;
            case Icon.ArrowDown:
                p.Stroke(0.16f, White, V(0.16f, 0.36f), V(0.5f, 0.7f), V(0.84f, 0.36f));
                break;
            case Icon.Play:
                p.Polygon(White, 0.06f, V(0.32f, 0.2f), V(0.8f, 0.5f), V(0.32f, 0.8f));
                break;
            case Icon.Tick:
                p.Stroke(0.15f, White, V(0.2f, 0.52f), V(0.42f, 0.74f), V(0.82f, 0.3f));
                break;
            case Icon.Close:
                p.Line(V(0.25f, 0.25f), V(0.75f, 0.75f), 0.15f, White);
                p.Line(V(0.75f, 0.25f), V(0.25f, 0.75f), 0.15f, White);
                break;
            // A slightly larger dark star set lower gives the rim, and a small light one up and to
            // the left gives the shine.
            case Icon.Star:
                Star(p, V(0.5f, 0.55f), 0.44f, 0.2f, GoldDark, rounding: 0.03f);
                Star(p, V(0.5f, 0.52f), 0.42f, 0.19f, Gold, rounding: 0.03f);
                Star(p, V(0.46f, 0.46f), 0.14f, 0.06f, GoldLight, rounding: 0.01f);
                break;
            // The dark box runs 0.06 further down than the bright one and shows as a lip. The lid
            // is wider than the box, and the ribbon follows both so that it crosses them.
            case Icon.Gift:
                p.RoundedRect(V(0.14f, 0.42f), V(0.86f, 0.9f), 0.07f, BerryDark);
                p.RoundedRect(V(0.14f, 0.42f), V(0.86f, 0.84f), 0.07f, Berry);
                p.RoundedRect(V(0.08f, 0.3f), V(0.92f, 0.46f), 0.05f, Berry);
                p.RoundedRect(V(0.43f, 0.3f), V(0.57f, 0.9f), 0.02f, Gold);
                p.Ring(V(0.36f, 0.22f), 0.1f, 0.06f, Gold);
                p.Ring(V(0.64f, 0.22f), 0.1f, 0.06f, Gold);
                break;
            case Icon.Chest:
                p.RoundedRect(V(0.08f, 0.46f), V(0.92f, 0.9f), 0.06f, WoodDark);
                p.RoundedRect(V(0.08f, 0.46f), V(0.92f, 0.85f), 0.06f, Wood);
                p.RoundedRect(V(0.08f, 0.16f), V(0.92f, 0.48f), 0.16f, Wood);
                // The dark seam covers the join of lid and box; the straps and the lock plate come
                // later so that they pass over it.
                p.RoundedRect(V(0.08f, 0.4f), V(0.92f, 0.5f), 0.02f, WoodDark);
                p.RoundedRect(V(0.2f, 0.16f), V(0.3f, 0.9f), 0.02f, Gold);
                p.RoundedRect(V(0.7f, 0.16f), V(0.8f, 0.9f), 0.02f, Gold);
                p.RoundedRect(V(0.42f, 0.4f), V(0.58f, 0.6f), 0.04f, Gold);
                p.Circle(V(0.5f, 0.5f), 0.03f, WoodDark);
                break;
        }
        // Lowercased independently of the machine's culture, so the name is the same everywhere:
        // SoundOn gives "icon-soundon".
        return p.ToSprite($"icon-{icon.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Shared by both sound icons, so the speaker stays put when a button swaps one sprite for the
    /// other. The horn overlaps the box from 0.22 to 0.3, leaving no gap, and ends at 0.48 to leave
    /// room for the waves or the cross.
    /// </summary>
    private static void Speaker(SpritePainter p)
    {
        p.RoundedRect(V(0.1f, 0.36f), V(0.3f, 0.64f), 0.04f, White);
        p.Polygon(White, 0.03f, V(0.22f, 0.36f), V(0.48f, 0.14f), V(0.48f, 0.86f), V(0.22f, 0.64f));
    }

    /// <summary>
    /// Walks ten corners in steps of 36 degrees, even ones on the outer radius and odd ones on the
    /// inner. It starts at -90 degrees, which is up because y points down: with centre (0.5, 0.52)
    /// and radii 0.42 and 0.19, the first corner is (0.5, 0.1) and the second about (0.61, 0.37).
    /// </summary>
    private static void Star(SpritePainter p, Vector2 center, float outer, float inner, Color color, float rounding = 0f)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = center + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        p.Polygon(color, rounding, points);
    }
}
