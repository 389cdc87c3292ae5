using System.Text.Json;

namespace MallowDash.Game.Progress
{
    /// <summary>
    /// The seven-day reward calendar of the main menu. A day's reward can be collected once at least
    /// 24 hours have passed since the previous collection; collecting pays the day's coins, bursts the
    /// particles on the day's button and moves the calendar on. After day 7 it offers nothing more
    /// until the whole store is reset. Its two keys are read from the store on every use.
    /// </summary>
    [ExecutionOrder(GameOrder.DailyReward)]
    public class DailyReward : Behaviour
    {
        public GameObject? rewardPanel;
        public Sprite? claimedSprite;
        public Button? claimRewardButton;
        public ParticleEmitter? particles;
        public Button[] rewardButtons = [];

        /// <summary>Played as an effect when a day's reward is collected; none when absent.</summary>
        public AudioClip? rewardSound;

        /// <summary>
        /// One label per day (may be shorter, or hold gaps): the waiting day's shows when it opens
        /// ("in 23 h"), counting down while the screen is open, so that its claimed look is never
        /// read as a day collected. Every other day's label is hidden.
        /// </summary>
        public Label?[] waitLabels = [];

        /// <summary>The local clock (the engine's, which replays set); tests put their own here.</summary>
        public Func<DateTime> clock = static () => Engine.Current.LocalClock();

        private const string NextRewardDayKey = "NextRewardDay";
        private const string LastCollectDateTimeKey = "LastCollectDateTime";
        private const int DayCount = 7;

        private static readonly int[] RewardCoins = [50, 100, 300, 400, 500, 600, 1000];

        /// <summary>The coins of the seven days, day 1 first (the shop's prices are weighed against them).</summary>
        public static IReadOnlyList<int> CoinsByDay => RewardCoins;
        private static readonly int[] RewardParticles = [10, 10, 10, 10, 10, 10, 25];

        // The stored text last warned about, so a bad date is reported once, not on every read.
        private string? warnedDateText;

        private static ISettingsStore Store => Engine.Current.Settings;

        private int NextRewardDay
        {
            get => Store.GetInt(NextRewardDayKey, 0);
            set => Store.SetInt(NextRewardDayKey, value);
        }

        /// <summary>The last collection in local time; "now minus 24 hours" when none is stored.</summary>
        private DateTime LastCollectDateTime => ReadLastCollect(clock());

        private DateTime ReadLastCollect(DateTime now)
        {
            string text = Store.GetString(LastCollectDateTimeKey, "");
            if (text.Length == 0 && !Store.HasKey(LastCollectDateTimeKey)) return now.AddHours(-24);
            if (TryParseDate(text, out var stored)) return stored;
            // Something else wrote this key (or it was damaged): count it as no collection, so the
            // player is never locked out of the calendar by a text the game cannot read.
            if (warnedDateText != text)
            {
                warnedDateText = text;
                Log.Warning("LastCollectDateTime holds no date this game can read; the daily reward counts as due.", this);
            }
            return now.AddHours(-24);
        }

        private void StoreLastCollect(DateTime localTime) => Store.SetString(LastCollectDateTimeKey, FormatDate(localTime));

        /// <summary>
        /// The stored form: a JSON string holding the local time with its UTC offset, the fraction of
        /// a second in 100 ns units with trailing zeros dropped (none at all when it is zero).
        /// </summary>
        public static string FormatDate(DateTime localTime) =>
            JsonSerializer.Serialize(localTime.Kind == DateTimeKind.Utc ? localTime.ToLocalTime() : DateTime.SpecifyKind(localTime, DateTimeKind.Local));

        /// <summary>Reads the stored form back as the same instant in the device's current local time.</summary>
        public static bool TryParseDate(string text, out DateTime localTime)
        {
            localTime = default;
            if (string.IsNullOrEmpty(text)) return false;
            try
            {
                var value = JsonSerializer.Deserialize<DateTime>(text);
                localTime = value.Kind switch
                {
                    DateTimeKind.Local => value,
                    DateTimeKind.Utc => value.ToLocalTime(),
                    // A date without an offset is taken as local time, as it was meant.
                    _ => DateTime.SpecifyKind(value, DateTimeKind.Local),
                };
                return true;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                return false;
            }
        }

        /// <summary>
        /// The time since the last collection; exactly 24 hours with none stored. A collection stored
        /// later than now means the clock was set back: the wait then starts again from now (and is
        /// stored so), so that a clock correction never locks the calendar for longer than a day.
        /// </summary>
        public TimeSpan TimeSinceLastCollected()
        {
            var now = clock();
            var last = ReadLastCollect(now);
            if (last <= now) return now - last;
            StoreLastCollect(now);
            return TimeSpan.Zero;
        }

