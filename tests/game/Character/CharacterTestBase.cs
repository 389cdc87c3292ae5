namespace MallowDash.Game.Tests.Character;

/// <summary>
/// What every character test starts from: its own engine that rethrows game errors, the log of the
/// test's flow, and the character's small scene (<see cref="PlayerScene"/>). A class deriving from it
/// keeps its other fields free of the engine: they are set up before this base class starts it.
/// </summary>
public abstract class CharacterTestBase : IDisposable
{
    protected readonly EngineHost host = new(rethrowExceptions: true);
    protected readonly CapturingLogSink log = Log.Capture();
    protected readonly PlayerScene scene = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }
}
