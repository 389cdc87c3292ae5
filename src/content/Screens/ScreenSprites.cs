namespace MallowDash.Content.Screens;

/// <summary>
/// The pictures the screens paint for themselves (backgrounds, the mascot, the claimed reward tile),
/// made once on first use and kept. Painted at modest sizes: the UI draws them filtered and stretched.
/// </summary>
public static class ScreenSprites
{
    private static readonly Dictionary<string, Lazy<Sprite>> cache = new();
    private static readonly object gate = new();

    // Each picture is painted once, by whichever thread asks first; the others wait for that one only.
    private static Sprite Cached(string key, Func<Sprite> paint)
    {
        Lazy<Sprite>? entry;
        lock (gate)
        {
            if (!cache.TryGetValue(key, out entry))
            {
                entry = new Lazy<Sprite>(paint);
                cache[key] = entry;
            }
        }
        return entry.Value;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Paints the main menu's largest pictures on worker threads while the window opens, so that the
    /// menu's first frame finds them ready.
    /// </summary>
    public static void PaintAheadInBackground()
    {
        Queue(static () => _ = Mallow);
        Queue(static () => _ = Rays);
        Queue(static () => { _ = RoundButton(UiKit.Blue, Icon.SoundOn); _ = RoundButton(UiKit.Muted, Icon.SoundOff); });
        Queue(static () => { _ = ClaimedTile; _ = Cloud; _ = Hills(0f); _ = Hills(0.35f); });

        static void Queue(Action paint) => ThreadPool.UnsafeQueueUserWorkItem(static a => a(), paint, preferLocal: false);
    }

    public static Sprite Gradient(Color top, Color bottom) => Cached($"gradient {top} {bottom}", () =>
    {
        const int w = 4, h = 256;
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float t = y / (h - 1f);
            t = t * t * (3f - 2f * t);
            var c = Color.Lerp(top, bottom, t);
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bytes[i] = ToByte(c.r); bytes[i + 1] = ToByte(c.g); bytes[i + 2] = ToByte(c.b); bytes[i + 3] = ToByte(c.a);
            }
        }
        return new Sprite("gradient", w, h, bytes);
    });

    /// <summary>A fluffy cloud made of overlapping puffs (white, tinted by the image colour).</summary>
    public static Sprite Cloud => Cached("cloud", () =>
    {
        var p = new SpritePainter(256, 148);
        var white = Color.White;
        p.Circle(V(0.55f, 0.36f), 0.2f, white);
        p.Circle(V(0.9f, 0.3f), 0.25f, white);
        p.Circle(V(1.25f, 0.38f), 0.18f, white);
        p.RoundedRect(V(0.3f, 0.34f), V(1.5f, 0.56f), 0.11f, white);
        return p.ToSprite("cloud");
    });

    /// <summary>Rolling hills across the sprite's width (white, tinted); <paramref name="phase"/> shifts the humps.</summary>
    public static Sprite Hills(float phase) => Cached($"hills {phase}", () =>
    {
        var p = new SpritePainter(512, 128);
        // Units: the shorter side (128 px) is 1, so the width runs to 4.
        p.Fill(q => 0.45f + 0.16f * MathF.Sin((q.X + phase) * 2.2f) + 0.08f * MathF.Sin((q.X + phase) * 5.1f + 1.3f) - q.Y, Color.White);
        return p.ToSprite("hills");
    });

    /// <summary>The mascot: a round marshmallow with big eyes, rosy cheeks and a scarf.</summary>
    public static Sprite Mallow => Cached("mallow", () =>
    {
        var p = new SpritePainter(256, 300);
        float u = 256f;
        Vector2 P(float x, float y) => new(x * 256f / u, y * 300f / u);
        var body = Color.FromHex("#fff4ec");
        var shadow = Color.FromHex("#f1d9cc");
        var ink = Color.FromHex("#2b2d42");
        var scarf = Color.FromHex("#ff6f9c");
        var scarfDark = Color.FromHex("#d6467a");
        // Feet, arms, body, head.
        p.RoundedRect(P(0.27f, 0.86f), P(0.45f, 0.97f), 0.05f, Color.FromHex("#7ec8e3"));
        p.RoundedRect(P(0.55f, 0.86f), P(0.73f, 0.97f), 0.05f, Color.FromHex("#7ec8e3"));
        p.RoundedRect(P(0.08f, 0.5f), P(0.26f, 0.64f), 0.07f, shadow);
        p.RoundedRect(P(0.74f, 0.44f), P(0.92f, 0.58f), 0.07f, shadow);
        p.RoundedRect(P(0.18f, 0.42f), P(0.82f, 0.92f), 0.2f, shadow);
        p.RoundedRect(P(0.18f, 0.4f), P(0.82f, 0.89f), 0.2f, body);
        p.Circle(P(0.5f, 0.33f), 0.3f, shadow);
        p.Circle(P(0.5f, 0.31f), 0.29f, body);
        // Scarf between head and body.
        p.RoundedRect(P(0.2f, 0.55f), P(0.8f, 0.64f), 0.045f, scarf);
        p.RoundedRect(P(0.6f, 0.58f), P(0.72f, 0.8f), 0.04f, scarfDark);
        // Face.
        p.Circle(P(0.38f, 0.3f), 0.055f, ink);
        p.Circle(P(0.62f, 0.3f), 0.055f, ink);
        p.Circle(P(0.395f, 0.28f), 0.02f, Color.White);
        p.Circle(P(0.635f, 0.28f), 0.02f, Color.White);
        p.Circle(P(0.29f, 0.4f), 0.045f, Color.FromHex("#ffb3c1"));
        p.Circle(P(0.71f, 0.4f), 0.045f, Color.FromHex("#ffb3c1"));
        p.Arc(P(0.5f, 0.36f), 0.06f, 0.022f, 20f, 140f, ink);
        return p.ToSprite("mallow");
    });

    /// <summary>
    /// The look of a reward day that is done: a mint tile with its lip and a green tick badge in the
    /// corner. Painted at the day tiles' aspect (5:6), so it fills every tile exactly.
    /// </summary>
    public static Sprite ClaimedTile => Cached("claimed tile", () =>
    {
        var p = new SpritePainter(250, 300);
        // Units: width 250 px = 1, height 1.2.
        p.RoundedRect(V(0.02f, 0.03f), V(0.98f, 1.18f), 0.17f, Color.FromHex("#8fd8ad"));
        p.RoundedRect(V(0.02f, 0.02f), V(0.98f, 1.13f), 0.17f, Color.FromHex("#c9f2d9"));
        p.RoundedRect(V(0.06f, 0.06f), V(0.94f, 1.09f), 0.14f, Color.FromHex("#dff8e8"));
        p.Circle(V(0.855f, 0.15f), 0.125f, Color.White);
        p.Circle(V(0.855f, 0.15f), 0.1f, Color.FromHex("#34c759"));
        p.Stroke(0.04f, Color.White, V(0.8f, 0.15f), V(0.84f, 0.19f), V(0.91f, 0.11f));
        return p.ToSprite("reward-claimed");
    });

    /// <summary>A soft podium seen from the front: a squat disc with a rim (white, tinted).</summary>
    public static Sprite Podium => Cached("podium", () =>
    {
        var p = new SpritePainter(400, 140);
        // Units: 140 px = 1, width 2.86.
        p.Fill(q => Ellipse(q, V(1.43f, 0.62f), V(1.36f, 0.34f)), Color.FromHex("#d9c4f5"));
        p.RoundedRect(V(0.07f, 0.3f), V(2.79f, 0.62f), 0.02f, Color.FromHex("#d9c4f5"));
        p.Fill(q => Ellipse(q, V(1.43f, 0.3f), V(1.36f, 0.26f)), Color.FromHex("#f3eaff"));
        p.Fill(q => Ellipse(q, V(1.43f, 0.3f), V(1.1f, 0.17f)), Color.FromHex("#e8dbfb"));
        return p.ToSprite("podium");
    });

    /// <summary>Three sugar planks stacked a little askew: the carried pieces.</summary>
    public static Sprite Planks => Cached("planks", () => PaintPlanks(
        [Color.FromHex("#ffd08a"), Color.FromHex("#ffb867"), Color.FromHex("#ffa53d")],
        [Color.FromHex("#e0962a"), Color.FromHex("#d08020"), Color.FromHex("#b86a12")]));

    /// <summary>
    /// The same planks in a level's own colours (a pale body over a bright layer, like the wafers the
    /// character carries), so the badge shows what it really holds.
    /// </summary>
    public static Sprite PlanksOf(Color piece, Color layer) => Cached($"planks {piece} {layer}", () => PaintPlanks(
        [Color.Lerp(piece, Color.White, 0.3f), Color.Lerp(piece, Color.White, 0.15f), piece],
        [layer, layer * 0.9f, layer * 0.8f]));

    private static Sprite PaintPlanks(Color[] tops, Color[] sides)
    {
        var p = new SpritePainter(128, 128);
        for (int i = 0; i < 3; i++)
        {
            float y = 0.62f - i * 0.2f, x = 0.12f + (i == 1 ? 0.05f : 0f);
            p.RoundedRect(V(x, y + 0.04f), V(x + 0.74f, y + 0.2f), 0.05f, sides[i]);
            p.RoundedRect(V(x, y), V(x + 0.74f, y + 0.15f), 0.05f, tops[i]);
            p.Line(V(x + 0.08f, y + 0.05f), V(x + 0.3f, y + 0.05f), 0.025f, Color.White.WithAlpha(0.6f));
        }
        return p.ToSprite("planks");
    }

    /// <summary>A snowball with a blue shade and a sparkle: the snow the character carries.</summary>
    public static Sprite Snowball => Cached("snowball", () =>
    {
        var p = new SpritePainter(128, 128);
        p.Circle(V(0.5f, 0.54f), 0.42f, Color.FromHex("#9fbde6"));
        p.Circle(V(0.47f, 0.5f), 0.38f, Color.FromHex("#eef6ff"));
        p.Circle(V(0.6f, 0.64f), 0.14f, Color.FromHex("#d6e6f8"));
        p.Circle(V(0.34f, 0.34f), 0.07f, Color.White);
        return p.ToSprite("snowball");
    });

    /// <summary>A soft round glow (white, tinted), strongest in the middle.</summary>
    public static Sprite Glow => Cached("glow", () =>
    {
        const int n = 128;
        var bytes = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n - 0.5f, dy = (y + 0.5f) / n - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                float a = Maths.Clamp01(1f - d);
                a *= a;
                int i = (y * n + x) * 4;
                bytes[i] = bytes[i + 1] = bytes[i + 2] = 255;
                bytes[i + 3] = ToByte(a);
            }
        return new Sprite("glow", n, n, bytes);
    });

    /// <summary>Sun rays fanning from the centre (white, tinted), behind a banner or a chest.</summary>
    public static Sprite Rays => Cached("rays", () =>
    {
        var p = new SpritePainter(256, 256);
        var c = V(0.5f, 0.5f);
        for (int i = 0; i < 12; i++)
        {
            float a0 = i * MathF.PI * 2f / 12f, a1 = a0 + MathF.PI / 14f;
            p.Polygon(Color.White.WithAlpha(0.8f), 0f, c, c + 0.5f * V(MathF.Cos(a0), MathF.Sin(a0)), c + 0.5f * V(MathF.Cos(a1), MathF.Sin(a1)));
        }
        return p.ToSprite("rays");
    });

    /// <summary>
    /// A whole round icon button as one picture (face, lip, white rim and glyph), for a button whose
    /// image is swapped as a whole (the sound switch shows its state this way).
    /// </summary>
    public static Sprite RoundButton(ButtonStyle style, Icon icon) => Cached($"round {style} {icon}", () =>
    {
        const int w = 192, h = 204;
        var p = new SpritePainter(w, h);
        // Units: 192 px = 1; height 1.0625.
        p.Circle(V(0.5f, 0.5625f), 0.48f, style.edge);
        p.Circle(V(0.5f, 0.5f), 0.48f, Color.White);
        p.Circle(V(0.5f, 0.5f), 0.435f, style.face);
        p.Arc(V(0.5f, 0.5f), 0.36f, 0.05f, 200f, 70f, Color.White.WithAlpha(0.35f));
        var face = p.ToSprite("round");
        return Stamp(face, Icons.Get(icon), new Vector2(0.5f, 0.5f * w / h), 0.56f * w, $"button-{icon.ToString().ToLowerInvariant()}");
    });

    /// <summary>Draws <paramref name="glyph"/> over <paramref name="baseSprite"/>, centred at a fraction of it, <paramref name="size"/> pixels across (bilinear).</summary>
    private static Sprite Stamp(Sprite baseSprite, Sprite glyph, Vector2 center, float size, string name)
    {
        int w = baseSprite.width, h = baseSprite.height;
        var bytes = (byte[])baseSprite.pixels.Clone();
        float x0 = center.X * w - size / 2f, y0 = center.Y * h - size / 2f;
        for (int y = (int)MathF.Max(0, MathF.Floor(y0)); y < Math.Min(h, (int)MathF.Ceiling(y0 + size)); y++)
            for (int x = (int)MathF.Max(0, MathF.Floor(x0)); x < Math.Min(w, (int)MathF.Ceiling(x0 + size)); x++)
            {
                float u = ((x + 0.5f - x0) / size) * glyph.width - 0.5f, v = ((y + 0.5f - y0) / size) * glyph.height - 0.5f;
                var c = Sample(glyph, u, v);
                if (c.a <= 0f) continue;
                int i = (y * w + x) * 4;
                float da = bytes[i + 3] / 255f, sa = c.a;
                float outA = sa + da * (1f - sa);
                for (int k = 0; k < 3; k++)
                {
                    float src = k == 0 ? c.r : k == 1 ? c.g : c.b;
                    float dst = bytes[i + k] / 255f;
                    bytes[i + k] = ToByte(outA <= 0f ? 0f : (src * sa + dst * da * (1f - sa)) / outA);
                }
                bytes[i + 3] = ToByte(outA);
            }
        return new Sprite(name, w, h, bytes);
    }

    private static Color Sample(Sprite s, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        Color At(int x, int y) => x < 0 || y < 0 || x >= s.width || y >= s.height ? Color.Clear : s.GetPixel(x, y);
        var top = Color.Lerp(At(x0, y0), At(x0 + 1, y0), fx);
        var bottom = Color.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx);
        return Color.Lerp(top, bottom, fy);
    }

    private static float Ellipse(Vector2 q, Vector2 center, Vector2 radii)
    {
        var d = (q - center) / radii;
        return (d.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Maths.Clamp01(v) * 255f);
}
