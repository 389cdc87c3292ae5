namespace MallowDash.Game.Frontend;

/// <summary>The loading screen before a level: loads the scene named in its content.</summary>
public class SceneLoader : LoadingScreen
{
    public string sceneName = "Game";

    protected override string NextSceneName => sceneName;
}
