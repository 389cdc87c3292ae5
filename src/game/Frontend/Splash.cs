namespace MallowDash.Game.Frontend;

/// <summary>The first screen: loads the main menu in the background and starts the analytics service.</summary>
public class Splash : LoadingScreen
{
    protected override string NextSceneName => GameData.Scenes.MainMenu;

    protected override void OnLoadStarted() => AnalyticsMiddleware.Initialize();
}
