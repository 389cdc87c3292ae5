namespace MallowDash.Content.Levels;

/// <summary>
/// A faint dotted line on the snow from the player's character to the mouth of its bridge, shown
/// while it rolls enough snow to pay for every brick still to lay: the moment to head for the bridge,
/// and the way there. Hidden otherwise, and always off the bridge itself.
/// </summary>
public sealed class BridgeGuide : Behaviour
{
    public const int Dots = 9;

    /// <summary>Where the line ends: the middle of the bridge's mouth, at the snow's top.</summary>
    public Vector3 BridgeMouth;

    /// <summary>The player's bricks; the snow wanted is what the unlaid ones cost.</summary>
    public BridgeBrick[] Bricks = [];

    public Transform[] dots = [];

    private Player? player;
    private bool shown = true;

    public bool Shown => shown;

    public static readonly Material DotMaterial = new("Bridge guide", new Color(1f, 1f, 1f, 0.55f)) { emission = 0.35f };

    public static BridgeGuide Build(Transform root, Vector3 mouth, BridgeBrick[] bricks)
    {
        var go = LevelBuilder.Part(root, "Bridge guide", Vector3.Zero).gameObject;
        var guide = go.AddComponent<BridgeGuide>();
        guide.BridgeMouth = root.TransformPoint(mouth);
        guide.Bricks = bricks;
        guide.dots = new Transform[Dots];
        for (int i = 0; i < Dots; i++)
        {
            var dot = LevelBuilder.Part(go.transform, "Guide dot", Vector3.Zero);
            dot.localScale = new Vector3(0.24f, 0.01f, 0.24f);
            MeshRenderer.Attach(dot.gameObject, Mesh.Cylinder(14), DotMaterial).castShadows = false;
            guide.dots[i] = dot;
        }
        guide.Show(false);
        return guide;
    }

    protected override void Update()
    {
        // The one character of the race (racers are not players).
        if (player is null || player.IsDestroyed) player = Scenes.FindActive<Player>();
        if (player is null || player.IsDestroyed || player.CharacterState != CharacterState.BridgeRace || !EnoughSnow(player))
        {
            Show(false);
            return;
        }
        var from = player.transform.position;
        var to = BridgeMouth;
        var line = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float length = line.Length();
        if (length < 1.2f || from.Z > to.Z)
        {
            Show(false);
            return;
        }
        Show(true);
        for (int i = 0; i < dots.Length; i++)
        {
            float t = (i + 1f) / (dots.Length + 1f);
            dots[i].position = new Vector3(from.X + line.X * t, to.Y + 0.015f, from.Z + line.Z * t);
        }
    }

    private bool EnoughSnow(Player player)
    {
        if (player.snowBallObject is null) return false;
        int unlaid = 0;
        foreach (var brick in Bricks)
            if (brick is not null && !brick.IsDestroyed && !brick.IsActive) unlaid++;
        return unlaid > 0 && player.snowBallObject.transform.localScale.X >= unlaid * player.snowBallScaleDecrement;
    }

    private void Show(bool on)
    {
        if (on == shown) return;
        shown = on;
        foreach (var dot in dots) dot.gameObject.SetActive(on);
    }
}
