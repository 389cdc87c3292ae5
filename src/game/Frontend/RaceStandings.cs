using MallowDash.Game.Autoplay;

namespace MallowDash.Game.Frontend;

/// <summary>
/// Who leads the race being played: each racer's and the player's progress from the start area to
/// the finish (0 to 1, measured along the course's own line where the level carries one, so a path
/// or a bridge that turns reads true for every lane), the order they crossed the finish in, and the
/// player's place. Everyone still on the start area stands level, and a tie reads as the player's
/// best place: a field waiting on the snow shows the player in the lead, not last. It notices when the
/// player passes a racer or is passed, once the new order has held for a moment and only once the
/// player has left the start area: racers wandering on the snow beside a player rolling its snowball
/// swap places with it all the time, and that is no overtaking. Nor is a racer that turns back to the
/// snow for more, or the player walking back past racers: the place changes, but no pass is announced,
/// and neither is a racer pulling clear of a level start. Read by the
/// progress bar, the place label and the passing banner; it looks the race up itself, so it needs no
/// wiring.
/// </summary>
public class RaceStandings : Behaviour
{
    /// <summary>Progress a rival must be ahead by to count as ahead (about half a metre on a level of 60 m).</summary>
    public float Hysteresis = 0.008f;

    /// <summary>Metres a racer or the player must come back from its furthest point to count as turning back.</summary>
    public float TurnBackMetres = 0.75f;

    /// <summary>Seconds a new place must hold before it is shown and announced.</summary>
    public float SettleSeconds = 0.5f;

    /// <summary>Raised with true when the player moves up a place, false when a racer passes it.</summary>
    public readonly Notification<bool> OnPassed = new();

    /// <summary>The player's place, 1 for the lead; 0 while no race is on.</summary>
    public int Place { get; private set; }

    public float PlayerProgress { get; private set; }

    /// <summary>Progress at which the start area ends and the race proper begins; everyone before it stands level.</summary>
    public float StartLine => startLine;

    /// <summary>Length of the course in metres, from the start point to the finish.</summary>
    public float CourseLength { get; private set; } = 1f;

    /// <summary>Metres between the player and the best racer still running (negative: the racer is ahead); 0 when none runs.</summary>
    public float LeadMetres { get; private set; }

    /// <summary>Whether the player's character has fallen into the water in this race.</summary>
    public bool PlayerFell => ProgressAtFall >= 0f;

    /// <summary>The player's progress when it fell into the water; -1 while it has not.</summary>
    public float ProgressAtFall { get; private set; } = -1f;

    /// <summary>The player's progress when the first racer crossed the finish; -1 while none has.</summary>
    public float ProgressWhenBeaten { get; private set; } = -1f;

    /// <summary>Metres between the player and the best racer still running when the player crossed the finish.</summary>
    public float LeadAtFinish { get; private set; }

    /// <summary>Whether the player has crossed the finish.</summary>
    public bool PlayerFinished => playerFinishedAs > 0;

    /// <summary>The place in which the player crossed the finish; 0 while it has not.</summary>
    public int FinishPlace => playerFinishedAs;

    public int RacerCount => racers.Length;

    /// <summary>The race being watched (null between races).</summary>
    public Level? Level => level;

    private GameManager? manager;
    private Level? level;
    private Opponent[] racers = [];
    private float[] progress = [];
    private int[] legs = [];
    private bool[] ahead = [];
    private bool[] aheadAtPlace = [];
    // Whether a racer stands level with the player on the start area, and whether its latest change
    // of side was a real pass.
    private bool[] even = [];
    private bool[] passMade = [];
    private Heading[] headings = [];
    private Heading playerHeading;
    private int[] finishedAs = [];
    private int playerFinishedAs;
    private int arrivals;
    private float bestRunning = -1f;
    private int candidatePlace;
    private CourseRuler? ruler;
    // Metres along the ruler of the start point, and progress at which the start area ends.
    private float startAlong;
    private float startLine;
    private int playerLeg;
    private float candidateSince;
    private Action<Collider>? onFinish;
    private Action? onFell;
    private Player? watchedPlayer;

    /// <summary>Progress of racer <paramref name="i"/> (in the level's order), 0 to 1.</summary>
    public float RacerProgress(int i) => i >= 0 && i < progress.Length ? progress[i] : 0f;

