using System.Collections;

namespace MallowDash.Game.Levels;

/// <summary>
/// The game scene's controller: sets up the saved level with the chosen character, plays the intro,
/// starts the race, decides win or fail, runs the pause, success and fail panels and advances the
/// level number. Every way out of a level puts the time scale back to 1 first.
/// </summary>
public class GameManager : Behaviour
{
    // References
    public List<Level> levels = new();
    public CameraController? cameraController;
    public MobileInputRig? inputRig;
    public Cutscene? cutscene;
    public Player? player;

    // Sounds
    public AudioClip? successSound;
    public AudioClip? failSound;

    // Panels
    public GameObject? pausePanel;
    public GameObject? gamePanel;
    public GameObject? failPanel;
    public GameObject? winPanel;

    // Pause Panel
    public Button? pp_HomeButton;
    public Button? pp_ResumeButton;
    public Button? pp_RestartButton;

    // Gameplay Panel
    public Button? gp_PauseButton;

    // Success Panel
    public Button? sp_NextButton;
    public Button? sp_HomeButton;
    public Button? sp_RestartButton;

    // Fail Panel
    public Button? fp_HomeButton;
    public Button? fp_RestartButton;

    /// <summary>
    /// Seconds of racing after which a race that nothing has decided ends as lost: twice the longest
    /// race the levels are tuned and tried for, so only a race that has gone wrong (a racer stuck
    /// where it can never get out) meets it.
    /// </summary>
    public float raceTimeLimit = 300f;

    private bool isWonOrFailed;
    private float raceStartedAt = -1f;

    /// <summary>Whether the level failed because the race ran past <see cref="raceTimeLimit"/>.</summary>
    public bool RanOutOfTime { get; private set; }

    // The rivals that have crossed the finish at least once; a racer entering again counts once here.
    // Room for every rival from the start, so the first one home allocates nothing mid-race.
    private readonly HashSet<GameObject> rivalsHome = new(16);

    /// <summary>Whether the level failed because every rival crossed the finish while the player was still out on the course.</summary>
    public bool EveryRivalHome { get; private set; }

    /// <summary>Raised once when the level is won or lost (the first of the two is final).</summary>
    public readonly Notification OnLevelWon = new();
    public readonly Notification OnLevelFailed = new();

    /// <summary>Raised when the race starts, once the intro is over.</summary>
    public readonly Notification OnRaceStarted = new();

    /// <summary>Raised when the player leaves the level: home, restart or the next level.</summary>
    public readonly Notification OnLevelLeft = new();

    /// <summary>
    /// The index of the level being played (see <see cref="UserData.PlayableLevel"/>), taken once
    /// when the scene wakes: Next moves the stored level on, but this scene goes on playing (and at
    /// its end lets go of) the level it set up.
    /// </summary>
    public int PlayingLevelIndex => playingIndex >= 0 ? playingIndex : UserData.PlayableLevel(levels.Count);

    private int playingIndex = -1;

    /// <summary>The level being played.</summary>
    public Level CurrentLevel => levels[PlayingLevelIndex];

    protected override void Awake()
    {
        var gameData = GameData.Instance;
        if (gameData is null || gameData.Players.Count == 0 || levels.Count == 0)
        {
            Log.Error("The game scene has no characters or no levels to play.", this);
            return;
        }
        RecoverStoredIndices(gameData);
        playingIndex = UserData.PlayableLevel(levels.Count);
        // The race's frames touch no file: what they change (coins taken) is written when the race
        // is decided, paused or left.
        Engine.Current.HoldSettingsWrites = true;

        var playerData = gameData.Players[UserData.SelectedPlayerIndex];
        var level = CurrentLevel;
        level.EnsureBuilt();
        var spawn = level.StartPoint!.SpawnPoints[0].transform;
        player = Instantiate(playerData.Prefab, spawn.position, spawn.rotation).GetComponent<Player>();
        player!.SetDesign(level.designType);
        level.ActivateLevel();

        cameraController?.gameObject.SetActive(false);
        inputRig?.gameObject.SetActive(false);
        if (cameraController is not null) cameraController.Player = player;
        gamePanel?.SetActive(false);
        cutscene?.OnEnd.AddListener(OnIntroEnded);
        cutscene?.Restart();
        isWonOrFailed = false;
        if (cutscene is null) OnIntroEnded();
    }

