namespace MallowDash.Content.Levels;

/// <summary>
/// What keeps a fall fair, and the way to the bridge plain: low candy rails along both sides of every bridge lane, so that a small
/// correction on a bridge still being built never drops the character into the water, and an
/// entrance funnel of two fences in front of the player's bridge that leads a character heading
/// roughly at it onto the bridge, with a faint dotted line to it on the snow (<see cref="BridgeGuide"/>)
/// while the character carries snow enough for the whole bridge. The water stays a hazard where the level means it: the gaps and
/// the edges of the short path; and the water reaches up to just under the walking surfaces, so that
/// a character that runs into a gap without pieces, or slips off an edge, falls in and the race
/// ends, instead of wedging itself against the face of the path or a ground cube for good. The rails' walls are taller and a little wider than the rails drawn,
/// so the character stops against them before its body reaches the candy.
/// </summary>
public static class LevelRails
{
    /// <summary>Centre of a rail from the middle of its lane.</summary>
    public const float RailOffset = LevelGeometry.BrickWidth * 0.5f + 0.12f;

    public const float RailHeight = 0.42f;

    /// <summary>The funnel's mouth: how far before the bridge it opens, and how wide.</summary>
    public const float FunnelDepth = 2.6f;
    public const float FunnelMouthHalfWidth = 2.3f;

    /// <summary>Room left between the funnel's inner ends and the field's edge fence (the character is 0.8 m wide).</summary>
    public const float FunnelGapToEdge = 1.1f;

    private const float WallHeight = 1.6f;
    private const float WallThickness = 0.3f;

    public static void Build(Transform root, LevelDefinition level, LevelKit kit)
    {
        var theme = level.Theme;
        float from = LevelGeometry.BridgeStartZ(level);
        var course = CourseLine.For(level);
        // A bridge that turns gets its rails piece by piece along the bend.
        var stations = course.Stations(0f, course.PathStart);
        int playerLane = LevelGeometry.PlayerLane(level);
        for (int lane = 0; lane < LevelGeometry.LaneCount(level); lane++)
        {
            float x = LevelGeometry.LaneX(level, lane);
            float d = LevelGeometry.LaneOffset(level, lane);
            foreach (float side in new[] { -1f, 1f })
                for (int i = 1; i < stations.Count; i++)
                    Rail(root, kit, theme, course.Point(stations[i - 1], d + side * RailOffset), course.Point(stations[i], d + side * RailOffset), collide: true);
            if (lane != playerLane) continue;
            Funnel(root, kit, theme, x, from);
            var bridge = root.Find($"Bridge (lane {lane})");
            BridgeGuide.Build(root, new Vector3(x, 0f, from - 0.3f), bridge?.GetComponentsInChildren<BridgeBrick>(includeInactive: true) ?? []);
        }
        ShallowWater(root, level, course);
    }

    /// <summary>
    /// Top of the shallow water: below the reach of the character's rays (the longest, the brick ray,
    /// ends 0.3 m under the feet), and above where a character that slipped off an edge could wedge
    /// itself against the face of a path, a shelf or a ground cube.
    /// </summary>
    public const float ShallowWaterTop = -0.45f;

    // Water from the level's water volume up to just under the walking surfaces, under the whole level
    // (inside the solid ground it is never reached).
    private static void ShallowWater(Transform root, LevelDefinition level, CourseLine course)
    {
        float bottom = LevelGeometry.WaterVolumeTop - 0.5f;
        // Under the field and every lane wherever the course bends to.
        var min = new Vector2(-LevelGeometry.FieldWidth(level) * 0.5f, 0f);
        var max = new Vector2(LevelGeometry.FieldWidth(level) * 0.5f, level.Start.Length);
        float left = LevelGeometry.LaneOffset(level, 0) - 5f, right = LevelGeometry.LaneOffset(level, LevelGeometry.LaneCount(level) - 1) + 5f;
        foreach (var node in course.Nodes)
            foreach (float side in new[] { left, right })
            {
                var p = course.Point(node.S, side);
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        var centre = (min + max) * 0.5f;
        var go = LevelBuilder.Part(root, "Water (shallows)", new Vector3(centre.X, (bottom + ShallowWaterTop) * 0.5f, centre.Y));
        go.gameObject.tag = "Water";
        var box = go.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(max.X - min.X + 20f, ShallowWaterTop - bottom, max.Y - min.Y + 20f);
        box.isTrigger = true;
    }

    // Two fences from the mouth, wide on the snow, towards the posts either side of the bridge. They
    // stop a body's width short of the field's edge, so a character that came round the outside of
    // one slides along the edge to the bridge instead of being caught in the corner.
    private static void Funnel(Transform root, LevelKit kit, DesignType theme, float x, float bridgeZ)
    {
        float inner = LevelGeometry.BrickWidth * 0.5f + 0.3f;
        foreach (float side in new[] { -1f, 1f })
            Rail(root, kit, theme, new Vector3(x + side * FunnelMouthHalfWidth, 0f, bridgeZ - FunnelDepth),
                new Vector3(x + side * inner, 0f, bridgeZ - FunnelGapToEdge), collide: true);
    }

    /// <summary>A low rail on posts from <paramref name="a"/> to <paramref name="b"/> (feet on the walking surface), over a wall the character cannot pass.</summary>
    public static Transform Rail(Transform root, LevelKit kit, DesignType theme, Vector3 a, Vector3 b, bool collide)
    {
        var along = b - a;
        along.Y = 0f;
        float length = along.Length();
        var go = LevelBuilder.Part(root, "Rail", (a + b) * 0.5f);
        go.localRotation = Maths.Euler(0f, MathF.Atan2(along.X, along.Z) * (180f / MathF.PI), 0f);
        if (collide)
        {
            var wall = go.gameObject.AddComponent<BoxCollider>();
            wall.size = new Vector3(WallThickness, WallHeight, length);
            wall.center = new Vector3(0f, WallHeight * 0.5f - 0.3f, 0f);
        }
        var bar = LevelBuilder.Part(go, "Rail bar", new Vector3(0f, RailHeight, 0f));
        bar.localScale = new Vector3(0.12f, 0.12f, length);
        LevelBuilder.Themed(MeshRenderer.Attach(bar.gameObject, Mesh.RoundedBox(Vector3.One, 0.3f), kit.Material(theme, LevelSurface.Accent)), LevelSurface.Accent, kit);
        int posts = Math.Max(2, (int)(length / 1.25f) + 1);
        for (int i = 0; i < posts; i++)
        {
            var post = LevelBuilder.Part(go, "Rail post", new Vector3(0f, RailHeight * 0.5f, -length * 0.5f + length * i / (posts - 1)));
            post.localScale = new Vector3(0.14f, RailHeight * 0.5f, 0.14f);
            LevelBuilder.Themed(MeshRenderer.Attach(post.gameObject, Mesh.Capsule(10, 4), kit.Material(theme, LevelSurface.Edge)), LevelSurface.Edge, kit);
        }
        return go;
    }
}
