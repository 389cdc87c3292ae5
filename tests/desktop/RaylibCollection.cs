namespace MallowDash.Desktop.Tests;

/// <summary>
/// Tests that call into raylib in this process (a window, textures, the audio device, the device
/// reader) take turns: raylib keeps one window, one GL context and one audio device per process, and
/// two tests opening or closing them at once corrupt its memory.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string Name = "One raylib at a time";
}
