namespace MallowDash.Game.Progress;

/// <summary>Which of the shop's two rows of things the browse buttons go through.</summary>
public enum ShopTab { Characters, Hats }

/// <summary>
/// The character shop: browses <see cref="GameData.Players"/> in order, shows a display copy of the
/// character on show through a camera of its own, unlocks locked characters with coins and chooses
/// the character to play with. Browsing stops at both ends; the stored choice changes only on PLAY.
/// A second tab browses <see cref="GameData.Hats"/> the same way on the chosen character: a locked
/// hat is unlocked with coins, an unlocked one is worn with WEAR, and the hat worn offers PLAY. The
/// character on show always wears the hat worn (or, on the hats tab, the hat on show).
/// </summary>
/// <remarks>
/// The display copy is a view-only model: it is built under a hidden holder, where nothing in it
/// wakes, stripped of every game-logic component (the character controller, its input, anything
/// else the game adds), and only then, once those are gone at the end of the frame, moved under
/// <see cref="spawnParent"/> and switched on. What stays is the engine side of the character: its
/// rig, renderers, effects and the animator playing the shop's idle controller. The character logic
/// therefore never runs in the shop, not even its set-up.
/// </remarks>
public class ShopManager : Behaviour
{
    public Button? selectButton;
    public Button? nextCharacterButton;
    public Button? previousCharacterButton;
    public Transform? spawnParent;
    public Camera? renderCamera;
    public Label? noCoinsText;
    public AnimatorController? animatorController;
    public int playerLayer;

    /// <summary>Played as an effect when a character is unlocked; none when absent.</summary>
    public AudioClip? unlockSound;

    /// <summary>The image of the shop screen that shows what <see cref="renderCamera"/> sees.</summary>
    public Image? characterView;

    /// <summary>Side of the square texture made for <see cref="renderCamera"/> when content gave it none.</summary>
    public int renderTextureSize = 512;

    /// <summary>The tabs that switch the browse buttons between characters and hats; either may be absent.</summary>
    public Button? charactersTabButton;
    public Button? hatsTabButton;

    public ShopTab Tab { get; private set; }

    /// <summary>The name of what is on show in the current tab (empty before the shop has started).</summary>
    public string ShownName { get; private set; } = "";

    /// <summary>Its price, and whether it is still locked.</summary>
    public int ShownPrice { get; private set; }
    public bool ShownLocked { get; private set; }

    /// <summary>Raised after every refresh of the screen, so its labels can follow without polling.</summary>
    public readonly Notification OnShownChanged = new();

    private GameObject? spawnedPlayer;
    private int currentIndex;
    private int currentHatIndex;

    private GameObject? stagingHolder;
    private readonly List<Behaviour> logicBeingRemoved = new();
    private GameObject? copyWaitingToShow;

    private static List<PlayerGameData> Players => GameData.Instance?.Players ?? [];
    private static List<HatGameData> Hats => GameData.Instance?.Hats ?? [];

    protected override void Start()
    {
        nextCharacterButton?.onClick.AddListener(OnNextButtonClicked);
        previousCharacterButton?.onClick.AddListener(OnPreviousButtonClicked);
        charactersTabButton?.onClick.AddListener(() => ShowTab(ShopTab.Characters));
        hatsTabButton?.onClick.AddListener(() => ShowTab(ShopTab.Hats));
        currentIndex = UserData.SelectedPlayerIndex;
        currentHatIndex = UserData.WornHat(GameData.Instance) is { } worn ? Hats.IndexOf(worn) : 0;
        var players = Players;
        if (players.Count == 0)
        {
            Log.Error("The shop has no characters to show.", this);
            return;
        }
        // A stored choice outside the list (a list that shrank since) shows the nearest character.
        currentIndex = Maths.Clamp(currentIndex, 0, players.Count - 1);
        SetUpView();
        UpdateUI();
    }

    protected override void Update()
    {
        if (copyWaitingToShow is null) return;
        for (int i = 0; i < logicBeingRemoved.Count; i++)
            if (!logicBeingRemoved[i].IsDestroyed) return;
        var copy = copyWaitingToShow;
        copyWaitingToShow = null;
        logicBeingRemoved.Clear();
        if (copy.IsDestroyed || spawnParent is null) return;
        copy.transform.SetParent(spawnParent, worldPositionStays: true);
    }

