using MallowDash.Game.Autoplay;

namespace MallowDash.Game.Frontend;

/// <summary>
/// An arrow on the HUD over the mouth of the player's bridge while the character gathers snow, so the
/// way on is never lost. It points down at the mouth from just above it; where the mouth lies under
/// the HUD's top band, beside the view or behind the camera, the arrow waits at that edge of
/// <see cref="area"/> (the view left free by the other widgets) pointing the way to it. It never
/// sits under a widget, in portrait or landscape. Hidden once the character is on its bridge.
/// </summary>
[ExecutionOrder(GameOrder.WorldMarker)]
public sealed class BridgePointer : Behaviour
{
    /// <summary>Which way the arrow points.</summary>
    public enum Way { Down, Up, Left, Right }

    /// <summary>The part of the view the arrow may use: the whole view less the HUD's bands.</summary>
    public RectTransform? area;

    /// <summary>The arrow, a child of <see cref="area"/> anchored at its middle.</summary>
    public RectTransform? marker;
    public Image? arrow;

    /// <summary>The arrow's pictures, by <see cref="Way"/>.</summary>
    public Sprite?[] sprites = new Sprite?[4];

    /// <summary>Widgets inside <see cref="area"/> (badges, banners) that the arrow moves down out of while they show.</summary>
    public RectTransform[] keepClear = [];

    /// <summary>Reference units between the mouth and the arrow's middle, above it.</summary>
    public float lift = 80f;

    /// <summary>Metres before the mouth from which the character counts as on its bridge.</summary>
    public float OnBridgeFrom = -0.3f;

    public Way Pointing { get; private set; }

    public bool Shown => marker is not null && marker.gameObject.activeSelf;

    private Player? player;
    private Level? level;
    private CourseMap? map;

    protected override void LateUpdate()
    {
        if (player is null || player.IsDestroyed) player = Scenes.FindActive<Player>();
        if (level is null || level.IsDestroyed || !level.gameObject.activeInHierarchy)
        {
            level = PlayedLevel.Find();
            map = level is null ? null : CourseMap.FromCourse(level) ?? CourseMap.FromScene(level, SpawnOf(level));
        }
        var camera = Camera.main;
        bool wanted = player is not null && map is not null && camera is not null && area is not null && marker is not null
            && player.CharacterState == CharacterState.BridgeRace && map.Along(player.transform.position) < OnBridgeFrom;
        if (marker is not null && marker.gameObject.activeSelf != wanted) marker.gameObject.SetActive(wanted);
        if (!wanted) return;

        var screen = camera!.WorldToScreenPoint(map!.BridgeStart);
        var at = Place(area!.ScreenToLocal(new Vector2(screen.X, screen.Y)), screen.Z > 0f, area.rect.size, marker!.sizeDelta, lift, out var way);
        marker.anchoredPosition = at;
        at.Y -= ClearOf(marker, keepClear, area.lossyUiScale.Y);
        // A gentle bob back from the way it points, so it catches the eye without moving off its mark
        // or into a widget.
        float bob = Bob * (0.5f + 0.5f * MathF.Sin(Time.time * 5f));
        var back = way switch { Way.Down => new Vector2(0f, 1f), Way.Up => new Vector2(0f, -1f), Way.Left => new Vector2(1f, 0f), _ => new Vector2(-1f, 0f) };
        marker.anchoredPosition = at + back * bob;
        if (way != Pointing || arrow is not null && arrow.sprite is null)
        {
            Pointing = way;
            if (arrow is not null && sprites[(int)way] is { } sprite) arrow.sprite = sprite;
        }
    }

    /// <summary>
    /// Where the arrow goes in the area's units (from its middle) for a mouth seen at
    /// <paramref name="mouth"/> (same units), and which way it points: just above the mouth pointing
    /// down when that fits, otherwise at the nearest edge of the area that the mouth lies past
    /// (kept in by half the arrow's size and the bob), pointing toward it.
    /// </summary>
    public static Vector2 Place(Vector2 mouth, bool inFront, Vector2 areaSize, Vector2 arrowSize, float lift, out Way way)
    {
        var half = areaSize * 0.5f - arrowSize * 0.5f - new Vector2(12f, 12f);
        half = Vector2.Max(half, Vector2.Zero);
        // Behind the camera the projection is mirrored: the mouth is then somewhere below the view.
        if (!inFront) mouth = new Vector2(-mouth.X, -areaSize.Y);
        var at = mouth + new Vector2(0f, lift);
        way = Way.Down;
        if (at.Y > half.Y) way = Way.Up;
        else if (at.X < -half.X) way = Way.Left;
        else if (at.X > half.X) way = Way.Right;
        else if (at.Y < -half.Y) way = Way.Down;
        return Vector2.Clamp(at, -half, half);
    }

    private const float Bob = 10f;

    /// <summary>
    /// Reference units the marker must move down to clear every showing widget it overlaps (in the
    /// order given, so a widget under another one is cleared too), with a bob's room to spare.
    /// </summary>
    public static float ClearOf(RectTransform marker, RectTransform[] widgets, float unit)
    {
        if (unit <= 0f) return 0f;
        float down = 0f;
        var own = marker.screenRect;
        foreach (var widget in widgets)
        {
            if (widget is null || widget.IsDestroyed || !widget.gameObject.activeInHierarchy) continue;
            var w = widget.screenRect;
            var moved = new Rect(own.x, own.y - down * unit, own.width, own.height);
            bool overlaps = moved.xMin < w.xMax && moved.xMax > w.xMin && moved.yMin < w.yMax && moved.yMax + Bob * unit > w.yMin;
            if (overlaps) down += (moved.yMax - w.yMin) / unit + Bob + 4f;
        }
        return down;
    }

    private static Vector3 SpawnOf(Level level) =>
        level.StartPoint?.SpawnPoints is { Count: > 0 } points ? points[0].position : level.transform.position;
}