    /// <summary>Whether racer <paramref name="i"/> has crossed the finish.</summary>
    public bool RacerFinished(int i) => i >= 0 && i < finishedAs.Length && finishedAs[i] > 0;

    protected override void Update()
    {
        if (level is null || level.IsDestroyed || manager is null || manager.IsDestroyed) Attach();
        if (level is null || ruler is null || manager?.player is not { } player || player.IsDestroyed) return;
        if (!ReferenceEquals(player, watchedPlayer))
        {
            onFell ??= OnPlayerFell;
            watchedPlayer?.OnFellInWater.Remove(onFell);
            watchedPlayer = player;
            player.OnFellInWater.Add(onFell);
        }

        // A player in the water stays where it went in: what its body does down there (sinking,
        // drifting under a bend of the course) is no progress in the race.
        PlayerProgress = playerFinishedAs > 0 ? 1f : PlayerFell ? ProgressAtFall : Progress(player.transform.position, ref playerLeg);
        float you = MathF.Max(PlayerProgress, startLine);
        float turnBack = TurnBackMetres / CourseLength;
        playerHeading.Follow(you, turnBack);
        int place = 1;
        float best = -1f;
        for (int i = 0; i < racers.Length; i++)
        {
            var racer = racers[i];
            if (finishedAs[i] == 0 && racer is not null && !racer.IsDestroyed) progress[i] = Progress(racer.transform.position, ref legs[i]);
            if (finishedAs[i] > 0) progress[i] = 1f;
            else best = MathF.Max(best, progress[i]);
            // Everyone still on the start area stands level: the race proper begins at the start line.
            float standing = MathF.Max(progress[i], startLine);
            headings[i].Follow(standing, turnBack);
            bool nowAhead = finishedAs[i] > 0
                ? playerFinishedAs == 0 || finishedAs[i] < playerFinishedAs
                : playerFinishedAs == 0 && standing > you + Hysteresis;
            // Pulling clear of a level start is no pass, and neither is falling behind by turning back,
            // the racer or the player.
            if (finishedAs[i] == 0 && playerFinishedAs == 0 && standing <= startLine && you <= startLine) even[i] = true;
            else if (even[i])
            {
                even[i] = !nowAhead && standing >= you - Hysteresis;
                passMade[i] = false;
            }
            else if (nowAhead != ahead[i]) passMade[i] = !(nowAhead ? playerHeading : headings[i]).TurningBack;
            ahead[i] = nowAhead;
            if (nowAhead) place++;
        }
        LeadMetres = best < 0f ? 0f : (PlayerProgress - best) * CourseLength;
        bestRunning = best;
        Settle(place);
    }

    private float Progress(Vector3 p, ref int leg) => Maths.Clamp01((ruler!.Along(p, ref leg) - startAlong) / CourseLength);

    // A new place is taken (and announced) only once it has held for a moment.
    private void Settle(int place)
    {
        if (Place == 0)
        {
            Place = candidatePlace = place;
            Array.Copy(ahead, aheadAtPlace, ahead.Length);
            return;
        }
        if (place != candidatePlace)
        {
            candidatePlace = place;
            candidateSince = Time.time;
        }
        if (candidatePlace == Place || Time.time - candidateSince < SettleSeconds) return;
        bool movedUp = candidatePlace < Place;
        // A pass is announced only when a racer that changed sides really went by: one that was level
        // on the start area has not been passed, nor one that turned back for more snow, and a player
        // walking back for snow is not passed by those it leaves ahead. Who turned back is seen again
        // now: one that turns round at the crossing has only just begun to.
        bool passed = false;
        for (int i = 0; i < ahead.Length; i++)
            passed |= aheadAtPlace[i] != ahead[i] && ahead[i] != movedUp && passMade[i] && !(ahead[i] ? playerHeading : headings[i]).TurningBack;
        Place = candidatePlace;
        Array.Copy(ahead, aheadAtPlace, ahead.Length);
        // Once the player is in the water or through the finish its race is over: nothing more to announce.
        if (passed && PlayerProgress > startLine && !PlayerFell && !PlayerFinished) OnPassed.Raise(movedUp);
    }

