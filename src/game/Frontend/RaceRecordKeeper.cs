namespace MallowDash.Game.Frontend;

/// <summary>
/// Times the race and keeps what it means for the player's records: on a win the race time against
/// the level's best ("New best!" when beaten), the stars against the most the level has had (what a win
/// pays against them is <see cref="LevelPay"/>'s, paid by the level flow just before this records them),
/// the run itself as the level's ghost when it is the fastest, and the record of play. It also runs
/// the level's ghost, if one is kept and ghosts are shown. Everything it writes goes out with the
/// race's other held writes, in the frame the race is decided.
/// </summary>
public sealed class RaceRecordKeeper : Behaviour
{
    public GameManager? manager;
    public RaceStandings? standings;
    public RaceResultStars? stars;
    public GhostRunner? ghost;

    /// <summary>The fingerprint of the level being played (what a ghost was made on).</summary>
    public string levelFingerprint = "";

    /// <summary>Frames since the race started (those with the game clock running); the ghost goes by it.</summary>
    public int RaceFrame { get; private set; }

    public bool Racing { get; private set; }

    /// <summary>Race frames and seconds from the start to the player's finish, once the race is won.</summary>
    public int FinishFrames { get; private set; }
    public float FinishSeconds { get; private set; }

    /// <summary>What the win did to the level's record (null until a win has been kept).</summary>
    public LevelRecords.WinOutcome? Outcome { get; private set; }

    /// <summary>The level count this race is for.</summary>
    public int Level { get; private set; }

    private readonly GhostTrack run = new();
    private float raceSeconds;
    private bool wonThisFrame, failedThisFrame, decided;
    private int coinsAtStart;
    private float sceneSeconds;
    private Transform? model;

    protected override void Awake()
    {
        Level = LevelChoice.PlayingCount;
        coinsAtStart = UserData.PlayerCoins;
        run.Level = Level;
    }

    protected override void OnEnable()
    {
        if (manager is null) return;
        manager.OnRaceStarted.Add(OnRaceStarted);
        manager.OnLevelWon.Add(OnWon);
        manager.OnLevelFailed.Add(OnFailed);
    }

    protected override void OnDisable()
    {
        if (manager is null) return;
        manager.OnRaceStarted.Remove(OnRaceStarted);
        manager.OnLevelWon.Remove(OnWon);
        manager.OnLevelFailed.Remove(OnFailed);
    }

    protected override void Start()
    {
        run.Fingerprint = levelFingerprint;
        var track = GhostShelf.Shown && levelFingerprint.Length > 0 ? GhostShelf.Find(Level, levelFingerprint) : null;
        if (ghost is not null) ghost.Load(track);
    }

    private void OnRaceStarted()
    {
        Racing = true;
        RaceFrame = 0;
        raceSeconds = 0f;
        run.Clear();
        model = manager?.player?.GetComponentInChildren<CharacterRig>()?.transform ?? manager?.player?.transform;
    }

    private void OnWon()
    {
        if (!Racing) return;
        FinishFrames = RaceFrame;
        FinishSeconds = raceSeconds;
        wonThisFrame = true;
    }

    private void OnFailed() => failedThisFrame = true;

    protected override void LateUpdate()
    {
        sceneSeconds += Time.unscaledDeltaTime;
        if (Racing && (Time.deltaTime > 0f || RaceFrame == 0))
        {
            Capture();
            ghost?.Show(RaceFrame);
            if (RaceFrame > 0) raceSeconds += Time.deltaTime;
            RaceFrame++;
        }
        // Settled here, after every contact of the frame: the standings know the lead at the finish by now.
        if (wonThisFrame) KeepWin();
        else if (failedThisFrame) CountLoss();
    }

    private void Capture()
    {
        if (model is null) return;
        byte state = 0;
        if (manager?.player is { } player && player.CharacterState is CharacterState.BridgeRace or CharacterState.ShortPath) state |= GhostTrack.Running;
        run.Add(model.position, model.eulerAngles.Y, state);
    }

    private void KeepWin()
    {
        wonThisFrame = false;
        Racing = false;
        if (decided) return;
        decided = true;
        int earned = stars?.StarsFor(standings) ?? 1;
        bool keepsGhost = !run.Overflowed && levelFingerprint.Length > 0;
        var outcome = LevelRecords.RecordWin(Level, FinishSeconds, FinishFrames, earned, keepsGhost ? levelFingerprint : "");
        if (outcome.NewBest && keepsGhost && !GhostShelf.Keep(run)) LevelRecords.DropGhost(Level);
        Outcome = outcome;
        PlayStats.CountRace(won: true, fell: false, 0f, 0);
        Engine.Current.Settings.Save();
    }

    private void CountLoss()
    {
        failedThisFrame = false;
        Racing = false;
        if (decided) return;
        decided = true;
        PlayStats.CountRace(won: false, fell: standings?.PlayerFell ?? false, 0f, 0);
        Engine.Current.Settings.Save();
    }

    protected override void OnDestroy()
    {
        // What the level paid (coins on the course, the carried pieces, new stars) and the time spent in it.
        if (manager is null) return;
        PlayStats.AddCoins(UserData.PlayerCoins - coinsAtStart);
        PlayStats.AddTime(sceneSeconds);
    }
}
