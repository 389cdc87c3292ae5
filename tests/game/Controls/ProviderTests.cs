/*
 * Tests two consumers of the touch rig: the provider that turns swipes and axes into character
 * input, and the manager that shows or hides the stick by character state. A test builds a rig
 * scene, adds the component under test, feeds fake touches and steps the engine, then reads the
 * component, the probes, the log or the subscriber counts. xUnit makes a new instance for each
 * test and theory row, so the engine, devices and recorder start fresh. The rig has to exist
 * before a swipe can be raised, and touches have to be set before the step that samples them.
 */
using MallowDash.Game.Tests.Character;
using static MallowDash.Game.Tests.Controls.FakeDevices;

namespace MallowDash.Game.Tests.Controls;

public sealed class ProviderTests : InputTestBase
{
    // Built in the constructor body: field initialisers run before the base class starts the engine.
    private readonly PlayerScene players;

    public ProviderTests() => players = new();

    /// <summary>A quick flick upwards with one finger per entry, all lifted in the same frame.</summary>
    private void SwipeUp(params int[] fingers) => SwipeUp(host, fingers);

    /// <summary>
    /// Takes the engine to step, for the test that replaces the base class's host. The swipe is
    /// raised in the second of the two steps, when the rig sees the lift.
    /// </summary>
    private void SwipeUp(EngineHost on, params int[] fingers)
    {
        // The path goes from (500, 500) to (500, 900): 400 px up and nothing sideways, so only
        // "Up" is raised. The devices drop their touches once sampled, so each phase needs its own
        // call and step.
        devices.Touches(fingers.Select(f => Began(f, 500f, 500f)).ToArray());
        on.Step();
        devices.Touches(fingers.Select(f => Ended(f, 500f, 900f)).ToArray());
        on.Step();
    }

    /// <summary>
    /// Puts the provider on the given object, or on a new one when null. It has subscribed to the
    /// swipes by the time this returns, without a step; the subscriber counts below rely on that.
    /// </summary>
    private static PlayerInputProvider AddProvider(GameObject? on = null)
    {
        PlayerInputProvider provider = null!;
        EngineHost.Build(() => provider = (on ?? new GameObject("Provider")).AddComponent<PlayerInputProvider>());
        return provider;
    }

    [Fact]
    public void ASwipeUpIsAJumpInExactlyOneCharacterStep()
    {
        new InputRigScene();
        PlayerScene.AddGround(Vector3.Zero, new Vector2(20f, 200f));
        var player = players.AddCharacter(Vector3.Zero, CharacterState.ShortPath);
        player.InputProvider = AddProvider(player.gameObject);
        // Lets the character settle on the ground first; clearing the log then makes the counts
        // below start at the swipe.
        host.Step(10);
        log.Clear();

        SwipeUp(0);
        host.Step(5);

        // The character logs its jump flag on every step of the short path.
        Assert.Equal(1, log.Count("true", LogLevel.Info));
        // The swipe takes 2 steps and the wait 5, so 7 flags are logged: 1 true and 6 false.
        Assert.Equal(6, log.Count("false", LogLevel.Info));
        Assert.Equal(1, log.Count("Jumppp"));
        Assert.True(player.IsJumping);
    }

    [Fact]
    public void TwoSwipesUpInOneFrameAreOneFrameOfJump_AndTheAxesAreCopiedEveryFrame()
    {
        var scene = new InputRigScene();
        var provider = AddProvider();
        var probe = Probe<bool>.Add(() => provider.Jump);

        SwipeUp(0, 1);
        host.Step(2);
        Assert.Equal(["Up", "Up"], swipes.Swipes);
        // One entry per step: finger down, fingers lifted (both swipes, one jump), then two idle
        // frames. The flag is already up in the update of the lifting frame and down again by its
        // late step.
        Assert.Equal([false, true, false, false], probe.Updates);
        Assert.All(probe.Lates, jump => Assert.False(jump));

        scene.Stick.OnPointerDown(InputRigScene.StickPointer(0.25f, -0.5f));
        // A finger going down has no movement yet; the next frame's move from (10, 10) to (17, 6)
        // gives the mouse axes 7 and -4.
        devices.Touches(Began(3, 10f, 10f));
        host.Step();
        devices.Touches(Moved(3, 17f, 6f));
        host.Step();
        Assert.Equal((0.25f, -0.5f, 7f, -4f), (provider.Horizontal, provider.Vertical, provider.MouseX, provider.MouseY));
        // No touch is reported in this frame, so the mouse axes fall back to zero, while the
        // stick, still held, keeps its values.
        host.Step();
        Assert.Equal((0.25f, -0.5f, 0f, 0f), (provider.Horizontal, provider.Vertical, provider.MouseX, provider.MouseY));
    }

