namespace MallowDash.Game.Frontend;

/// <summary>
/// A small tag over each racer's head, the same colour, shape and number as its dot on the progress
/// bar, so the dot ahead of the player's is known for the racer on screen, whatever colours the
/// player tells apart. A tag shows only inside <see cref="area"/> (the view less the HUD's top band)
/// and only while its racer is in front of the camera and still racing.
/// </summary>
[ExecutionOrder(GameOrder.WorldMarker)]
public sealed class RacerTags : Behaviour
{
    public RectTransform? area;

    /// <summary>One tag per racer, in the level's racer order; tags beyond the level's racers stay hidden.</summary>
    public RectTransform[] tags = [];

    /// <summary>Widgets inside the area (badges, banners) that hide a tag they would cover.</summary>
    public RectTransform[] keepClear = [];

    /// <summary>Metres above a racer's pivot where its tag's lower edge sits: just over the head.</summary>
    public float aboveHead = 1.25f;

    /// <summary>Racers further from the camera than this show no tag: a dot over a speck helps no one.</summary>
    public float reach = 45f;

    private Level? level;

    protected override void LateUpdate()
    {
        if (level is null || level.IsDestroyed || !level.gameObject.activeInHierarchy)
            level = PlayedLevel.Find();
        var racers = level?.Opponents;
        var camera = Camera.main;
        for (int i = 0; i < tags.Length; i++)
        {
            var tag = tags[i];
            if (tag is null) continue;
            var racer = racers is not null && i < racers.Length ? racers[i] : null;
            bool shown = racer is not null && !racer.IsDestroyed && racer.gameObject.activeInHierarchy && camera is not null && area is not null
                && Place(tag, racer.transform.position + Vector3.UnitY * aboveHead, camera, area);
            if (tag.gameObject.activeSelf != shown) tag.gameObject.SetActive(shown);
        }
    }

    // Puts the tag's lower edge at the point on the screen; false when that is behind the camera, too far or outside the area.
    private bool Place(RectTransform tag, Vector3 head, Camera camera, RectTransform area)
    {
        var screen = camera.WorldToScreenPoint(head);
        if (screen.Z <= 0.5f || screen.Z > reach) return false;
        var local = area.ScreenToLocal(new Vector2(screen.X, screen.Y));
        var half = area.rect.size * 0.5f;
        var size = tag.sizeDelta;
        var at = new Vector2(local.X, local.Y + size.Y * 0.5f);
        if (at.X - size.X * 0.5f < -half.X || at.X + size.X * 0.5f > half.X || at.Y - size.Y * 0.5f < -half.Y || at.Y + size.Y * 0.5f > half.Y) return false;
        tag.anchoredPosition = at;
        return BridgePointer.ClearOf(tag, keepClear, area.lossyUiScale.Y) == 0f;
    }
}
