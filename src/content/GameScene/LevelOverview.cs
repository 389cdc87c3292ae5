namespace MallowDash.Content.GameScene;

/// <summary>
/// A level seen from straight above, for a level designer: the game camera is taken off its rig and
/// hung over the middle of the level being played, far enough up to hold the whole course, looking
/// down. The race does not start (the intro is skipped and nothing moves the camera again).
/// </summary>
public sealed class LevelOverview : Behaviour
{
    /// <summary>How much of the picture's shorter side the level may fill.</summary>
    public const float Fill = 0.92f;

    /// <summary>Hangs the main camera over the active level of the loaded game scene; false when there is none.</summary>
    public static bool Show()
    {
        var manager = Scenes.FindActive<GameManager>();
        var camera = Camera.main;
        if (manager is null || camera is null || manager.levels.Count == 0) return false;
        var level = manager.CurrentLevel;
        var overview = camera.gameObject.AddComponent<LevelOverview>();
        overview.level = level;
        // The camera's rig and its mount would pull it back behind the character.
        if (camera.GetComponent<CameraMount>() is { } mount) mount.enabled = false;
        manager.cameraController?.gameObject.SetActive(false);
        manager.cutscene?.gameObject.SetActive(false);
        // The theme's fog is set for a camera behind the character: from high above it would hide the level.
        Lighting.settings.fog = false;
        overview.Place();
        return true;
    }

    private Level? level;

    // The intro would move the camera on the next frames; keep it where it is.
    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (level is null || level.IsDestroyed) return;
        var camera = GetComponent<Camera>()!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var collider in level.GetComponentsInChildren<Collider>())
        {
            if (collider.isTrigger || collider.gameObject.CompareTag("Water")) continue;
            var b = collider.bounds;
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
        }
        if (min.X > max.X) return;
        var centre = (min + max) * 0.5f;
        var size = max - min;
        float aspect = MathF.Max(0.1f, (float)Screen.width / Math.Max(1, Screen.height));
        float halfFov = camera.fieldOfView * 0.5f * Maths.Deg2Rad;
        // Far enough up that the level's length fits the height and its width the width.
        float height = MathF.Max(size.Z * 0.5f / MathF.Tan(halfFov), size.X * 0.5f / (MathF.Tan(halfFov) * aspect)) / Fill;
        // The course's far corners lie farther than straight down: the far plane and the fog both go
        // past them (a far plane pushed back alone left a long level drawn as blank fog).
        var eye = centre + Vector3.UnitY * height;
        float farthest = Vector3.Distance(eye, new Vector3(min.X, min.Y, min.Z));
        farthest = MathF.Max(farthest, Vector3.Distance(eye, new Vector3(max.X, min.Y, max.Z)));
        farthest = MathF.Max(farthest, Vector3.Distance(eye, new Vector3(min.X, min.Y, max.Z)));
        farthest = MathF.Max(farthest, Vector3.Distance(eye, new Vector3(max.X, min.Y, min.Z)));
        camera.farClipPlane = MathF.Max(camera.farClipPlane, farthest + 50f);
        var lighting = Lighting.settings;
        lighting.fogStartDistance = MathF.Max(lighting.fogStartDistance, farthest);
        lighting.fogEndDistance = MathF.Max(lighting.fogEndDistance, farthest * 1.5f);
        // Looking straight down with the course running up the picture.
        transform.SetPositionAndRotation(eye, Maths.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
    }
}
