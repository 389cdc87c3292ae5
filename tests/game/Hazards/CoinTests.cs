/*
 * Checks what a coin does when something enters its trigger: who gets paid, who merely removes it
 * and who leaves it alone, plus how it spins. The contact tests start the visitor 10 m away, run
 * three frames, then move it onto the coin, so that the entry happens at a known moment. Payment
 * is read from the shared UserData count and the ding from the audio log, both expected to start
 * at zero under each test's own host.
 */
namespace MallowDash.Game.Tests.Hazards;

using static HazardScene;

public class CoinTests
{
    [Fact]
    public void Two_coins_entered_in_one_frame_pay_two_and_ding_twice()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Sound();
        var first = Coin(new Vector3(0f, 0f, 0f), "Coin A");
        var second = Coin(new Vector3(0.6f, 0f, 0f), "Coin B");
        var mallow = Mallow(new Vector3(-10f, 0f, 0f));
        // Keeps the frame number of each change to the purse, so two equal entries prove that both
        // coins paid in the same frame.
        var paidOnFrames = new List<int>();
        UserData.OnCoinsChanged.Add(() => paidOnFrames.Add(Time.frameCount));
        host.Step(3);

        // Midway between the coins, 0.3 m from either centre, so one move enters both.
        mallow.transform.position = new Vector3(0.3f, 0f, 0f);
        host.StepUntil(() => UserData.PlayerCoins > 0, 5, "the coins to be collected");
        // The wait ends at the first payment; these extra frames let a late second one show up
        // with a different frame number.
        host.Step(2);

        Assert.Equal(2, UserData.PlayerCoins);
        Assert.Equal(2, paidOnFrames.Count);
        Assert.Equal(paidOnFrames[0], paidOnFrames[1]);
        Assert.Equal(2, Audio.Count(AudioEventKind.OneShot, "Ding"));
        Assert.True(first.gameObject.IsDestroyed);
        Assert.True(second.gameObject.IsDestroyed);
    }

    [Fact]
    public void An_opponent_running_through_a_coin_removes_it_without_paying()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Sound();
        var coin = Coin(Vector3.Zero);
        var rival = Rival(new Vector3(-10f, 0f, 0f));
        host.Step(3);

        rival.transform.position = Vector3.Zero;
        host.StepUntil(() => coin.gameObject.IsDestroyed, 5, "the coin to be removed");

        Assert.Equal(0, UserData.PlayerCoins);
        Assert.Equal(0, Audio.Count(AudioEventKind.OneShot, "Ding"));
    }

    [Fact]
    public void Anything_else_leaves_the_coin_where_it_is_but_the_contact_is_still_relayed()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var coin = Coin(Vector3.Zero);
        var relayed = new List<Collider>();
        coin.TriggerEnterEvent.Add(relayed.Add);
        var crate = Body("Crate", new Vector3(-10f, 0f, 0f), kinematic: true);
        host.Step(3);

        crate.transform.position = Vector3.Zero;
        // Nothing is expected to change, so there is no condition to wait for, only a fixed run of
        // frames.
        host.Step(10);

        Assert.False(coin.gameObject.IsDestroyed);
        Assert.Equal(0, UserData.PlayerCoins);
        // Proves the crate really touched the coin; without it the test would also pass if they
        // never met.
        Assert.Single(relayed);
    }

    // Each contact of a character with two colliders is reported; the coin still pays once.
    [Fact]
    public void A_coin_pays_once_even_when_one_character_touches_it_twice_before_it_is_gone()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Sound();
        var coin = Coin(Vector3.Zero);
        var relayed = new List<Collider>();
        coin.TriggerEnterEvent.Add(relayed.Add);
        var mallow = Mallow(new Vector3(-10f, 0f, 0f), colliders: 2);
        host.Step(3);

        mallow.transform.position = Vector3.Zero;
        host.StepUntil(() => coin.gameObject.IsDestroyed, 5, "the coin to be collected");

        // Both contacts must have arrived, or the single payment below would prove nothing.
        Assert.Equal(2, relayed.Count);
        Assert.Equal(1, UserData.PlayerCoins);
        Assert.Equal(1, Audio.Count(AudioEventKind.OneShot, "Ding"));
    }

    [Fact]
    public void A_coin_starts_at_a_random_whole_turn_below_180_and_spins_about_its_own_up_axis()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // A fixed seed keeps the twelve starting angles the same on every run.
        GameRandom.Seed(11);
        var starts = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            var coin = Coin(new Vector3(i * 3f, 0f, 0f));
            // Read before this test steps the host, so no spin is mixed into the starting angle.
            float yaw = coin.transform.eulerAngles.Y;
            Assert.InRange(yaw, 0f, 179.001f);
            Assert.Equal(MathF.Round(yaw), yaw, 0.01f);
            starts.Add(MathF.Round(yaw));
        }
        // Repeats are allowed, since random angles may coincide: seven different values among
        // twelve are enough.
        Assert.True(starts.Distinct().Count() > 6, "the coins start in step");

        // A coin standing on its edge keeps its up axis while it spins, 45° per second.
        var standing = Coin(new Vector3(0f, 0f, 30f));
        // Replaces the random start and lays the up axis level, so a spin about the world's
        // vertical would swing it and fail the check below.
        standing.transform.rotation = Maths.Euler(90f, 0f, 0f);
        var up = standing.transform.up;
        var forward = standing.transform.forward;
        // Sixty default frames make the one second in which 45° is due.
        host.Step(60);
        HazardScene.AssertNear(up, standing.transform.up);
        Assert.Equal(45f, Maths.Angle(forward, standing.transform.forward), 0.1f);
    }
}
