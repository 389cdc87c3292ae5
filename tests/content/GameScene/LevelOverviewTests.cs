using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

/// <summary>--overview: the whole course seen from above, neither cut off by the far plane nor lost in fog.</summary>
public class LevelOverviewTests
{
    // Long levels (22, 24, the generated ones) hang the camera so high that the fog of the theme,
    // left where the race camera wants it, covered the whole course.
    [Theory]
    [InlineData(3)]
    [InlineData(22)]
    [InlineData(24)]
    [InlineData(200)]
    public void The_whole_course_lies_nearer_than_the_fog_and_the_far_plane(int level)
    {
        using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = level });
        host.LoadScene(GameSceneBuilder.SceneName);
        Assert.True(LevelOverview.Show());
        host.Step(3);

        var manager = Scenes.FindActive<GameManager>()!;
        var camera = Camera.main!;
        var eye = camera.transform.position;
        float farthest = 0f;
        foreach (var collider in manager.CurrentLevel.GetComponentsInChildren<Collider>())
        {
            if (collider.isTrigger || collider.gameObject.CompareTag("Water")) continue;
            var b = collider.bounds;
            foreach (var corner in new[] { b.min, b.max, new Vector3(b.min.X, b.min.Y, b.max.Z), new Vector3(b.max.X, b.min.Y, b.min.Z) })
                farthest = MathF.Max(farthest, Vector3.Distance(eye, corner));
        }
        Assert.True(farthest < camera.farClipPlane, $"course reaches {farthest} m, far plane {camera.farClipPlane} m");
        var lighting = Lighting.settings;
        Assert.True(!lighting.fog || farthest <= lighting.fogStartDistance, $"course reaches {farthest} m, fog starts at {lighting.fogStartDistance} m");
    }
}
