/*
 * Checks when a loading scene hands over to the next one, stepping a simulated engine frame by
 * frame. Most tests go through BuildLoadingScene, which registers both scenes, loads the loading
 * one and hands back its parts; the test of awaited work registers its own pair. Each test creates
 * its host first, then reads the active scene's name after a known number of steps to see whether
 * the handover has happened.
 */
namespace MallowDash.Game.Tests.Frontend;

public class LoadingScreenTests
{
    private static (SceneLoader loader, Label label, Image bar) BuildLoadingScene(EngineHost host, float loadingTime, float nextSceneLoadSeconds)
    {
        // Filled in by the "Loading" factory below, which has to run within LoadScene: the tuple
        // copies these references on return, so a later build would leave the caller with nulls.
        SceneLoader loader = null!;
        Label label = null!;
        Image bar = null!;
        Scenes.Register("Next", () => new GameObject("next-scene"), nextSceneLoadSeconds);
        Scenes.Register("Loading", () =>
        {
            var go = new GameObject("loading");
            label = go.AddComponent<Label>();
            bar = go.AddComponent<Image>();
            loader = go.AddComponent<SceneLoader>();
            loader.sceneName = "Next";
            loader.loadingTime = loadingTime;
            loader.loadingFiller = bar;
            loader.progressText = label;
        });
        host.LoadScene("Loading");
        return (loader, label, bar);
    }

    [Fact]
    public void Bar_fills_by_elapsed_time_and_lets_the_scene_in_on_the_last_step()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Time.maximumDeltaTime = 1f; // frames of a quarter second count in full here
        host.FrameSeconds = 0.25f;
        var (_, label, bar) = BuildLoadingScene(host, loadingTime: 2f, nextSceneLoadSeconds: 0f);

        var shown = new List<string>();
        for (int frame = 1; frame <= 8; frame++)
        {
            host.Step();
            shown.Add(label.text);
            Assert.Equal(frame / 8f, bar.fillAmount, 4);
            Assert.Equal("Loading", Scenes.activeScene.name);
        }
        // The percentage is cut, not rounded: frame 3 of 8 is 37.5 and shows 37. The eighth frame
        // fills the bar while the loading scene is still active, so the switch takes a ninth.
        Assert.Equal(["12", "25", "37", "50", "62", "75", "87", "100"], shown);
        host.Step();
        Assert.Equal("Next", Scenes.activeScene.name);
    }

    [Fact]
    public void Slow_load_holds_the_bar_full_until_the_scene_is_ready()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (_, label, bar) = BuildLoadingScene(host, loadingTime: 0.5f, nextSceneLoadSeconds: 2f);
        // At 1/60 s a frame this is one second, past the 0.5 s bar but short of the 2 s load.
        host.Step(60);
        Assert.Equal("100", label.text);
        Assert.Equal(1f, bar.fillAmount);
        Assert.Equal("Loading", Scenes.activeScene.name);
        host.StepUntil(() => Scenes.activeScene.name == "Next", 120, "the slow scene to take over");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Work_the_next_scene_needs_is_waited_for_when_the_time_is_up_and_the_scene_comes_on_the_same_frame(bool slowWork)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        int builds = 0;
        var work = new TaskCompletionSource();
        Scenes.Register("Counted", () => { builds++; new GameObject("counted-scene"); });
        Scenes.Register("Waiting", () =>
        {
            var loader = new GameObject("loading").AddComponent<SceneLoader>();
            loader.sceneName = "Counted";
            loader.loadingTime = 0.5f;
            loader.waitFor = work.Task;
        });
        host.LoadScene("Waiting");
        host.Step(10);
        Assert.Equal(0, builds);
        // The delay runs on real time while the frames are simulated, so the work can still be
        // pending when the loading time is up. The loader must then wait inside a frame; letting
        // frames pass meanwhile would push the count above 31.
        if (slowWork) Task.Run(async () => { await Task.Delay(300, TestContext.Current.CancellationToken); work.SetResult(); }, TestContext.Current.CancellationToken);
        else work.SetResult();

        int frames = 10 + host.StepUntil(() => Scenes.activeScene.name == "Counted", 60, "the scene waited for");
        Assert.Equal(1, builds);
        Assert.True(work.Task.IsCompleted);
        Assert.Equal(31, frames);   // half a second of 1/60 s frames, then the switch: as without any work
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Screen_without_a_positive_time_goes_on_as_soon_as_the_scene_is_ready(float loadingTime)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        BuildLoadingScene(host, loadingTime, nextSceneLoadSeconds: 0f);
        // Five frames leave no room for a timed wait, and a bar fraction divided by zero or a
        // negative time must not hold the switch back.
        host.StepUntil(() => Scenes.activeScene.name == "Next", 5, "the next scene");
    }
}
