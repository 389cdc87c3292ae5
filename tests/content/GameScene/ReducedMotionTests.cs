/*
 * Steps a level's intro headless with reduced motion off and on, tracking how far the main camera
 * gets from where the race camera begins. Held still, it must stay within half a unit and hand
 * over within 90 steps; otherwise it must stray more than 5 units.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

public class ReducedMotionTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void With_reduced_motion_the_intro_holds_still_where_the_race_camera_begins(int reducedMotion, bool still)
    {
        var store = new MemorySettingsStore();
        store.SetInt(CameraShake.ReducedMotionKey, reducedMotion);
        using var host = new EngineHost(store, rethrowExceptions: true);
        GameContent.RegisterAll(new GameContentOptions { Level = 2 });
        host.LoadScene(GameSceneBuilder.SceneName);
        var manager = Scenes.FindActive<GameManager>()!;
        // Level numbers count from one and the array from zero, so level 2 is levels[1].
        var spawn = manager.levels[1].StartPoint.SpawnPoints[0].position;
        var raceCamera = spawn + GameSceneBuilder.FollowOffset;

        float farthest = 0f;
        int frames = host.StepUntil(() =>
        {
            // Sampled inside the wait, so the peak over the intro counts, not the last position.
            farthest = MathF.Max(farthest, Vector3.Distance(Camera.main!.transform.position, raceCamera));
            return manager.cameraController!.gameObject.activeSelf;
        }, 10 * 60, "the intro to end");

        if (still)
        {
            Assert.InRange(farthest, 0f, 0.5f);
            Assert.InRange(frames, 1, 90);
        }
        else Assert.True(farthest > 5f, "the intro sweeps over the course");
    }
}