    private void SetUpView()
    {
        if (renderCamera is null) return;
        renderCamera.targetTexture ??= new RenderTexture(renderTextureSize, renderTextureSize) { name = "Shop character" };
        if (characterView is not null) characterView.texture = renderCamera.targetTexture;
    }

    private void OnPreviousButtonClicked()
    {
        if (Tab == ShopTab.Hats) currentHatIndex--;
        else currentIndex--;
        UpdateUI();
    }

    private void OnNextButtonClicked()
    {
        if (Tab == ShopTab.Hats) currentHatIndex++;
        else currentIndex++;
        UpdateUI();
    }

    /// <summary>Switches the browse buttons and the action to characters or hats; each tab keeps its place.</summary>
    public void ShowTab(ShopTab tab)
    {
        if (Players.Count == 0) return;
        // The hats tab has nothing to show without hats; the characters stay.
        Tab = tab == ShopTab.Hats && Hats.Count == 0 ? ShopTab.Characters : tab;
        UpdateUI();
    }

    private void UpdateUI()
    {
        var players = Players;
        if (players.Count == 0) return;
        currentIndex = Maths.Clamp(currentIndex, 0, players.Count - 1);
        var hats = Hats;
        currentHatIndex = hats.Count == 0 ? 0 : Maths.Clamp(currentHatIndex, 0, hats.Count - 1);
        if (Tab == ShopTab.Hats && hats.Count > 0) UpdateHatsUI(hats);
        else UpdateCharactersUI(players);
        OnShownChanged.Raise();
    }

    private void UpdateCharactersUI(List<PlayerGameData> players)
    {
        SetBrowseButtons(currentIndex, players.Count);
        SpawnPlayer(currentIndex, UserData.WornHat(GameData.Instance));
        noCoinsText?.gameObject.SetActive(false);
        var player = players[currentIndex];
        ShowItem(player.Name, player.Price, !UserData.IsUnlocked(player));

        if (selectButton is null) return;
        selectButton.onClick.RemoveAllListeners();
        var label = selectButton.GetComponentInChildren<Label>(includeInactive: true);

        if (UserData.IsUnlocked(player))
        {
            if (label is not null) label.text = "PLAY";
            selectButton.interactable = true;
            selectButton.onClick.AddListener(ChooseCurrent);
            return;
        }

        if (label is not null) label.text = "Unlock".ToUpperInvariant();
        if (UserData.PlayerCoins < player.Price)
        {
            noCoinsText?.gameObject.SetActive(true);
            selectButton.interactable = false;
        }
        else
        {
            selectButton.onClick.AddListener(() => UnlockCurrent(player));
            selectButton.interactable = true;
        }
    }

    private void ShowItem(string name, int price, bool locked)
    {
        ShownName = name;
        ShownPrice = price;
        ShownLocked = locked;
    }

    private void SetBrowseButtons(int index, int count)
    {
        if (previousCharacterButton is not null) previousCharacterButton.interactable = index > 0;
        if (nextCharacterButton is not null) nextCharacterButton.interactable = index < count - 1;
    }

    /// <summary>
    /// The hats tab: the chosen character wearing the hat on show. A locked hat offers UNLOCK (or the
    /// no-coins message), an unlocked one WEAR, and the hat already worn PLAY with the chosen character.
    /// </summary>
    private void UpdateHatsUI(List<HatGameData> hats)
    {
        SetBrowseButtons(currentHatIndex, hats.Count);
        var hat = hats[currentHatIndex];
        SpawnPlayer(ChosenCharacter(), hat);
        noCoinsText?.gameObject.SetActive(false);
        bool unlocked = UserData.IsUnlocked(hat);
        ShowItem(hat.Name, hat.Price, !unlocked);

        if (selectButton is null) return;
        selectButton.onClick.RemoveAllListeners();
        var label = selectButton.GetComponentInChildren<Label>(includeInactive: true);
        if (unlocked)
        {
            bool worn = ReferenceEquals(UserData.WornHat(GameData.Instance), hat);
            if (label is not null) label.text = worn ? "PLAY" : "WEAR";
            selectButton.interactable = true;
            selectButton.onClick.AddListener(worn ? () => Choose(ChosenCharacter()) : () => WearCurrentHat(hat));
            return;
        }

        if (label is not null) label.text = "Unlock".ToUpperInvariant();
        if (UserData.PlayerCoins < hat.Price)
        {
            noCoinsText?.gameObject.SetActive(true);
            selectButton.interactable = false;
        }
        else
        {
            selectButton.onClick.AddListener(() => UnlockCurrentHat(hat));
            selectButton.interactable = true;
        }
    }

