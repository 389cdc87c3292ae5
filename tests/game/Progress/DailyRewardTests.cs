/*
 * Checks the daily reward screen: which day is due, what collecting pays, what gets stored and how
 * the buttons and wait labels look. BuildMenu assembles the screen in an engine host and gives
 * DailyReward a clock that reads the field now, so a test moves time by assigning that field. A
 * typical test shows the screen, presses the action button, shifts the clock and looks again.
 * Progress lives in two settings, NextRewardDay and LastCollectDateTime, which tests seed before
 * the build or read back afterwards.
 */
namespace MallowDash.Game.Tests.Progress;

public sealed class DailyRewardTests : IDisposable
{
    /// <summary>
    /// Two distinct sprites let a test read a day's state from the one its Image holds.
    /// </summary>
    private static readonly Sprite Claimed = new("claimed");
    private static readonly Sprite DayLook = new("day");

    private readonly EngineHost host = new(rethrowExceptions: true);
    private readonly CapturingLogSink sink = Log.Capture();
    /// <summary>
    /// Local kind, because the stored text carries the local offset and is read back as local time.
    /// </summary>
    private DateTime now = new(2024, 3, 5, 14, 7, 9, DateTimeKind.Local);

    public DailyRewardTests()
    {
    }

    public void Dispose()
    {
        // Released in the reverse order of the field initialisers: the capture was opened after
        // the host.
        sink.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Days and Waits run in parallel: the same index is the button of a day and the label that
    /// tells when it opens.
    /// </summary>
    private sealed record Menu(DailyReward Reward, GameObject Panel, Button Action, Label ActionLabel, Button[] Days, ParticleEmitter Particles, Label[] Waits);

    /// <summary>The main menu's reward screen: a hidden panel with the day buttons, the action button and the burst.</summary>
    private Menu BuildMenu(int dayButtons = 7, bool withClaimedSprite = true, Action<ISettingsStore>? before = null)
    {
        // Seeds the settings before the component is created, so no stored value can be read too
        // early.
        before?.Invoke(host.Engine.Settings);
        // Assigned inside the build callback below; the null only lasts until that has run.
        Menu menu = null!;
        EngineHost.Build(() =>
        {
            var root = new GameObject("menu");
            var panel = new GameObject("reward panel");
            panel.transform.SetParent(root.transform, false);
            var days = new Button[dayButtons];
            var waits = new Label[dayButtons];
            for (int j = 0; j < dayButtons; j++)
            {
                var day = new GameObject($"day {j + 1}");
                day.transform.SetParent(panel.transform, false);
                // Spreads the days out, day 3 standing at x = 4, so the place of the burst shows
                // which day it belongs to.
                day.transform.localPosition = new Vector3(j * 2f, 1f, 0f);
                day.AddComponent<Image>().sprite = DayLook;
                days[j] = day.AddComponent<Button>();
                var wait = new GameObject($"day {j + 1} opens");
                wait.transform.SetParent(day.transform, false);
                waits[j] = wait.AddComponent<Label>();
            }
            var action = new GameObject("action");
            action.transform.SetParent(panel.transform, false);
            action.AddComponent<Image>();
            var button = action.AddComponent<Button>();
            var text = new GameObject("action text");
            text.transform.SetParent(action.transform, false);
            var label = text.AddComponent<Label>();
            // The emitter gets a parent of its own, since it is this holder that is expected to
            // stand at the due day's button.
            var holder = new GameObject("burst holder");
            holder.transform.SetParent(panel.transform, false);
            var burst = new GameObject("burst");
            burst.transform.SetParent(holder.transform, false);
            var particles = burst.AddComponent<ParticleEmitter>();
            // The high limit and long lifetime keep emitted particles from being capped or dying
            // during a test, so a difference in particleCount is the size of one burst. All seven
            // bursts add up to 85.
            particles.maxParticles = 1000;
            particles.minLifetime = particles.maxLifetime = 100f;

            var reward = root.AddComponent<DailyReward>();
            // The lambda reads the field on each call, so changes made to now after the build are
            // seen.
            reward.clock = () => now;
            reward.rewardPanel = panel;
            reward.claimedSprite = withClaimedSprite ? Claimed : null;
            reward.claimRewardButton = button;
            reward.particles = particles;
            reward.rewardButtons = days;
            reward.waitLabels = waits;
            // Hidden only once everything is wired. The component sits on the root, outside the
            // panel, so it stays active while the panel is off.
            panel.SetActive(false);
            menu = new Menu(reward, panel, button, label, days, particles, waits);
        });
        return menu;
    }

    private static bool Claimed_(Button day) => day.GetComponent<Image>()!.sprite == Claimed;

    [Fact]
    public void A_fresh_store_has_day_one_due_and_collecting_pays_fifty_once()
    {
        var menu = BuildMenu();
        Assert.True(menu.Reward.IsRewardAvailable());
        // With no stored date the elapsed time is reported as 24 hours, just the length of a full
        // wait, which makes day one due.
        Assert.Equal(TimeSpan.FromHours(24), menu.Reward.TimeSinceLastCollected());

        menu.Reward.ShowRewardScreen();
        Assert.True(menu.Panel.activeSelf);
        Assert.Equal("COLLECT", menu.ActionLabel.text);
        Assert.True(menu.Days[0].interactable);
        Assert.All(menu.Days[1..], d => Assert.False(d.interactable));
        // The holder was built at the panel's origin and day one at y = 1, so the two match only
        // if showing the screen moved the holder.
        Assert.Equal(menu.Days[0].transform.position, menu.Particles.transform.parent!.position);

        int coinEvents = 0;
        UserData.OnCoinsChanged.Add(() => coinEvents++);
        menu.Action.Press();

        Assert.Equal(50, UserData.PlayerCoins);
        Assert.Equal(1, coinEvents);
        Assert.Equal(10, menu.Particles.particleCount);
        // The setting is a zero-based index of the next day: 1 after collecting day 1 means day 2.
        Assert.Equal(1, host.Engine.Settings.GetInt("NextRewardDay"));
        Assert.Equal(DailyReward.FormatDate(now), host.Engine.Settings.GetString("LastCollectDateTime"));
        Assert.Equal("CLOSE", menu.ActionLabel.text);
        Assert.True(Claimed_(menu.Days[0]));
        Assert.True(menu.Panel.activeSelf); // collecting does not close the screen

        // The same button now closes: the second press hides the panel and pays nothing.
        menu.Action.Press();
        Assert.False(menu.Panel.activeSelf);
        Assert.Equal(50, UserData.PlayerCoins);
        Assert.False(menu.Reward.IsRewardAvailable());
    }

    /// <summary>
    /// The limit is inclusive: 23:59 is too early and 24:00 is due. After 72 hours day 2 is still
    /// the one on offer, so staying away skips no day.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(23, 59, false)]
    [InlineData(24, 0, true)]
    [InlineData(72, 0, true)]
    public void The_next_reward_is_due_from_exactly_24_hours_on(int hours, int minutes, bool due)
    {
        var menu = BuildMenu();
        menu.Reward.ShowRewardScreen();
        menu.Action.Press();

        now = now.AddHours(hours).AddMinutes(minutes);
        Assert.Equal(due, menu.Reward.IsRewardAvailable());
        menu.Reward.ShowRewardScreen();
        Assert.Equal(due ? "COLLECT" : "CLOSE", menu.ActionLabel.text);
        // The first showing turned day 2 off as a later day. Waiting changes its sprite but does
        // not turn it on; only becoming due does.
        Assert.Equal(due, menu.Days[1].interactable);
        // While day 2 waits, it already wears the claimed look.
        Assert.True(Claimed_(menu.Days[1]));
    }

    [Fact]
    public void Seven_collections_pay_the_table_and_then_nothing_is_ever_due()
    {
        var menu = BuildMenu();
        var paid = new List<int>();
        var burst = new List<int>();
        for (int day = 0; day < 7; day++)
        {
            // Both totals are read before the press, so the lists hold what each day added and not
            // running sums.
            int coins = UserData.PlayerCoins, particles = menu.Particles.particleCount;
            menu.Reward.ShowRewardScreen();
            Assert.Equal("COLLECT", menu.ActionLabel.text);
            menu.Action.Press();
            paid.Add(UserData.PlayerCoins - coins);
            burst.Add(menu.Particles.particleCount - particles);
            // Exactly one full wait, so the next pass finds its day due.
            now = now.AddHours(24);
        }
        Assert.Equal([50, 100, 300, 400, 500, 600, 1000], paid);
        Assert.Equal([10, 10, 10, 10, 10, 10, 25], burst);
        Assert.Equal(7, host.Engine.Settings.GetInt("NextRewardDay"));

        // The index is already past the last day, so no amount of elapsed time makes anything due.
        now = now.AddDays(1000);
        Assert.False(menu.Reward.IsRewardAvailable());
        menu.Reward.ShowRewardScreen();
        Assert.Equal("CLOSE", menu.ActionLabel.text);
        Assert.All(menu.Days, d => Assert.True(Claimed_(d)));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(12)]
    public void A_finished_calendar_shows_every_day_claimed_and_close(int stored)
    {
        // 7 is the value left by the last collection. 12 lies beyond the seven days and has to be
        // handled in the same way, not used as an index.
        var menu = BuildMenu(before: s => s.SetInt("NextRewardDay", stored));
        menu.Reward.ShowRewardScreen();
        Assert.False(menu.Reward.IsRewardAvailable());
        Assert.Equal("CLOSE", menu.ActionLabel.text);
        Assert.All(menu.Days, d => Assert.True(Claimed_(d)));
        Assert.Equal(1, menu.Action.onClick.ListenerCount);
    }

    [Fact]
    public void Showing_twice_or_enabling_again_leaves_one_listener_so_one_click_collects_once()
    {
        var menu = BuildMenu();
        menu.Reward.ShowRewardScreen();
        menu.Reward.ShowRewardScreen();
        // Switching the component off and on runs its enable hook again, which must not leave a
        // second listener on the action button.
        menu.Reward.enabled = false;
        menu.Reward.enabled = true;
        Assert.Equal(1, menu.Action.onClick.ListenerCount);
        // Day buttons only display their state; collecting goes through the action button alone.
        Assert.All(menu.Days, d => Assert.Equal(0, d.onClick.ListenerCount));

        menu.Action.Press();
        Assert.Equal(50, UserData.PlayerCoins);
        Assert.Equal(1, host.Engine.Settings.GetInt("NextRewardDay"));
    }

    [Fact]
    public void Without_a_claimed_sprite_done_and_waiting_days_are_not_interactable()
    {
        // Index 3 makes day 4 due. After the press days 1 to 4 are done, day 5 waits and days 6
        // and 7 are still to come, so all these states are covered at once.
        var menu = BuildMenu(withClaimedSprite: false, before: s => s.SetInt("NextRewardDay", 3));
        menu.Reward.ShowRewardScreen();
        menu.Action.Press();

        Assert.Equal(4, host.Engine.Settings.GetInt("NextRewardDay"));
        Assert.All(menu.Days, d => Assert.False(d.interactable));
        // With no claimed sprite to put on, the images keep the one they had and are not cleared.
        Assert.All(menu.Days, d => Assert.Same(DayLook, d.GetComponent<Image>()!.sprite));
    }

    [Fact]
    public void Buttons_past_the_seventh_are_hidden()
    {
        // Two buttons more than there are rewards; the surplus ones are switched off as whole
        // objects.
        var menu = BuildMenu(dayButtons: 9);
        menu.Reward.ShowRewardScreen();
        Assert.All(menu.Days[..7], d => Assert.True(d.gameObject.activeSelf));
        Assert.False(menu.Days[7].gameObject.activeSelf);
        Assert.False(menu.Days[8].gameObject.activeSelf);
    }

    [Fact]
    public void A_day_claimed_while_waiting_keeps_its_look_when_it_becomes_due()
    {
        var menu = BuildMenu(before: s =>
        {
            s.SetInt("NextRewardDay", 1);
            // Collected an hour ago, so day 2 still has 23 hours to wait.
            s.SetString("LastCollectDateTime", DailyReward.FormatDate(now.AddHours(-1)));
        });
        menu.Reward.ShowRewardScreen();
        Assert.True(Claimed_(menu.Days[1]));
        // Here day 2 was never shown as a later day, so its button keeps the interactable state it
        // was built with. The claimed look replaces the sprite and leaves the button alone.
        Assert.True(menu.Days[1].interactable);

        // One hour plus 23 makes the full 24.
        now = now.AddHours(23);
        menu.Reward.ShowRewardScreen();
        Assert.Equal("COLLECT", menu.ActionLabel.text);
        Assert.True(menu.Days[1].interactable);
        Assert.True(Claimed_(menu.Days[1]));
    }

    /// <summary>
    /// The stored form is a JSON string, quotes included. So the fourth case fails although its
    /// timestamp is well formed, and the third fails although it is quoted, because month 13 and
    /// hour 99 do not exist.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("\"not a date\"")]
    [InlineData("\"2024-13-45T99:00:00+01:00\"")]
    [InlineData("2024-03-05T14:07:09+01:00")]
    [InlineData("12345")]
    [InlineData("{}")]
    [InlineData("")]
    public void A_stored_text_that_is_no_date_counts_as_no_collection_with_one_warning(string stored)
    {
        var menu = BuildMenu(before: s => s.SetString("LastCollectDateTime", stored));
        Assert.True(menu.Reward.IsRewardAvailable());
        Assert.Equal(TimeSpan.FromHours(24), menu.Reward.TimeSinceLastCollected());
        menu.Reward.ShowRewardScreen();
        Assert.Equal("COLLECT", menu.ActionLabel.text);
        // One warning in total, although availability, elapsed time and the screen have each been
        // asked for by now.
        Assert.Single(sink.Messages(LogLevel.Warning));

        menu.Action.Press();
        Assert.Equal(50, UserData.PlayerCoins);
        // Collecting replaces the unreadable text with a proper date.
        Assert.Equal(DailyReward.FormatDate(now), host.Engine.Settings.GetString("LastCollectDateTime"));
    }

    [Theory]
    [InlineData(30 * 24)]   // the clock went back a month
    [InlineData(2)]         // a couple of hours (a time zone or daylight saving change)
    public void After_the_clock_goes_back_the_next_reward_waits_24_hours_at_most(int hoursBack)
    {
        var menu = BuildMenu();
        menu.Reward.ShowRewardScreen();
        menu.Action.Press();
        string collected = host.Engine.Settings.GetString("LastCollectDateTime");
        // Now lies before the stored collection. Measured from that old date, the wait would be 26
        // hours for the two-hour case and 31 days for the month.
        now = now.AddHours(-hoursBack);

        // The first look at the clock sees it went back: the wait restarts from now, stored as always.
        Assert.False(menu.Reward.IsRewardAvailable());
        // The availability check above has already moved the stored date to now, so the elapsed
        // time counts from there and is zero.
        Assert.Equal(TimeSpan.Zero, menu.Reward.TimeSinceLastCollected());
        Assert.Equal(DailyReward.FormatDate(now), host.Engine.Settings.GetString("LastCollectDateTime"));
        Assert.NotEqual(collected, host.Engine.Settings.GetString("LastCollectDateTime"));

        // Counted from the restarted wait: one minute short of 24 hours here, and complete after
        // the next step.
        now = now.AddHours(23).AddMinutes(59);
        Assert.False(menu.Reward.IsRewardAvailable());
        now = now.AddMinutes(1);
        Assert.True(menu.Reward.IsRewardAvailable());
        // Only the date was rewritten; the place in the calendar is kept.
        Assert.Equal(1, host.Engine.Settings.GetInt("NextRewardDay"));
    }

    [Fact]
    public void A_clock_that_goes_forward_is_measured_as_it_falls()
    {
        var menu = BuildMenu();
        menu.Reward.ShowRewardScreen();
        menu.Action.Press();
        string collected = host.Engine.Settings.GetString("LastCollectDateTime");
        now = now.AddHours(30);
        Assert.True(menu.Reward.IsRewardAvailable());
        // The elapsed time is not capped at 24 hours, and looking at a clock that went forward
        // stores nothing.
        Assert.Equal(TimeSpan.FromHours(30), menu.Reward.TimeSinceLastCollected());
        Assert.Equal(collected, host.Engine.Settings.GetString("LastCollectDateTime"));
    }

    [Fact]
    public void The_waiting_day_shows_when_it_opens_counting_down_while_the_screen_is_open()
    {
        var menu = BuildMenu();
        menu.Reward.ShowRewardScreen();
        Assert.All(menu.Waits, w => Assert.False(w.gameObject.activeSelf)); // day 1 is due: nothing waits
        menu.Action.Press();

        // Day 2 wears the claimed look as day 1 does, but it says when it opens; day 1 says nothing.
        Assert.True(Claimed_(menu.Days[0]) && Claimed_(menu.Days[1]));
        Assert.Equal([false, true, false, false, false, false, false], menu.Waits.Select(w => w.gameObject.activeSelf));
        Assert.Equal("in 24 h", menu.Waits[1].text);

        // With 23 h 59 min left the label says 23 h: hours are rounded down. Below an hour it
        // counts minutes, and the last 30 seconds still read "in 1 min", never zero.
        now = now.AddMinutes(1);
        // The screen is not shown again; the frame alone has to refresh the label.
        host.Step();
        Assert.Equal("in 23 h", menu.Waits[1].text);
        now = now.AddHours(23).AddMinutes(30);
        host.Step();
        Assert.Equal("in 29 min", menu.Waits[1].text);
        now = now.AddMinutes(28).AddSeconds(30);
        host.Step();
        Assert.Equal("in 1 min", menu.Waits[1].text);

        // The wait ends with the screen open: the day is due at once.
        now = now.AddSeconds(30);
        // The steps now add up to exactly 24 hours, and the open screen switches to collecting by
        // itself.
        host.Step();
        Assert.False(menu.Waits[1].gameObject.activeSelf);
        Assert.Equal("COLLECT", menu.ActionLabel.text);
        Assert.True(menu.Days[1].interactable);
    }
}