    [Fact]
    public void WithoutARigTheProviderReportsZeroAxes()
    {
        var provider = AddProvider();
        host.Step(2);
        Assert.Equal((0f, 0f, 0f, 0f, false), (provider.Horizontal, provider.Vertical, provider.MouseX, provider.MouseY, provider.Jump));
        Assert.False(provider.UseSimulation);
    }

    [Fact]
    public void ADestroyedProviderLeavesTheSwipeNotification()
    {
        new InputRigScene();
        // The base class's recorder is already subscribed, so counts are compared with this number
        // and not with zero.
        int before = MobileInputRig.OnSwipeUp.Count;
        var provider = AddProvider();
        Assert.Equal(before + 1, MobileInputRig.OnSwipeUp.Count);

        EngineObject.Destroy(provider.gameObject);
        // The destruction takes effect during a step, so the count is read only after one.
        host.Step();
        Assert.Equal(before, MobileInputRig.OnSwipeUp.Count);
        SwipeUp(0);
        Assert.False(provider.Jump);
    }

    [Fact]
    public void ASceneLoadTakesTheOldScenesProviderOff()
    {
        var built = new List<PlayerInputProvider>();
        Scenes.Register("Race", () =>
        {
            new InputRigScene();
            built.Add(new GameObject("Mallow").AddComponent<PlayerInputProvider>());
        });
        // Taken before any scene is loaded, so it leaves out the provider that each load of "Race"
        // adds.
        int before = MobileInputRig.OnSwipeUp.Count;
        host.LoadScene("Race");
        Assert.Equal(before + 1, MobileInputRig.OnSwipeUp.Count);

        Scenes.LoadScene("Race");
        host.Step();
        host.Step();

        // The first scene's provider is gone; only one provider, the new scene's, is left listening.
        Assert.Equal(2, built.Count);
        Assert.True(built[0].IsDestroyed);
        Assert.Equal(before + 1, MobileInputRig.OnSwipeUp.Count);
        SwipeUp(0);
        Assert.Equal(["Up"], swipes.Swipes);
    }

    [Fact]
    public void AProviderLeftInAThrownAwayEngineHearsNothingOfTheNextOne()
    {
        var abandoned = AddProvider();
        // At least the recorder and the abandoned provider, which shows there was a subscription
        // to lose.
        Assert.True(MobileInputRig.OnSwipeUp.Count >= 2);

        host.Dispose();   // one engine at a time in a flow: the old one ends before the next starts
        using var fresh = new EngineHost(rethrowExceptions: true);
        // The base constructor set the devices up for the first engine; the fresh one is given
        // them here, so that its rig sees the touches.
        MallowDash.Platform.Input.source = devices;
        new InputRigScene();
        // The swipe notifications are the new engine's own: nothing of the old one is subscribed.
        Assert.Equal(0, MobileInputRig.OnSwipeUp.Count);
        // Made only after the count of zero was checked, as it subscribes itself. The base class's
        // recorder still holds the old engine's notifications and so must stay empty.
        using var heard = new SwipeRecorder();
        SwipeUp(fresh, 0);

        Assert.Equal(["Up"], heard.Swipes);
        Assert.Empty(swipes.Swipes);
        Assert.False(abandoned.Jump);
    }

    [Fact]
    public void ASwipeWhileTheProviderIsOffIsNotAJumpWhenItComesBack()
    {
        new InputRigScene();
        var provider = AddProvider();
        var probe = Probe<bool>.Add(() => provider.Jump);
        // The probe sits on its own object and keeps reading while the provider is off, so its
        // list covers the swipe frames as well as the two after.
        provider.gameObject.SetActive(false);

        SwipeUp(0);
        provider.gameObject.SetActive(true);
        host.Step(2);

        Assert.Equal(["Up"], swipes.Swipes);
        Assert.All(probe.Updates, jump => Assert.False(jump));
    }
}

public sealed class StickSwitcherTests : InputTestBase
{
    // Built in the constructor body: field initialisers run before the base class starts the engine.
    private readonly PlayerScene players;

    public StickSwitcherTests() => players = new();