    /// <summary>
    /// Content can shrink between runs; a stored index outside its list would otherwise stop the
    /// game scene from loading at all, so it falls back to the first entry.
    /// </summary>
    private void RecoverStoredIndices(GameData gameData)
    {
        if (UserData.SelectedPlayerIndex < 0 || UserData.SelectedPlayerIndex >= gameData.Players.Count)
        {
            Log.Warning($"Stored character index {UserData.SelectedPlayerIndex} is outside the {gameData.Players.Count} characters; using the first.", this);
            UserData.SelectedPlayerIndex = 0;
        }
        if (UserData.LevelNumber < 0 || UserData.LevelNumber >= levels.Count)
        {
            Log.Warning($"Stored level number {UserData.LevelNumber} is outside the {levels.Count} levels; using the first.", this);
            // Only the place is put right: the player's count ("LEVEL n") is kept.
            UserData.LevelNumber = 0;
        }
    }

    protected override void Start() => AnalyticsMiddleware.LogEvent($"LevelStart_{UserData.TotalLevelsPlayed}");

    private void OnIntroEnded()
    {
        if (player is null) return;
        player.OnFellInWater.Add(Player_OnFellInWater);
        cameraController?.gameObject.SetActive(true);
        CurrentLevel.OnRacerFinished.Add(Level_OnRacerFinished);
        CurrentLevel.StartLevel();
        raceStartedAt = Time.time;
        inputRig?.gameObject.SetActive(true);
        gamePanel?.SetActive(true);
        Rewire(gp_PauseButton, PauseGame);
        cutscene?.gameObject.SetActive(false);
        OnRaceStarted.Raise();
    }

    protected override void OnDestroy()
    {
        Engine.Current.HoldSettingsWrites = false;   // this frame's end writes what the race held
        player?.OnFellInWater.Remove(Player_OnFellInWater);
        if (levels.Count > 0) CurrentLevel.OnRacerFinished.Remove(Level_OnRacerFinished);
    }

    private void Player_OnFellInWater() => FailLevel();

    protected override void Update()
    {
        if (raceStartedAt < 0f || isWonOrFailed || Time.time - raceStartedAt < raceTimeLimit) return;
        RanOutOfTime = true;
        var missing = new List<string>();
        foreach (var opponent in CurrentLevel.Opponents)
            if (opponent is not null && !rivalsHome.Contains(opponent.gameObject)) missing.Add(opponent.Whereabouts);
        Log.Warning($"The race on '{CurrentLevel.name}' has gone on for {raceTimeLimit:0} s without an end, so it ends as lost; not home: {(missing.Count > 0 ? string.Join("; ", missing) : "no rival")}.", this);
        FailLevel();
    }

    /// <summary>
    /// The player's character through the finish: first wins, any later place loses. A race also
    /// ends without it: once every rival is home, a player still out on the course (standing still,
    /// stuck on a bridge it cannot pay for) has nothing left to race for, and the level fails.
    /// </summary>
    private void Level_OnRacerFinished(RacerFinish finish)
    {
        if (finish.isPlayer)
        {
            if (finish.place == 1) WinLevel();
            else FailLevel();
            return;
        }
        rivalsHome.Add(finish.racer);
        if (isWonOrFailed || !AllRivalsHome()) return;
        EveryRivalHome = true;
        FailLevel();
    }

    private bool AllRivalsHome()
    {
        int rivals = 0;
        foreach (var opponent in CurrentLevel.Opponents)
        {
            if (opponent is null) continue;
            rivals++;
            if (!rivalsHome.Contains(opponent.gameObject)) return false;
        }
        return rivals > 0;
    }