        public bool IsRewardAvailable() => TimeSinceLastCollected().TotalHours >= 24.0 && NextRewardDay < DayCount;

        public void ShowRewardScreen()
        {
            rewardPanel?.SetActive(true);
            UpdateUI();
        }

        public void HideRewardScreen() => rewardPanel?.SetActive(false);

        public Button? CollectRewardButtons => claimRewardButton;

        protected override void OnEnable() => UpdateUI();

        // The day whose label counts down, and the text it shows; -1 while no day waits.
        private int waitingDay = -1;
        private string shownWait = "";

        protected override void Update()
        {
            if (waitingDay < 0 || rewardPanel is null || !rewardPanel.activeInHierarchy) return;
            var left = TimeUntilNextReward();
            // The wait is over while the screen is open: the day becomes due (COLLECT) at once.
            if (left <= TimeSpan.Zero)
            {
                UpdateUI();
                return;
            }
            ShowWait(waitingDay, left);
        }

        /// <summary>How long until the next reward can be collected; zero or less once it can.</summary>
        public TimeSpan TimeUntilNextReward() => TimeSpan.FromHours(24) - TimeSinceLastCollected();

        /// <summary>"in 23 h" for a wait of 23 hours and more; under an hour, "in 40 min".</summary>
        public static string WaitText(TimeSpan left)
        {
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            if (left.TotalHours >= 1.0) return string.Format(culture, "in {0} h", (int)Math.Floor(left.TotalHours));
            return string.Format(culture, "in {0} min", Math.Max(1, (int)Math.Ceiling(left.TotalMinutes)));
        }

        private void ShowWait(int day, TimeSpan left)
        {
            string text = WaitText(left);
            if (text == shownWait) return;
            shownWait = text;
            var label = WaitLabel(day);
            if (label is not null) label.text = text;
        }

        private Label? WaitLabel(int day) => day >= 0 && day < waitLabels.Length ? waitLabels[day] : null;

        private void UpdateWaitLabels(int d, bool available)
        {
            waitingDay = d < DayCount && !available ? d : -1;
            for (int j = 0; j < waitLabels.Length; j++)
            {
                var label = waitLabels[j];
                if (label is not null) label.gameObject.SetActive(j == waitingDay);
            }
            shownWait = "";
            if (waitingDay >= 0) ShowWait(waitingDay, TimeUntilNextReward());
        }

        private void UpdateUI()
        {
            if (claimRewardButton is not null)
            {
                claimRewardButton.gameObject.SetActive(true);
                claimRewardButton.onClick.RemoveAllListeners();
                claimRewardButton.onClick.AddListener(HideRewardScreen);
                SetLabel(claimRewardButton, "Close".ToUpperInvariant());
            }

            for (int j = 0; j < rewardButtons.Length; j++)
            {
                var button = rewardButtons[j];
                if (button is null) continue;
                button.onClick.RemoveAllListeners();
                if (j >= DayCount)
                {
                    button.gameObject.SetActive(false);
                    continue;
                }
                int d = NextRewardDay;
                if (j > d)
                {
                    button.interactable = false;
                }
                else if (j == d && IsRewardAvailable())
                {
                    button.interactable = true;
                    MoveParticlesOnto(button);
                    if (claimRewardButton is not null)
                    {
                        claimRewardButton.gameObject.SetActive(true);
                        claimRewardButton.onClick.RemoveAllListeners();
                        int day = j;
                        claimRewardButton.onClick.AddListener(() => CollectReward(day));
                        SetLabel(claimRewardButton, "Collect".ToUpperInvariant());
                    }
                }
                else if (claimedSprite is not null)
                {
                    var image = button.GetComponent<Image>();
                    if (image is not null) image.sprite = claimedSprite;
                }
                else
                {
                    button.interactable = false;
                }
            }
            UpdateWaitLabels(NextRewardDay, IsRewardAvailable());
        }

        private void CollectReward(int j)
        {
            if (j < 0 || j >= DayCount) return;
            particles?.Emit(RewardParticles[j]);
            if (rewardSound is not null) SoundManager.Instance?.PlayFX(rewardSound);
            int amount = RewardCoins[j];
            StoreLastCollect(clock());
            UserData.AddCoins(amount);
            NextRewardDay += 1;
            UpdateUI();
        }

        private void MoveParticlesOnto(Button button)
        {
            var holder = particles?.transform.parent;
            if (holder is null) return;
            var holderRect = holder.gameObject.GetComponent<RectTransform>();
            var buttonRect = button.GetComponent<RectTransform>();
            if (holderRect is not null && buttonRect is not null) holderRect.position = buttonRect.position;
            holder.position = button.transform.position;
        }

        private static void SetLabel(Button button, string text)
        {
            var label = button.GetComponentInChildren<Label>(includeInactive: true);
            if (label is not null) label.text = text;
        }
    }
}
