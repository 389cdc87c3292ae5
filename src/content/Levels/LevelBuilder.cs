namespace MallowDash.Content.Levels;

/// <summary>
/// Builds a level's subtree from its validated definition (see <see cref="LevelGeometry"/> for the
/// coordinates and <see cref="CourseLine"/> for the course's shape): the start field with its fences,
/// its snow patches and the player's spawn pad, one bridge lane of unlaid bricks per racer over the
/// water (straight or turning), the state-switch zones, one path strip per racer along the course's
/// segments (the player's with its gaps, pieces, coins and hazards, built through the hazard table),
/// the theme's set pieces, the finish gate, the navigation surface with one area per lane, and the
/// racers. The root comes out inactive, as the game scene holds its levels.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Where the racers stand at the start, metres into the field.</summary>
    public const float SpawnZ = 3.7f;

    /// <summary>
    /// The player starts a little left of its lane, facing the bridge: turning right at its sharpest
    /// from there it circles inside its part of the field without touching a fence.
    /// </summary>
    public const float PlayerSpawnOffsetX = -2f;

    /// <summary>Pieces lie with their base on the ground.</summary>
    public const float PieceHeight = 0f;

    public const float CoinHeight = 1f;

    /// <summary>How far before its row of pieces a shelf beside the path begins.</summary>
    public const float ShelfLeadIn = 5f;

    private const float SlabDepth = 0.6f;
    /// <summary>Snow patches lie this far above the plain ground of the field, so the ground ray meets the snow first.</summary>
    private const float SnowPatchLift = 0.02f;
    private const float TopLayer = 0.12f;
    private const float FenceHeight = 1.6f;
    /// <summary>The player has the field in front of its lane to itself, so that no racer bumps it while it rolls.</summary>
    public const float PlayerFieldHalfWidth = 5.3f;

    /// <summary>Navigation area of the player's part of the field (no racer's mask holds it).</summary>
    public const int PlayerFieldArea = 30;

    public static Level Build(LevelDefinition level, int levelIndex, Transform? parent = null, LevelKit? kit = null)
    {
        var record = Entry(level, levelIndex, parent, kit);
        record.EnsureBuilt();
        return record;
    }

    /// <summary>
    /// The level's entry in the game scene's list: the inactive root with its theme, sky and layout,
    /// whose subtree (ground, bridges, pieces, navigation, racers) is built only when the level is
    /// activated, so a race start builds the one level it plays.
    /// </summary>
    public static Level Entry(LevelDefinition level, int levelIndex, Transform? parent = null, LevelKit? kit = null)
    {
        kit ??= LevelKit.Current;
        var b = new Builder(level, levelIndex, kit);
        return b.Entry(parent);
    }

    /// <summary>An empty child placed at a local position (content helper).</summary>
    public static Transform Part(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    /// <summary>Gives slot 0 of a renderer an entry per theme, swapping in the kit's material for <paramref name="surface"/>.</summary>
    public static BaseLevelElement Themed(MeshRenderer renderer, LevelSurface surface, LevelKit? kit = null)
    {
        kit ??= LevelKit.Current;
        var element = renderer.gameObject.GetComponent<BaseLevelElement>() ?? renderer.gameObject.AddComponent<BaseLevelElement>();
        foreach (var theme in Enum.GetValues<DesignType>())
        {
            var entry = new LevelDesignData { DesignType = theme };
            entry.MaterialCostumizations.Add(new MaterialCostumizationData { Renderer = renderer, MaterialIndex = 0, Material = kit.Material(theme, surface) });
            element.Designs.Add(entry);
        }
        return element;
    }

    /// <summary>A candy-cane arm hanging from a frame over a path <paramref name="pathWidth"/> wide at <paramref name="at"/>, swinging across it (the hazard table's pendulum).</summary>
    public static Pendulum PendulumModel(Transform root, Vector3 at, float pathWidth, float speed)
    {
        var pivot = TrapModels.Pendulum(root, at, pathWidth);
        var body = pivot.gameObject.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        var ball = pivot.gameObject.AddComponent<SphereCollider>();
        ball.radius = TrapModels.PendulumBallRadius;
        ball.center = new Vector3(0f, -TrapModels.PendulumArm, 0f);
        pivot.gameObject.AddComponent<GameScene.TrapKnock>();
        var pendulum = pivot.gameObject.AddComponent<Pendulum>();
        if (speed > 0f) pendulum.swingSpeed = speed;
        return pendulum;
    }

    /// <summary>A red and white bar spinning about a post standing at <paramref name="at"/> (the hazard table's rotating trap).</summary>
    public static RotatingTrap RotatingTrapModel(Transform root, Vector3 at, float speed)
    {
        var go = Part(root, "Rotating trap", at).gameObject;
        var body = go.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        var bar = TrapModels.RotatingTrap(go.transform, LevelGeometry.TrapArm, 0.75f);
        bar.gameObject.AddComponent<BoxCollider>().size = new Vector3(LevelGeometry.TrapArm * 2f, 0.35f, 0.35f);
        go.AddComponent<GameScene.TrapKnock>();
        var trap = go.AddComponent<RotatingTrap>();
        if (speed > 0f) trap.rotationSpeed = speed;
        return trap;
    }

    private sealed class Builder(LevelDefinition level, int index, LevelKit kit)
    {
        private Transform root = null!;
        private readonly DesignType theme = level.Theme;
        private readonly float startLength = level.Start.Length;
        private readonly CourseLine course = CourseLine.For(level);
        private readonly float fieldWidth = LevelGeometry.FieldWidth(level);
        private readonly int playerLane = LevelGeometry.PlayerLane(level);
        private float PlayerX => LevelGeometry.LaneX(level, playerLane);

        public Level Entry(Transform? parent)
        {
            var go = new GameObject($"Level {index + 1} - {level.Name}");
            go.SetActive(false);
            root = go.transform;
            if (parent is not null) root.SetParent(parent, worldPositionStays: false);
            root.localPosition = LevelGeometry.LevelOrigin(index);

            var record = go.AddComponent<Level>();
            record.designType = theme;
            var sky = go.AddComponent<LevelSky>();
            sky.theme = theme;
            sky.apply = kit.ApplySky;
            var layout = LevelLayout.From(level, index, kit.CharacterPivotHeight + 0.05f);
            go.AddComponent<LevelLayoutInfo>().Layout = layout;
            AddCourseInfo(go, layout);
            record.buildSubtree = BuildSubtree;
            return record;
        }

        /// <summary>Everything under the root, built into the still inactive root.</summary>
        private void BuildSubtree(Level record)
        {
            var go = record.gameObject;
            record.StartPoint = BuildStartArea();
            BuildBridges();
            LevelRails.Build(root, level, kit);
            BuildWater();
            BuildPaths();
            BuildProps();
            record.SuccessTrigger = BuildFinish();
            record.NavMesh = BuildNavigation();
            record.Opponents = BuildRacers(record.StartPoint);
            go.SetActive(false);
        }

        // The course as the autoplay bot reads it, in world space.
        private void AddCourseInfo(GameObject go, LevelLayout layout)
        {
            var info = go.AddComponent<CourseInfo>();
            float finishS = course.Length - LevelGeometry.FinishBeforePathEnd;
            foreach (float s in course.Stations(0f, finishS))
            {
                info.LaneLine.Add(root.TransformPoint(course.Point(s)));
                info.LaneHeadings.Add(root.TransformDirection(CourseLine.Forward(course.At(s).yaw)));
            }
            info.BridgeLength = course.PathStart;
            info.SnowArea = layout.SnowArea;
            info.BridgeWidth = LevelGeometry.BrickWidth;
            info.PathWidth = level.Path.Width;
            foreach (var (from, to, segment) in course.PathSegments)
                if (segment.Kind == SegmentKind.Narrow) info.Narrows.Add((course.PathStart + from, course.PathStart + to, segment.Width));
            foreach (var gap in level.Path.Gaps)
            {
                info.Gaps.Add((course.PathStart + gap.At, course.PathStart + gap.At + gap.Length));
                float first = course.PathStart + LevelGeometry.PieceRowStart(gap);
                for (int k = 0; k < gap.Pieces; k++) info.Pieces.Add((first + k * LevelGeometry.PieceSpacing, gap.Offset));
            }
        }

        // ------------------------------------------------------------------ start area

        private LevelStartPoint BuildStartArea()
        {
            BuildSnow();
            BuildObstacles();

            // Fences all round, with an opening where each lane's bridge begins. The player may only
            // take its own: the other openings hold an invisible wall that the racers, moved
            // kinematically, walk through. A cut shape trims the back corners with diagonal fences.
            float half = fieldWidth * 0.5f;
            float cut = level.Start.Shape == StartShape.Cut ? MathF.Min(4f, startLength * 0.4f) : 0f;
            Fence(new Vector3(0f, 0f, -0.15f), fieldWidth + 0.3f - cut * 2f, 90f);
            Fence(new Vector3(-half - 0.15f, 0f, (startLength + cut) * 0.5f), startLength - cut, 0f);
            Fence(new Vector3(half + 0.15f, 0f, (startLength + cut) * 0.5f), startLength - cut, 0f);
            if (cut > 0f)
                foreach (float side in new[] { -1f, 1f })
                    Fence(new Vector3(side * (half + 0.15f - cut * 0.5f), 0f, cut * 0.5f - 0.15f), cut * 1.414f + 0.2f, side * 45f);
            float edgeZ = startLength + 0.15f;
            float from = -half - 0.3f;
            for (int lane = 0; lane < LevelGeometry.LaneCount(level); lane++)
            {
                float x = LevelGeometry.LaneX(level, lane);
                float open = LevelGeometry.BrickWidth * 0.5f + 0.05f;
                Fence(new Vector3((from + x - open) * 0.5f, 0f, edgeZ), x - open - from, 90f);
                from = x + open;
                if (lane != playerLane) Wall("Lane gate", new Vector3(x, FenceHeight * 0.5f, edgeZ), new Vector3(open * 2f, FenceHeight, 0.3f));
                LanePosts(x, startLength, lane == playerLane);
            }
            Fence(new Vector3((from + half + 0.3f) * 0.5f, 0f, edgeZ), half + 0.3f - from, 90f);
            foreach (float side in new[] { -1f, 1f })
                Fence(new Vector3(PlayerX + side * (PlayerFieldHalfWidth + 0.15f), 0f, startLength * 0.5f), startLength, 0f);

            var start = Part(root, "Start", Vector3.Zero).gameObject.AddComponent<LevelStartPoint>();
            var playerSpawn = Part(start.transform, "Spawn (player)", new Vector3(PlayerX + PlayerSpawnOffsetX, kit.CharacterPivotHeight + 0.05f, SpawnZ));
            start.SpawnPoints.Add(playerSpawn);
            foreach (int lane in LevelGeometry.OpponentLanes(level))
                start.SpawnPoints.Add(Part(start.transform, $"Spawn (lane {lane})", new Vector3(LevelGeometry.LaneX(level, lane), LevelGeometry.NavLift, SpawnZ)));
            float snow = level.Start.SnowLength;
            start.RandomWanderBounds = new Bounds(
                root.TransformPoint(new Vector3(0f, LevelGeometry.NavLift, snow * 0.5f)),
                new Vector3(fieldWidth - 3f, 0f, MathF.Max(snow - 2f, 0.5f)));
            start.WanderSeed = level.Opponents.WanderSeed;

            // The zone that starts the bridge race lies in the player's own part of the field, where
            // no racer walks: a racer that entered it would count its bridge as passed before building it.
            var zone = Part(root, "Zone (bridge race)", new Vector3(PlayerX + PlayerSpawnOffsetX, 1.2f, SpawnZ));
            zone.gameObject.AddComponent<BoxCollider>().size = new Vector3(1.2f, 2.4f, 1.2f);
            zone.gameObject.AddComponent<ChangeCharacterState>().CharacterState = CharacterState.BridgeRace;
            var pad = Part(root, "Spawn pad", new Vector3(PlayerX + PlayerSpawnOffsetX, 0.012f, SpawnZ));
            var padLook = MeshRenderer.Attach(pad.gameObject, Mesh.Cylinder(32), kit.Material(theme, LevelSurface.Accent));
            padLook.castShadows = false;
            pad.localScale = new Vector3(1.6f, 0.02f, 1.6f);
            Themed(padLook, LevelSurface.Accent, kit);
            return start;
        }

        // Version 1: the first metres of the whole field are snow. Otherwise the file's patches, the
        // same in every racer's part of the field, a little above the plain ground.
        private void BuildSnow()
        {
            var patches = level.Start.Snow;
            if (patches.Count == 0)
            {
                float snowLength = level.Start.SnowLength;
                Snow(Slab("Snow field", new Vector3(0f, 0f, snowLength * 0.5f), new Vector2(fieldWidth, snowLength), LevelSurface.Snow));
                if (startLength - snowLength > 0.01f)
                    Slab("Field", new Vector3(0f, 0f, (snowLength + startLength) * 0.5f), new Vector2(fieldWidth, startLength - snowLength), LevelSurface.Ground);
                SnowLumps(new SnowPatch(0f, 0f, fieldWidth, snowLength), 0f, 14);
                return;
            }
            Slab("Field", new Vector3(0f, 0f, startLength * 0.5f), new Vector2(fieldWidth, startLength), LevelSurface.Ground);
            float half = fieldWidth * 0.5f;
            for (int lane = 0; lane < LevelGeometry.LaneCount(level); lane++)
                foreach (var patch in patches)
                {
                    float x0 = MathF.Max(-half, LevelGeometry.LaneX(level, lane) + patch.X - patch.Width * 0.5f);
                    float x1 = MathF.Min(half, LevelGeometry.LaneX(level, lane) + patch.X + patch.Width * 0.5f);
                    if (x1 - x0 < 0.5f) continue;
                    Snow(Slab("Snow patch", new Vector3((x0 + x1) * 0.5f, SnowPatchLift, patch.Z + patch.Length * 0.5f), new Vector2(x1 - x0, patch.Length), LevelSurface.Snow));
                }
            foreach (var patch in patches) SnowLumps(patch, PlayerX, 5);
        }

        private void Snow(GameObject slab)
        {
            slab.tag = "Snow";
            if (level.Start.SnowRate != 1f) slab.AddComponent<SnowDepth>().Rate = level.Start.SnowRate;
        }

        // Candy blocks and posts in the player's part of the field: the stick has to steer round them.
        private void BuildObstacles()
        {
            foreach (var o in level.Start.Obstacles)
            {
                float height = o.Kind == ObstacleKind.Post ? 1.2f + o.Size * 0.3f : 0.5f + o.Size * 0.35f;
                var go = Part(root, o.Kind == ObstacleKind.Post ? "Candy post" : "Candy block", new Vector3(PlayerX + o.X, 0f, o.Z));
                go.localRotation = Maths.Euler(0f, o.Kind == ObstacleKind.Block ? 20f + o.Z * 13f % 40f : 0f, 0f);
                var box = go.gameObject.AddComponent<BoxCollider>();
                box.size = new Vector3(o.Size, height, o.Size);
                box.center = new Vector3(0f, height * 0.5f, 0f);
                var look = Part(go, "Look", new Vector3(0f, height * 0.5f, 0f));
                look.localScale = new Vector3(o.Size, height, o.Size);
                var mesh = o.Kind == ObstacleKind.Post ? Mesh.Cylinder(20) : Mesh.RoundedBox(Vector3.One, 0.15f);
                Themed(MeshRenderer.Attach(look.gameObject, mesh, kit.Material(theme, LevelSurface.Accent)), LevelSurface.Accent, kit);
                var cap = Part(go, "Cap", new Vector3(0f, height + 0.05f, 0f));
                cap.localScale = new Vector3(o.Size * 0.9f, 0.12f, o.Size * 0.9f);
                Themed(MeshRenderer.Attach(cap.gameObject, o.Kind == ObstacleKind.Post ? Mesh.Cylinder(20) : Mesh.RoundedBox(Vector3.One, 0.05f), kit.Material(theme, LevelSurface.Snow)), LevelSurface.Snow, kit);
            }
        }

        private void SnowLumps(SnowPatch patch, float laneX, int count)
        {
            var rng = new Random(1000 + index + (int)(patch.Z * 7f));
            for (int i = 0; i < count; i++)
            {
                float x = laneX + patch.X + (float)(rng.NextDouble() - 0.5) * (patch.Width - 1.5f);
                float z = patch.Z + 0.6f + (float)rng.NextDouble() * (patch.Length - 1.2f);
                if (MathF.Abs(x - PlayerX - PlayerSpawnOffsetX) < 1.8f && MathF.Abs(z - SpawnZ) < 1.8f) continue;
                float s = 0.35f + (float)rng.NextDouble() * 0.5f;
                var lump = Part(root, "Snow lump", new Vector3(x, patch.Width < fieldWidth ? SnowPatchLift : 0f, z));
                lump.localScale = new Vector3(s * 1.4f, s * 0.35f, s);
                Themed(MeshRenderer.Attach(lump.gameObject, Mesh.Sphere(14, 10), kit.Material(theme, LevelSurface.Snow)), LevelSurface.Snow, kit);
            }
        }

        private void LanePosts(float x, float z, bool player)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var post = Part(root, "Lane post", new Vector3(x + side * (LevelGeometry.BrickWidth * 0.5f + 0.25f), 0.6f, z + 0.15f));
                post.localScale = new Vector3(0.28f, 0.6f, 0.28f);
                var surface = player ? LevelSurface.Accent : LevelSurface.Edge;
                Themed(MeshRenderer.Attach(post.gameObject, Mesh.Capsule(), kit.Material(theme, surface)), surface, kit);
            }
            if (!player) return;
            // An arrow on the snow pointing the player to its bridge.
            var arrow = Part(root, "Lane arrow", new Vector3(x, 0.01f, z - 2.2f));
            var stem = Part(arrow, "Stem", new Vector3(0f, 0f, -0.3f));
            stem.localScale = new Vector3(0.35f, 0.02f, 1.1f);
            Themed(MeshRenderer.Attach(stem.gameObject, Mesh.Box(), kit.Material(theme, LevelSurface.Accent)), LevelSurface.Accent, kit);
            foreach (float side in new[] { -1f, 1f })
            {
                var head = Part(arrow, "Head", new Vector3(side * 0.22f, 0f, 0.35f));
                head.localRotation = Maths.Euler(0f, -side * 40f, 0f);
                head.localScale = new Vector3(0.3f, 0.02f, 0.8f);
                Themed(MeshRenderer.Attach(head.gameObject, Mesh.Box(), kit.Material(theme, LevelSurface.Accent)), LevelSurface.Accent, kit);
            }
        }

        // ------------------------------------------------------------------ bridges and water

        private void BuildBridges()
        {
            for (int lane = 0; lane < LevelGeometry.LaneCount(level); lane++)
            {
                float d = LevelGeometry.LaneOffset(level, lane);
                var holder = Part(root, $"Bridge (lane {lane})", Vector3.Zero);
                // Each lane lays its own line of bricks beside the course: on a turn the outer lane has a
                // little more to lay than the inner one, the bricks stretched to fill it exactly.
                var line = OffsetLine(0f, course.PathStart, d);
                float total = LineLength(line);
                int count = Math.Max(1, (int)MathF.Round(total / LevelGeometry.BrickLength));
                float length = total / count;
                for (int k = 0; k < count; k++)
                {
                    var (at, yaw) = AlongLine(line, (k + 0.5f) * length);
                    var slot = Part(holder, "Brick", at);
                    slot.localRotation = Maths.Euler(0f, yaw, 0f);
                    kit.Brick(slot, Vector3.Zero, LevelGeometry.BrickWidth, length);
                }
                // Candy posts rising from the water every few bricks, so the lane reads before it is built.
                for (float k = 0f; k <= total + 0.01f; k += 4f * length)
                {
                    var (at, yaw) = AlongLine(line, k);
                    foreach (float side in new[] { -1f, 1f })
                    {
                        var post = Part(holder, "Bridge post", at + CourseLine.Right(yaw) * (side * (LevelGeometry.BrickWidth * 0.5f + 0.12f)) + new Vector3(0f, -0.7f, 0f));
                        post.localScale = new Vector3(0.16f, 1.0f, 0.16f);
                        Themed(MeshRenderer.Attach(post.gameObject, Mesh.Cylinder(12), kit.Material(theme, LevelSurface.Edge)), LevelSurface.Edge, kit);
                    }
                }
            }
        }

        /// <summary>The course's points from <paramref name="from"/> to <paramref name="to"/>, <paramref name="lateral"/> metres to its right.</summary>
        private List<Vector3> OffsetLine(float from, float to, float lateral) =>
            course.Stations(from, to).Select(s => course.Point(s, lateral)).ToList();

        private static float LineLength(List<Vector3> line)
        {
            float total = 0f;
            for (int i = 1; i < line.Count; i++) total += Vector3.Distance(line[i - 1], line[i]);
            return total;
        }

        private static (Vector3 at, float yaw) AlongLine(List<Vector3> line, float distance)
        {
            for (int i = 1; i < line.Count; i++)
            {
                float leg = Vector3.Distance(line[i - 1], line[i]);
                if (distance <= leg || i == line.Count - 1)
                {
                    var d = line[i] - line[i - 1];
                    float t = leg < 1e-5f ? 0f : Math.Clamp(distance / leg, 0f, 1f);
                    return (Vector3.Lerp(line[i - 1], line[i], t), MathF.Atan2(d.X, d.Z) * Maths.Rad2Deg);
                }
                distance -= leg;
            }
            return (line[^1], 0f);
        }

        /// <summary>The ground the level covers, field and every lane, in level space (x and z).</summary>
        private (Vector2 min, Vector2 max) Extent()
        {
            var min = new Vector2(-fieldWidth * 0.5f, 0f);
            var max = new Vector2(fieldWidth * 0.5f, startLength);
            float left = LevelGeometry.LaneOffset(level, 0) - 3f, right = LevelGeometry.LaneOffset(level, LevelGeometry.LaneCount(level) - 1) + 3f;
            foreach (var node in course.Nodes)
                foreach (float side in new[] { left, right })
                {
                    var p = course.Point(node.S, side);
                    min = Vector2.Min(min, new Vector2(p.X, p.Z));
                    max = Vector2.Max(max, new Vector2(p.X, p.Z));
                }
            return (min, max);
        }

        private void BuildWater()
        {
            var (min, max) = Extent();
            float length = max.Y - min.Y + 40f;
            float width = max.X - min.X + 80f;
            var centre = new Vector3((min.X + max.X) * 0.5f, 0f, (min.Y + max.Y) * 0.5f);

            var volume = Part(root, "Water", new Vector3(centre.X, LevelGeometry.WaterVolumeTop - 1.5f, centre.Z));
            volume.gameObject.tag = "Water";
            var box = volume.gameObject.AddComponent<BoxCollider>();
            box.size = new Vector3(width, 3f, length);
            box.isTrigger = true;

            var surface = Part(root, "Water surface", new Vector3(centre.X, LevelGeometry.WaterSurface, centre.Z));
            surface.localScale = new Vector3(width / 10f, 1f, length / 10f);
            var look = MeshRenderer.Attach(surface.gameObject, Mesh.Plane(8), kit.Material(theme, LevelSurface.Water));
            look.castShadows = false;
            Themed(look, LevelSurface.Water, kit);

            // Floating sweets that bob on the water beside the lanes.
            var rng = new Random(2000 + index);
            float spread = MathF.Max(-LevelGeometry.LaneOffset(level, 0), LevelGeometry.LaneOffset(level, LevelGeometry.LaneCount(level) - 1));
            for (int i = 0; i < 16; i++)
            {
                float side = i % 2 == 0 ? -1f : 1f;
                float s = -startLength * 0.7f + (float)rng.NextDouble() * (course.Length + startLength * 0.7f);
                float lateral = side * (spread + 4.5f + (float)rng.NextDouble() * 10f);
                var at = s >= 0f ? course.Point(s, lateral) : new Vector3(PlayerX + side * (fieldWidth * 0.5f + 3f + (float)rng.NextDouble() * 10f) , 0f, startLength + s);
                var prop = Part(root, "Floating sweet", new Vector3(at.X, LevelGeometry.WaterSurface + 0.1f, at.Z));
                float size = 0.6f + (float)rng.NextDouble() * 0.6f;
                prop.localScale = new Vector3(size, size * 0.45f, size);
                var kind = i % 3 == 0 ? LevelSurface.Sprinkle : LevelSurface.Accent;
                var mesh = i % 3 == 1 ? MeshBuilder.Torus(0.4f, 0.18f, 20, 10) : Mesh.Sphere(16, 10);
                Themed(MeshRenderer.Attach(prop.gameObject, mesh, kit.Material(theme, kind)), kind, kit);
                var bob = prop.gameObject.AddComponent<WaterBob>();
                bob.Height = 0.08f;
                bob.Period = 1.5f + (float)rng.NextDouble();
            }
            BuildWorld(rng, spread);
        }

        // The theme's world round the course: its set pieces again, big and far out in the water, so
        // that every theme is a place of its own whatever the level places itself.
        private void BuildWorld(Random rng, float spread)
        {
            var set = ThemeProps.Pieces(theme);
            for (int i = 0; i < 12; i++)
            {
                float side = i % 2 == 0 ? -1f : 1f;
                float s = -startLength + (float)rng.NextDouble() * (course.Length + startLength + 20f);
                float lateral = side * (spread + 20f + (float)rng.NextDouble() * 25f);
                var at = s >= 0f ? course.Point(MathF.Min(s, course.Length), lateral) : new Vector3(PlayerX + lateral, 0f, startLength + s);
                float scale = 2.5f + (float)rng.NextDouble() * 2.5f;
                ThemeProps.Build(root, theme, set[i % set.Count], new Vector3(at.X, LevelGeometry.WaterSurface - 0.5f, at.Z), (float)rng.NextDouble() * 360f, scale, onWater: false);
            }
        }

        // The file's set pieces: beside the start area they stand on the field's edge, beside the
        // course they stand in the water (the small ones float and bob).
        private void BuildProps()
        {
            foreach (var prop in level.Props)
            {
                bool inStart = prop.At < 0f;
                var at = inStart ? new Vector3(PlayerX + prop.Side, 0f, startLength + prop.At) : course.Point(prop.At, prop.Side);
                bool onWater = !inStart || MathF.Abs(at.X) > fieldWidth * 0.5f + 0.5f;
                bool floats = prop.Piece is "duck" or "donut" or "lemonSlice" or "gem" or "cloud" or "heart";
                float y = onWater ? LevelGeometry.WaterSurface + (floats ? 0f : -0.4f) : 0f;
                float yaw = inStart ? 0f : course.At(prop.At).yaw + (prop.Side < 0f ? 20f : -20f);
                ThemeProps.Build(root, theme, prop.Piece, new Vector3(at.X, y, at.Z), yaw, prop.Scale, onWater && floats);
            }
        }

        // ------------------------------------------------------------------ paths

        private void BuildPaths()
        {
            float pathStart = course.PathStart;
            var (zoneAt, zoneYaw) = course.At(pathStart + 0.9f);
            var zone = Part(root, "Zone (short path)", zoneAt + course.RightAt(pathStart + 0.9f) * -PlayerX + Vector3.UnitY * 1.5f);
            zone.localRotation = Maths.Euler(0f, zoneYaw, 0f);
            zone.gameObject.AddComponent<BoxCollider>().size = new Vector3(fieldWidth, 3f, 0.6f);
            zone.gameObject.AddComponent<ChangeCharacterState>().CharacterState = CharacterState.ShortPath;

            var gaps = level.Path.Gaps;
            float from = 0f;
            for (int i = 0; i <= gaps.Count; i++)
            {
                float to = i < gaps.Count ? gaps[i].At : level.Path.Length;
                PathStrip(0f, null, from, to, $"Path (player) {i}", PlayerKerb);
                if (i < gaps.Count) from = gaps[i].At + gaps[i].Length;
            }
            foreach (int lane in LevelGeometry.OpponentLanes(level))
                PathStrip(LevelGeometry.LaneOffset(level, lane), LevelGeometry.OpponentPathWidth, 0f, level.Path.Length, $"Path (lane {lane})");

            foreach (var gap in gaps) GapWater(gap);
            foreach (var gap in gaps)
            {
                float first = LevelGeometry.PieceRowStart(gap);
                for (int lane = 0; lane < LevelGeometry.LaneCount(level); lane++)
                {
                    for (int k = 0; k < gap.Pieces; k++)
                        Piece(course.Point(pathStart + first + k * LevelGeometry.PieceSpacing, LevelGeometry.LaneOffset(level, lane) + (lane == playerLane ? gap.Offset : 0f)) + Vector3.UnitY * PieceHeight,
                            course.At(pathStart + first + k * LevelGeometry.PieceSpacing).yaw);
                }
                float rowWidth = course.PathWidthAt(first, level.Path.Width);
                if (LevelGeometry.RowNeedsShelf(gap, rowWidth))
                {
                    // A ledge beside the path under the row, from the path's edge to just past the pieces; it
                    // begins a few metres early, so that a character steering out in good time finds ground.
                    float side = MathF.Sign(gap.Offset), edge = rowWidth * 0.5f, outer = MathF.Abs(gap.Offset) + 0.8f;
                    float near = first - ShelfLeadIn, far = first + (gap.Pieces - 1) * LevelGeometry.PieceSpacing + 0.8f;
                    PathStrip(side * (edge + outer) * 0.5f, outer - edge + 0.02f, near, far, "Shelf", PlayerKerb);
                }
            }
            foreach (var row in level.Path.Coins)
                for (int k = 0; k < row.Count; k++) Coin(course.Point(pathStart + row.At + k * CoinRowDefinition.Spacing) + Vector3.UnitY * CoinHeight);
            foreach (var hazard in level.Path.Hazards)
            {
                var kind = level.HazardKinds.Find(hazard.Kind);
                if (kind is null)
                {
                    Log.Error($"{level.FileName}: no hazard kind '{hazard.Kind}'; it is left out.");
                    continue;
                }
                float s = pathStart + hazard.At;
                kind.Build(new HazardSite(root, course.Point(s), course.Rotation(s), course.PathWidthAt(hazard.At, level.Path.Width), theme, kit), hazard);
            }
        }

        // Water in a gap up to just under the path, also where a ramp has lifted the path: a character
        // that runs in without pieces falls in and the race ends, rather than wedging under the far edge.
        private void GapWater(GapDefinition gap)
        {
            float s = course.PathStart + gap.At + gap.Length * 0.5f;
            var (middle, yaw) = course.At(s);
            float top = middle.Y + LevelRails.ShallowWaterTop, bottom = LevelGeometry.WaterVolumeTop - 0.5f;
            var water = Part(root, "Water (gap)", new Vector3(middle.X, (top + bottom) * 0.5f, middle.Z));
            water.localRotation = Maths.Euler(0f, yaw, 0f);
            water.gameObject.tag = "Water";
            var box = water.gameObject.AddComponent<BoxCollider>();
            box.size = new Vector3(course.PathWidthAt(gap.At, level.Path.Width) + 0.4f, top - bottom, gap.Length + 0.2f);
            box.isTrigger = true;
        }

        // A strip of path beside the course (lateral metres right of it) from one distance along the
        // path to another: one slab per straight piece of the course, each a little longer than its
        // piece so that neighbours overlap where the course bends. Null width: the player's, narrowed where the file says.
        // The player's path is edged in the theme's deep accent, so its sides read against the path
        // and the water; the racers' strips keep the pale edge.
        private const LevelSurface PlayerKerb = LevelSurface.AccentDark;

        private void PathStrip(float lateral, float? width, float from, float to, string name, LevelSurface kerb = LevelSurface.Edge)
        {
            if (to - from < 0.01f) return;
            float pathStart = course.PathStart;
            bool player = width is null;
            var stations = player ? course.WidthStations(pathStart + from, pathStart + to, level.Path.Width) : course.Stations(pathStart + from, pathStart + to);
            for (int i = 1; i < stations.Count; i++)
            {
                float a = stations[i - 1], b = stations[i];
                float mid = (a + b) * 0.5f - pathStart;
                float w = width ?? course.PathWidthAt(mid, level.Path.Width);
                var p0 = course.Point(a, lateral);
                var p1 = course.Point(b, lateral);
                bool joinsBefore = i > 1, joinsAfter = i < stations.Count - 1;
                var slab = PathPiece(p0, p1, w, joinsBefore ? 0.08f : 0f, joinsAfter ? 0.08f : 0f, name, kerb);
                if (slab is null) continue;
                slab.AddComponent<RunDirection>();
                if (player && Railed(a - pathStart, b - pathStart)) LowRails(slab, w, Vector3.Distance(p0, p1));
            }
        }

        // Low rails line the wide exit off the bridge, where a runner coming off the bricks most often
        // steers too late, but never beside a row of pieces, whose shelf a runner must be free to step
        // onto. The bends have only their width: a rail round a bend would carry a runner who never
        // steers all the way round it.
        private bool Railed(float from, float to)
        {
            if (level.Path.Edges == PathEdges.None) return false;
            if (to > level.Path.ExitLength + 0.01f) return false;
            foreach (var gap in level.Path.Gaps)
            {
                float first = LevelGeometry.PieceRowStart(gap);
                if (to > first - ShelfLeadIn - 1f && from < gap.At + gap.Length + 0.5f) return false;
            }
            return to < level.Path.Length - LevelGeometry.FinishBeforePathEnd - 1f;
        }

        /// <summary>Height of the low rails along the forgiving stretches of the path: a runner drifting into one slides along it.</summary>
        public const float RailHeight = 0.45f;

        private void LowRails(GameObject slab, float width, float length)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var rail = Part(slab.transform, "Low rail", new Vector3(side * (width * 0.5f - 0.1f), RailHeight * 0.5f, 0f));
                var box = rail.gameObject.AddComponent<BoxCollider>();
                box.size = new Vector3(0.2f, RailHeight, length + 0.1f);
                var look = Part(rail, "Look", Vector3.Zero);
                look.localScale = new Vector3(0.2f, RailHeight, length + 0.1f);
                var renderer = MeshRenderer.Attach(look.gameObject, Mesh.RoundedBox(Vector3.One, 0.08f), kit.Material(theme, LevelSurface.Accent));
                Themed(renderer, LevelSurface.Accent, kit);
            }
        }

        private GameObject? PathPiece(Vector3 p0, Vector3 p1, float width, float extendBefore, float extendAfter, string name, LevelSurface kerb)
        {
            var d = p1 - p0;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float length = d.Length();
            if (length < 0.01f) return null;
            var dir = d / length;
            var centre = (p0 + p1) * 0.5f + dir * ((extendAfter - extendBefore) * 0.5f);
            length += extendBefore + extendAfter;
            var rotation = Maths.Euler(-MathF.Atan2(d.Y, flat) * Maths.Rad2Deg, MathF.Atan2(d.X, d.Z) * Maths.Rad2Deg, 0f);
            var slab = Slab(name, centre, new Vector2(width, length), LevelSurface.Path);
            slab.transform.localRotation = rotation;
            // Kerbs along both edges, flush with the top, and down the slab's sides: the edges read
            // clearly from behind.
            float band = kerb == LevelSurface.Edge ? 0.18f : 0.26f;
            foreach (float side in new[] { -1f, 1f })
            {
                var strip = Part(slab.transform, "Kerb", new Vector3(side * (width * 0.5f - band * 0.5f), 0.006f, 0f));
                strip.localScale = new Vector3(band, 0.012f, length);
                var look = MeshRenderer.Attach(strip.gameObject, Mesh.Box(), kit.Material(theme, kerb));
                look.castShadows = false;
                Themed(look, kerb, kit);
                if (kerb == LevelSurface.Edge) continue;
                var face = Part(slab.transform, "Kerb side", new Vector3(side * (width * 0.5f + 0.005f), -TopLayer * 0.5f, 0f));
                face.localScale = new Vector3(0.02f, TopLayer, length);
                var faceLook = MeshRenderer.Attach(face.gameObject, Mesh.Box(), kit.Material(theme, kerb));
                faceLook.castShadows = false;
                Themed(faceLook, kerb, kit);
            }
            return slab;
        }

        private void Piece(Vector3 at, float yaw)
        {
            var piece = EngineObject.Instantiate(kit.Placable, root);
            piece.transform.localPosition = at;
            piece.transform.localRotation = Maths.Euler(0f, yaw, 0f);
        }

        private void Coin(Vector3 at)
        {
            var go = Part(root, "Coin", at).gameObject;
            go.AddComponent<SphereCollider>().radius = 0.5f;
            var coin = go.AddComponent<Coin>();
            coin.CollectSound = kit.CoinSound();
            go.AddComponent<GameScene.CoinSparkle>();
            var disc = Part(go.transform, "Disc", Vector3.Zero);
            disc.localRotation = Maths.Euler(90f, 0f, 0f);
            disc.localScale = new Vector3(0.62f, 0.1f, 0.62f);
            MeshRenderer.Attach(disc.gameObject, Mesh.Cylinder(24), CoinGold);
            var rim = Part(go.transform, "Rim", Vector3.Zero);
            rim.localRotation = Maths.Euler(90f, 0f, 0f);
            MeshRenderer.Attach(rim.gameObject, MeshBuilder.Torus(0.3f, 0.045f, 24, 8), CoinRim);
        }

        private static readonly Material CoinGold = new("Coin gold", Color.FromHex("#ffc93c")) { emission = 0.3f };
        private static readonly Material CoinRim = new("Coin rim", Color.FromHex("#e09a1f")) { emission = 0.2f };
        // ------------------------------------------------------------------ finish

        private TriggerBase BuildFinish()
        {
            // The path ends straight on: the gate and the podium stand square across every lane there.
            float finishS = course.Length - LevelGeometry.FinishBeforePathEnd;
            float yaw = course.At(finishS).yaw;
            var turn = Maths.Euler(0f, yaw, 0f);
            // x across the lanes (0 = the middle of the field), dz along the course from the gate.
            Vector3 At(float x, float y, float dz) => course.Point(finishS + dz, x - PlayerX) + Vector3.UnitY * y;

            // A common podium past the gate, so that every racer stops on solid ground.
            float podium = LevelGeometry.FinishBeforePathEnd - 0.5f;
            Slab("Podium", At(0f, 0f, 0.5f + podium * 0.5f), new Vector2(fieldWidth, podium), LevelSurface.Ground).transform.localRotation = turn;
            Fence(At(0f, 0f, LevelGeometry.FinishBeforePathEnd + 0.15f), fieldWidth + 0.3f, 90f + yaw);

            var finish = Part(root, "Finish", At(0f, 2f, 0f));
            finish.localRotation = turn;
            finish.gameObject.AddComponent<BoxCollider>().size = new Vector3(fieldWidth, 4f, 1f);
            var line = finish.gameObject.AddComponent<FinishLine>();

            // The gate: two posts, a banner, and a chequered line across every lane.
            float half = fieldWidth * 0.5f + 0.3f;
            foreach (float side in new[] { -1f, 1f })
            {
                var post = Part(root, "Gate post", At(side * half, 1.1f, 0f));
                post.localScale = new Vector3(0.5f, 2.6f, 0.5f);
                Themed(MeshRenderer.Attach(post.gameObject, Mesh.Cylinder(16), kit.Material(theme, LevelSurface.Edge)), LevelSurface.Edge, kit);
                var ball = Part(root, "Gate ball", At(side * half, 3.9f, 0f));
                ball.localScale = new Vector3(0.8f, 0.8f, 0.8f);
                Themed(MeshRenderer.Attach(ball.gameObject, Mesh.Sphere(), kit.Material(theme, LevelSurface.Sprinkle)), LevelSurface.Sprinkle, kit);
            }
            var banner = Part(root, "Gate banner", At(0f, 3.55f, 0f));
            banner.localRotation = turn;
            banner.localScale = new Vector3(half * 2f, 0.8f, 0.25f);
            Themed(MeshRenderer.Attach(banner.gameObject, Mesh.RoundedBox(Vector3.One, 0.1f), kit.Material(theme, LevelSurface.Accent)), LevelSurface.Accent, kit);
            int tiles = (int)(fieldWidth / 0.5f);
            for (int i = 0; i < tiles; i++)
                for (int row = 0; row < 2; row++)
                {
                    var tile = Part(root, "Finish tile", At(-fieldWidth * 0.5f + (i + 0.5f) * 0.5f, 0.008f, -0.25f + row * 0.5f));
                    tile.localRotation = turn;
                    tile.localScale = new Vector3(0.5f, 0.012f, 0.5f);
                    MeshRenderer.Attach(tile.gameObject, Mesh.Box(), (i + row) % 2 == 0 ? CheckerLight : CheckerDark).castShadows = false;
                }
            return line;
        }

        private static readonly Material CheckerLight = new("Finish light", Color.FromHex("#fffaf4"));
        private static readonly Material CheckerDark = new("Finish dark", Color.FromHex("#4a3b52"));

        // ------------------------------------------------------------------ navigation and racers

        /// <summary>
        /// Area 0 is the racers' part of the field, the player's part has an area of its own, each lane has its own area for its
        /// bridge and path, so an agent whose mask holds the field and its lane keeps to its lane.
        /// The surface lies <see cref="LevelGeometry.NavLift"/> above the ground.
        /// </summary>
        private NavSurface BuildNavigation()
        {
            var nav = Part(root, "Navigation", new Vector3(0f, LevelGeometry.NavLift, 0f)).gameObject.AddComponent<NavSurface>();
            float half = fieldWidth * 0.5f - 0.4f;
            float px = PlayerX;
            // The racers' field left and right of the player's part, and the player's part on its own.
            Rect(nav, -half, px - PlayerFieldHalfWidth - 0.3f, 0.3f, startLength, 0);
            Rect(nav, px + PlayerFieldHalfWidth + 0.3f, half, 0.3f, startLength, 0);
            Rect(nav, px - PlayerFieldHalfWidth + 0.4f, px + PlayerFieldHalfWidth - 0.4f, 0.3f, startLength, PlayerFieldArea);
            // Each lane's bridge and path follow the course: one quad per straight piece of it, each
            // sharing its far edge with the next one's near edge, so the lane joins up end to end.
            float finishS = course.Length - LevelGeometry.FinishBeforePathEnd + 1.5f;
            for (int lane = 0; lane < LevelGeometry.LaneCount(level); lane++)
            {
                float d = LevelGeometry.LaneOffset(level, lane);
                float bw = LevelGeometry.BrickWidth * 0.5f - 0.2f;
                float pw = (lane == playerLane ? level.Path.Width : LevelGeometry.OpponentPathWidth) * 0.5f - 0.4f;
                int area = LevelGeometry.LaneArea(lane);
                Strip(nav, 0f, course.PathStart, d, bw, area);
                Strip(nav, course.PathStart, finishS, d, pw, area);
            }
            return nav;
        }

        private void Strip(NavSurface nav, float from, float to, float lateral, float half, int area)
        {
            var stations = course.Stations(from, to);
            for (int i = 1; i < stations.Count; i++)
            {
                float a = stations[i - 1], b = stations[i];
                nav.AddQuad(course.Point(a, lateral - half), course.Point(a, lateral + half), course.Point(b, lateral + half), course.Point(b, lateral - half), area);
            }
        }

        private static void Rect(NavSurface nav, float x0, float x1, float z0, float z1, int area)
        {
            if (x1 - x0 < 0.05f || z1 - z0 < 0.05f) return;
            nav.AddRectangle(new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f), new Vector2(x1 - x0, z1 - z0), area);
        }

        private Opponent[] BuildRacers(LevelStartPoint start)
        {
            var racers = new List<Opponent>();
            int spawn = 1;
            foreach (int lane in LevelGeometry.OpponentLanes(level))
            {
                int mask = (1 << 0) | (1 << LevelGeometry.LaneArea(lane));
                float speed = level.Opponents.SpeedOf(spawn - 1);
                var go = kit.BuildRacer(speed, mask, $"Racer {lane}");
                go.SetActive(false);
                go.transform.SetParent(root, worldPositionStays: false);
                go.transform.position = start.SpawnPoints[spawn++].position;
                go.transform.rotation = root.rotation;
                var racer = go.GetComponent<Opponent>();
                var agent = go.GetComponent<NavAgent>();
                if (racer is null || agent is null)
                {
                    Log.Error($"{level.FileName}: the racer for lane {lane} has no Opponent or NavAgent; it is left out.");
                    continue;
                }
                agent.speed = speed;
                agent.areaMask = mask;
                racer.snowRate = level.Start.SnowRate;
                racers.Add(racer);
            }
            return racers.ToArray();
        }

        // ------------------------------------------------------------------ pieces of ground

        /// <summary>A block of ground whose top is at <paramref name="topCentre"/>: a coloured top over a darker body.</summary>
        private GameObject Slab(string name, Vector3 topCentre, Vector2 size, LevelSurface surface)
        {
            var go = Part(root, name, topCentre).gameObject;
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(size.X, SlabDepth, size.Y);
            box.center = new Vector3(0f, -SlabDepth * 0.5f, 0f);

            var top = Part(go.transform, "Top", new Vector3(0f, -TopLayer * 0.5f, 0f));
            top.localScale = new Vector3(size.X, TopLayer, size.Y);
            Themed(MeshRenderer.Attach(top.gameObject, Mesh.Box(), kit.Material(theme, surface)), surface, kit);
            var body = Part(go.transform, "Body", new Vector3(0f, -TopLayer - (SlabDepth - TopLayer) * 0.5f, 0f));
            body.localScale = new Vector3(size.X - 0.06f, SlabDepth - TopLayer, size.Y - 0.06f);
            Themed(MeshRenderer.Attach(body.gameObject, Mesh.Box(), kit.Material(theme, LevelSurface.GroundSide)), LevelSurface.GroundSide, kit);
            return go;
        }

        /// <summary>A candy fence of <paramref name="length"/> metres along local z turned by <paramref name="yaw"/>: a low rail on posts over a taller invisible wall.</summary>
        private void Fence(Vector3 foot, float length, float yaw)
        {
            if (length < 0.05f) return;
            var go = Part(root, "Fence", foot);
            go.localRotation = Maths.Euler(0f, yaw, 0f);
            var wall = go.gameObject.AddComponent<BoxCollider>();
            wall.size = new Vector3(0.3f, FenceHeight, length);
            wall.center = new Vector3(0f, FenceHeight * 0.5f, 0f);
            var rail = Part(go, "Rail", new Vector3(0f, 0.55f, 0f));
            rail.localScale = new Vector3(0.16f, 0.16f, length);
            Themed(MeshRenderer.Attach(rail.gameObject, Mesh.RoundedBox(Vector3.One, 0.3f), kit.Material(theme, LevelSurface.Accent)), LevelSurface.Accent, kit);
            int posts = Math.Max(2, (int)(length / 1.5f) + 1);
            for (int i = 0; i < posts; i++)
            {
                var post = Part(go, "Post", new Vector3(0f, 0.35f, -length * 0.5f + length * i / (posts - 1)));
                post.localScale = new Vector3(0.22f, 0.35f, 0.22f);
                Themed(MeshRenderer.Attach(post.gameObject, Mesh.Capsule(12, 4), kit.Material(theme, LevelSurface.Edge)), LevelSurface.Edge, kit);
            }
        }

        private void Wall(string name, Vector3 centre, Vector3 size) =>
            Part(root, name, centre).gameObject.AddComponent<BoxCollider>().size = size;

        private Transform Part(Transform parent, string name, Vector3 local) => LevelBuilder.Part(parent, name, local);
    }
}