    public void WinLevel()
    {
        if (isWonOrFailed) return;
        isWonOrFailed = true;
        player?.ChangeCharacterState(CharacterState.None);
        cameraController?.ActivateSuccessParticels();
        inputRig?.gameObject.SetActive(false);
        gamePanel?.SetActive(false);
        SoundUtilities.PlayAsFX(successSound);
        player?.DropAllPickups();
        LevelPay.PayWin(LevelChoice.PlayingCount, winPanel?.GetComponent<IWinJudge>());
        Rewire(sp_HomeButton, GoToHome);
        Rewire(sp_RestartButton, RestartLevel);
        Rewire(sp_NextButton, NextLevel);
        StartCoroutine(ShowWinPanelAfterDelay());
        AnalyticsMiddleware.LogEvent($"LevelWin_{UserData.TotalLevelsPlayed}");
        CountLevelPlayed();
        OnLevelWon.Raise();
        SaveProgress();
    }

    private IEnumerator ShowWinPanelAfterDelay()
    {
        yield return new WaitForSeconds(1f);
        winPanel?.SetActive(true);
    }

    public void FailLevel()
    {
        if (isWonOrFailed) return;
        isWonOrFailed = true;
        failPanel?.SetActive(true);
        inputRig?.gameObject.SetActive(false);
        SoundUtilities.PlayAsFX(failSound);
        // The fail panel lives only as long as this scene, so adding without removing cannot pile up.
        fp_HomeButton?.onClick.AddListener(GoToHome);
        fp_RestartButton?.onClick.AddListener(RestartLevel);
        AnalyticsMiddleware.LogEvent($"LevelFail_{UserData.TotalLevelsPlayed}");
        CountLevelPlayed();
        OnLevelFailed.Raise();
        SaveProgress();
    }

    /// <summary>A safe moment to write what the race has earned so far; the frames after it hold their changes again.</summary>
    private static void SaveProgress() => Engine.Current.Settings.Save();

    // Counted once the ending's event has gone out, so a level's start and end carry the same number
    // and the next level played carries the next one.
    private static void CountLevelPlayed() => UserData.TotalLevelsPlayed = OneMore(UserData.TotalLevelsPlayed);

    // A count at the top of the integers stays there: wrapping round would read as a negative count.
    private static int OneMore(int count) => count == int.MaxValue ? count : count + 1;

    public void PauseGame()
    {
        Rewire(pp_HomeButton, GoToHome);
        Rewire(pp_ResumeButton, ResumeGame);
        Rewire(pp_RestartButton, RestartLevel);
        inputRig?.gameObject.SetActive(false);
        pausePanel?.SetActive(true);
        gamePanel?.SetActive(false);
        Time.timeScale = 0f;
        SaveProgress();
    }

    public void ResumeGame()
    {
        inputRig?.gameObject.SetActive(true);
        pausePanel?.SetActive(false);
        gamePanel?.SetActive(true);
        Time.timeScale = 1f;
    }

    public void RestartLevel()
    {
        OnLevelLeft.Raise();
        Time.timeScale = 1f;
        Scenes.LoadScene(GameData.Scenes.GameLoading);
    }

    public void GoToHome()
    {
        OnLevelLeft.Raise();
        Time.timeScale = 1f;
        Scenes.LoadScene(GameData.Scenes.MainMenu);
    }

    /// <summary>
    /// Advances the stored level and loads it (the success panel's Next). After the last level the
    /// game goes on with the second one (index 1), not the first; the player's level count goes on climbing.
    /// </summary>
    public void NextLevel()
    {
        if (LevelChoice.IsReplaying)
        {
            // A level played again leaves the progression alone: Next plays the one after it.
            LevelChoice.Pick(LevelChoice.PlayingCount + 1, levels.Count);
            RestartLevel();
            return;
        }
        UserData.StoreLevel(OneMore(UserData.LevelCount), levels.Count);
        RestartLevel();
    }

    private static void Rewire(Button? button, Action handler)
    {
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(handler);
    }
}