    private void Attach()
    {
        Detach();
        manager = Scenes.FindActive<GameManager>();
        if (manager is null) return;
        if (manager.levels.Count == 0) return;
        level = manager.CurrentLevel;
        racers = level.Opponents ?? [];
        progress = new float[racers.Length];
        legs = new int[racers.Length];
        ahead = new bool[racers.Length];
        aheadAtPlace = new bool[racers.Length];
        even = new bool[racers.Length];
        Array.Fill(even, true);
        passMade = new bool[racers.Length];
        headings = new Heading[racers.Length];
        finishedAs = new int[racers.Length];
        playerLeg = 0;
        playerHeading = default;
        MeasureCourse(level);
        playerFinishedAs = arrivals = 0;
        bestRunning = -1f;
        Place = 0;
        onFinish ??= OnFinishEntered;
        level.SuccessTrigger?.TriggerEnterEvent.Add(onFinish);
    }

    // Along the course's own line where the level carries one: from the start of the player's bridge
    // to the finish, the start area lying before it. Otherwise along the straight line from the start
    // point to the finish, the start area ending at the front of the racers' wander box.
    private void MeasureCourse(Level race)
    {
        var from = race.StartPoint is { } s ? s.transform.position : race.transform.position;
        var course = race.GetComponent<CourseInfo>();
        if (course is { LaneLine.Count: >= 2 })
        {
            ruler = new CourseRuler(course.LaneLine, course.LaneHeadings);
            startAlong = MathF.Min(ruler.Along(from), 0f);
            CourseLength = MathF.Max(ruler.Length - startAlong, 1f);
            startLine = -startAlong / CourseLength;
            return;
        }
        var to = race.SuccessTrigger is { } f ? f.transform.position : from + Vector3.UnitZ;
        ruler = new CourseRuler([from, to]);
        startAlong = 0f;
        CourseLength = MathF.Max(ruler.Length, 1f);
        startLine = race.StartPoint is { } area ? Maths.Clamp01(ruler.Along(area.RandomWanderBounds.max) / CourseLength) : 0f;
    }

    private void Detach()
    {
        if (level is not null && onFinish is not null && level.SuccessTrigger is { } finish && !finish.IsDestroyed)
            finish.TriggerEnterEvent.Remove(onFinish);
        level = null;
        ruler = null;
        if (watchedPlayer is not null && onFell is not null) watchedPlayer.OnFellInWater.Remove(onFell);
        watchedPlayer = null;
        ProgressAtFall = ProgressWhenBeaten = -1f;
        LeadAtFinish = 0f;
    }

    private void OnPlayerFell()
    {
        if (ProgressAtFall < 0f && playerFinishedAs == 0) ProgressAtFall = PlayerProgress;
    }

    private void OnFinishEntered(Collider other)
    {
        var opponent = other.GetComponent<Opponent>();
        int i = opponent is null ? -1 : Array.IndexOf(racers, opponent);
        if (i >= 0 && finishedAs[i] == 0)
        {
            finishedAs[i] = ++arrivals;
            if (ProgressWhenBeaten < 0f && playerFinishedAs == 0) ProgressWhenBeaten = PlayerProgress;
        }
        // A player that fell in the water has lost; its body drifting through the finish is no arrival.
        if (manager?.player is { } player && other.gameObject == player.gameObject && playerFinishedAs == 0 && !PlayerFell)
        {
            playerFinishedAs = ++arrivals;
            LeadAtFinish = bestRunning < 0f ? CourseLength : (1f - bestRunning) * CourseLength;
        }
    }

    protected override void OnDestroy() => Detach();

    /// <summary>Which way a racer is heading along the course, told apart from jitter by a margin.</summary>
    private struct Heading
    {
        private float peak, trough;

        /// <summary>Whether the racer has come back from its furthest point by the margin and not yet gone on again.</summary>
        public bool TurningBack { get; private set; }

        public void Follow(float at, float margin)
        {
            if (!TurningBack)
            {
                peak = MathF.Max(peak, at);
                if (at < peak - margin) (TurningBack, trough) = (true, at);
            }
            else
            {
                trough = MathF.Min(trough, at);
                if (at > trough + margin) (TurningBack, peak) = (false, at);
            }
        }
    }

    /// <summary>"1st", "2nd", "3rd", "4th", ... as a place is said.</summary>
    public static string Ordinal(int place)
    {
        int tens = place % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (place % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return place.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}
