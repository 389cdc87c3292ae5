/*
 * Runs the scripted players through the headless game from the loading screen and checks the input
 * they hand it. Play puts a Recorder between the chosen player and the game, steps a fixed number
 * of frames and returns the Recorder, whose notes the tests read once the game is disposed. One
 * test checks which devices, keys and fingers were used, the other how long after the bot a late
 * player first acts.
 */
using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// The bench's players reach the game only as a person would: the keyboard player with arrow keys
/// and Space, the casual ones with one finger, the forward player with Up, the idle one with nothing;
/// and the late ones act later than the bot whose wish they follow.
/// </summary>
public class ScriptedPlayerTests
{
    private static readonly KeyCode[] KeyboardKeys = [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Space];

    /// <summary>Passes a player's input on and notes what it gave and when.</summary>
    private sealed class Recorder(IInputSource player) : IInputSource
    {
        public readonly HashSet<KeyCode> Keys = new();
        public readonly HashSet<int> Fingers = new();
        /// <summary>
        /// Stays at -1 when a run ends without a key or a touch.
        /// </summary>
        public float FirstInput = -1f;
        public bool Other;

        public void Sample(InputFrame frame)
        {
            // The player must fill the frame first, since the notes below are read from what it
            // wrote there.
            player.Sample(frame);
            foreach (var k in frame.keysHeld) Keys.Add(k);
            foreach (var t in frame.touches) Fingers.Add(t.fingerId);
            Other |= frame.mouseHeld || frame.gamepadConnected || frame.mouseScroll != 0f;
            // Unscaled time keeps a change of the game's time scale out of the measured delay.
            if (FirstInput < 0f && (frame.keysHeld.Count > 0 || frame.touches.Count > 0)) FirstInput = Time.unscaledTime;
        }
    }

    private static Recorder Play(PlayerStyle style, int seconds)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", 1);
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        var recorder = new Recorder(ScriptedPlayers.Create(style, seed: 2));
        Input.source = recorder;
        game.Start(2, GameData.Scenes.GameLoading);
        // At 60 frames a second, 30 seconds make 1800 steps.
        game.Step(seconds * 60, 1f / 60f);
        return recorder;
    }

    [Theory]
    [InlineData(PlayerStyle.Keyboard)]
    [InlineData(PlayerStyle.CasualLight)]
    [InlineData(PlayerStyle.CasualHeavy)]
    [InlineData(PlayerStyle.Forward)]
    [InlineData(PlayerStyle.Idle)]
    public void Each_player_gives_only_a_persons_input(PlayerStyle style)
    {
        var seen = Play(style, seconds: 30);
        Assert.False(seen.Other, "a player used the mouse or a gamepad");
        switch (style)
        {
            case PlayerStyle.Keyboard:
                Assert.Empty(seen.Fingers);
                Assert.Subset(KeyboardKeys.ToHashSet(), seen.Keys);
                // An empty set would pass the subset check, so a silent player is caught here.
                Assert.NotEmpty(seen.Keys);
                break;
            case PlayerStyle.Forward:
                Assert.Empty(seen.Fingers);
                Assert.Equal([KeyCode.UpArrow], seen.Keys);
                break;
            case PlayerStyle.Idle:
                Assert.Empty(seen.Fingers);
                Assert.Empty(seen.Keys);
                break;
            default:
                Assert.Empty(seen.Keys);
                // Set equality demands at least one touch and no second finger.
                Assert.Equal([0], seen.Fingers);
                break;
        }
    }

    [Theory]
    [InlineData(PlayerStyle.Keyboard, KeyboardPlayer.ReactionSeconds)]
    [InlineData(PlayerStyle.CasualMedium, CasualPlayer.ReactionSeconds)]
    public void A_late_player_first_acts_its_reaction_time_after_the_bot(PlayerStyle style, float reaction)
    {
        var bot = Play(PlayerStyle.Good, seconds: 10);
        var late = Play(style, seconds: 10);
        Assert.True(bot.FirstInput > 0f, "the bot never touched the screen");
        // The slack is about one frame early and six late; a late player that never acts gives a
        // negative difference and fails.
        Assert.InRange(late.FirstInput - bot.FirstInput, reaction - 0.02f, reaction + 0.1f);
    }
}
