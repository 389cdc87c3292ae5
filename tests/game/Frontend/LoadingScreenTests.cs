namespace MallowDash.Game.Tests.Frontend;

public class LoadingScreenTests
{
    private static (SceneLoader loader, Label label, Image bar) BuildLoadingScene(EngineHost host, float loadingTime, float nextSceneLoadSeconds)
    {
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
        Assert.Equal(["12", "25", "37", "50", "62", "75", "87", "100"], shown);
        host.Step();
        Assert.Equal("Next", Scenes.activeScene.name);
    }

    [Fact]
    public void Slow_load_holds_the_bar_full_until_the_scene_is_ready()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (_, label, bar) = BuildLoadingScene(host, loadingTime: 0.5f, nextSceneLoadSeconds: 2f);
        host.Step(60);
        Assert.Equal("100", label.text);
        Assert.Equal(1f, bar.fillAmount);
        Assert.Equal("Loading", Scenes.activeScene.name);
        host.StepUntil(() => Scenes.activeScene.name == "Next", 120, "the slow scene to take over");
    }

    [Fact]
    public void Work_the_next_scene_waits_for_keeps_it_from_being_built_until_done()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        int builds = 0;
        bool ready = false;
        Scenes.Register("Counted", () => { builds++; new GameObject("counted-scene"); });
        Scenes.Register("Waiting", () =>
        {
            var loader = new GameObject("loading").AddComponent<SceneLoader>();
            loader.sceneName = "Counted";
            loader.loadingTime = 0.25f;
            loader.readyToLoad = () => ready;
        });
        host.LoadScene("Waiting");
        host.Step(60);
        Assert.Equal(0, builds);
        Assert.Equal("Waiting", Scenes.activeScene.name);
        ready = true;
        host.StepUntil(() => Scenes.activeScene.name == "Counted", 5, "the scene waited for");
        Assert.Equal(1, builds);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Screen_without_a_positive_time_goes_on_as_soon_as_the_scene_is_ready(float loadingTime)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        BuildLoadingScene(host, loadingTime, nextSceneLoadSeconds: 0f);
        host.StepUntil(() => Scenes.activeScene.name == "Next", 5, "the next scene");
    }
}