    /// <summary>The stored choice of character when it is one of the list and unlocked; otherwise the first.</summary>
    private static int ChosenCharacter()
    {
        var players = Players;
        int chosen = UserData.SelectedPlayerIndex;
        return chosen >= 0 && chosen < players.Count && UserData.IsUnlocked(players[chosen]) ? chosen : 0;
    }

    private void UnlockCurrentHat(HatGameData hat)
    {
        AnalyticsMiddleware.LogEvent("UnlockedHat_" + hat.Name);
        UserData.Unlock(hat);
        UserData.AddCoins(-hat.Price);
        if (unlockSound is not null) SoundManager.Instance?.PlayFX(unlockSound);
        UpdateUI();
    }

    private void WearCurrentHat(HatGameData hat)
    {
        UserData.SelectedHatIndex = currentHatIndex;
        AnalyticsMiddleware.LogEvent("SelectedHat_" + hat.Name);
        UpdateUI();
    }

    private void UnlockCurrent(PlayerGameData player)
    {
        AnalyticsMiddleware.LogEvent("UnlockedPlayer_" + player.Name);
        var current = Players[currentIndex];
        UserData.Unlock(current);
        UserData.AddCoins(-current.Price);
        if (unlockSound is not null) SoundManager.Instance?.PlayFX(unlockSound);
        UpdateUI();
    }

    private void ChooseCurrent() => Choose(currentIndex);

    private void Choose(int index)
    {
        var player = Players[index];
        UserData.SelectedPlayerIndex = index;
        try
        {
            Scenes.LoadScene(GameData.Scenes.GameLoading);
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message, this);
        }
        AnalyticsMiddleware.LogEvent("SelectedPlayer_" + player.Name);
    }

    private void SpawnPlayer(int index, HatGameData? hat)
    {
        if (spawnedPlayer is not null && !spawnedPlayer.IsDestroyed) Destroy(spawnedPlayer);
        spawnedPlayer = null;
        copyWaitingToShow = null;
        logicBeingRemoved.Clear();

        var template = Players[index].Prefab;
        if (template is null || spawnParent is null)
        {
            Log.Error($"The shop cannot show character {index}: no template or no place to show it.", this);
            return;
        }

        var copy = Instantiate(template, spawnParent.position, Quaternion.Identity, StagingHolder().transform);
        WornHat.Fit(copy, hat?.Prefab);
        var animator = copy.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is not null) animator.runtimeAnimatorController = animatorController;
        spawnedPlayer = copy;
        SetLayerOnActive(copy, playerLayer);
        var body = copy.GetComponent<RigidBody>();
        if (body is not null)
        {
            body.useGravity = false;
            body.isKinematic = true;
        }
        RemoveGameLogic(copy);
        copyWaitingToShow = copy;

        if (renderCamera is not null)
        {
            var target = copy.transform.position;
            renderCamera.transform.position = target + copy.transform.forward * 10f;
            renderCamera.transform.LookAt(target, Vector3.UnitY);
        }
    }

    /// <summary>
    /// An inactive root object, with a neutral pose, where a fresh copy waits unwoken until its logic
    /// is gone. It lives in the shop's scene and goes with it.
    /// </summary>
    private GameObject StagingHolder()
    {
        if (stagingHolder is not null && !stagingHolder.IsDestroyed) return stagingHolder;
        stagingHolder = new GameObject("Display copy staging");
        stagingHolder.SetActive(false);
        return stagingHolder;
    }

    protected override void OnDestroy()
    {
        if (stagingHolder is not null && !stagingHolder.IsDestroyed) Destroy(stagingHolder);
    }

    /// <summary>Every behaviour the game adds goes; the engine's own parts (rig, renderers, animator, effects) stay.</summary>
    private void RemoveGameLogic(GameObject copy)
    {
        var engineAssembly = typeof(Behaviour).Assembly;
        foreach (var behaviour in copy.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            if (behaviour.GetType().Assembly == engineAssembly) continue;
            logicBeingRemoved.Add(behaviour);
            Destroy(behaviour);
        }
    }

    private static void SetLayerOnActive(GameObject node, int layer)
    {
        if (!node.activeSelf) return;
        node.layer = layer;
        for (int i = 0; i < node.transform.childCount; i++) SetLayerOnActive(node.transform.GetChild(i).gameObject, layer);
    }
}
