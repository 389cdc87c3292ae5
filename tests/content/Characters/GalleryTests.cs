/*
 * Loads the named gallery scene into a fresh headless engine, runs it for 90 steps and fails if it
 * has no main camera or logs a warning or error.
 */
namespace MallowDash.Content.Tests.Characters;

public sealed class GalleryTests : IDisposable
{
    private readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(CharacterGallery.CharactersScene)]
    [InlineData(CharacterGallery.RacersScene)]
    [InlineData(CharacterGallery.ThemesScene)]
    [InlineData(CharacterGallery.PlayScene)]
    [InlineData(CharacterGallery.HatsScene)]
    public void EveryGallerySceneBuildsAndRunsQuietly(string name)
    {
        // LoadScene finds a scene by its name, so registration has to come first.
        CharacterGallery.RegisterScenes();
        scene.Host.LoadScene(name);
        scene.Host.Step(90);

        Assert.Equal(name, Platform.Scenes.activeScene.name);
        Assert.NotNull(Platform.Camera.main);
        Assert.Empty(scene.Problems);
    }
}