    /// <summary>
    /// A null player leaves the manager to find a character itself.
    /// </summary>
    private PlayerUIManager AddManager(Player? player, GameObject? on = null)
    {
        PlayerUIManager manager = null!;
        EngineHost.Build(() =>
        {
            manager = (on ?? new GameObject("PlayerUI")).AddComponent<PlayerUIManager>();
            manager.Player = player;
        });
        return manager;
    }

    /// <summary>
    /// The character starts in None and the stick is set by hand after the manager has settled, so
    /// only the state change can alter it. No step follows the change: the manager has to react
    /// within the call. The two None rows start from opposite settings, which tells "left alone"
    /// from "shown" or "hidden".
    /// </summary>
    [Theory]
    [InlineData(CharacterState.BridgeRace, true, true)]
    [InlineData(CharacterState.BridgeRace, false, true)]
    [InlineData(CharacterState.ShortPath, true, false)]
    [InlineData(CharacterState.Win, true, false)]
    [InlineData(CharacterState.Fail, true, false)]
    [InlineData(CharacterState.None, true, true)]     // None leaves the stick as it was
    [InlineData(CharacterState.None, false, false)]
    public void TheStickFollowsTheCharactersStateAtOnce(CharacterState state, bool shownBefore, bool shownAfter)
    {
        var rig = new InputRigScene();
        var player = players.AddCharacter(Vector3.Zero, CharacterState.None);
        AddManager(player);
        host.Step();
        rig.Stick.gameObject.SetActive(shownBefore);

        player.ChangeCharacterState(state);

        Assert.Equal(shownAfter, rig.Stick.gameObject.activeSelf);
    }

    [Fact]
    public void ShownInTheBridgeRaceHiddenOnTheShortPath()
    {
        var rig = new InputRigScene();
        var player = players.AddCharacter(Vector3.Zero, CharacterState.BridgeRace);
        AddManager(null, player.gameObject);
        // Hidden after the manager was added, so the stick can only be shown again by what happens
        // in the following step.
        rig.Stick.gameObject.SetActive(false);
        host.Step();
        Assert.True(rig.Stick.gameObject.activeSelf);

        player.ChangeCharacterState(CharacterState.ShortPath);
        Assert.False(rig.Stick.gameObject.activeSelf);
        player.ChangeCharacterState(CharacterState.BridgeRace);
        Assert.True(rig.Stick.gameObject.activeSelf);
    }

    [Fact]
    public void EnabledWhileTheCharacterIsInNoStateTheSceneKeepsItsSetUp()
    {
        var rig = new InputRigScene();
        rig.Stick.gameObject.SetActive(false);
        var player = players.AddCharacter(Vector3.Zero, CharacterState.None);
        host.Step();

        var manager = AddManager(null);
        Assert.Same(player, manager.Player); // found in the scene
        Assert.False(rig.Stick.gameObject.activeSelf);
    }

    [Fact]
    public void DisabledAndEnabledAgainItReactsToEachLaterChangeOnce()
    {
        new InputRigScene();
        var player = players.AddCharacter(Vector3.Zero, CharacterState.None);
        var manager = AddManager(player);
        host.Step();
        // Others may listen to the character too, so the manager's own subscription is checked as
        // a difference of one.
        int subscribed = player.OnCharacterStateChanged.Count;

        manager.enabled = false;
        Assert.Equal(subscribed - 1, player.OnCharacterStateChanged.Count);
        // Ends switched on after two rounds of off and on; a subscription left behind or added
        // twice would push the count above the starting one.
        manager.enabled = true;
        manager.enabled = false;
        manager.enabled = true;
        Assert.Equal(subscribed, player.OnCharacterStateChanged.Count);

        // Applying the state on enabling: ShortPath was entered while the manager was off.
        manager.enabled = false;
        player.ChangeCharacterState(CharacterState.ShortPath);
        var stick = MobileInputRig.Instance!.Joystick!;
        // Still shown, because the manager was not listening when the state changed; enabling it
        // below applies the state without a step.
        Assert.True(stick.gameObject.activeSelf);
        manager.enabled = true;
        Assert.False(stick.gameObject.activeSelf);
    }

    [Fact]
    public void WithoutACharacterItDoesNothingAndSaysNothing()
    {
        var rig = new InputRigScene();
        // Drops what building the scene logged, so that the empty log at the end speaks for the
        // manager alone.
        log.Clear();
        var manager = AddManager(null);
        manager.enabled = false;
        manager.enabled = true;
        host.Step();

        Assert.Null(manager.Player);
        Assert.True(rig.Stick.gameObject.activeSelf);
        Assert.Empty(log.Entries);
    }
}
