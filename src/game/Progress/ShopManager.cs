namespace MallowDash.Game.Progress;

/// <summary>
/// The character shop: browses <see cref="GameData.Players"/> in order, shows a display copy of the
/// character on show through a camera of its own, unlocks locked characters with coins and chooses
/// the character to play with. Browsing stops at both ends; the stored choice changes only on PLAY.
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

    private GameObject? spawnedPlayer;
    private int currentIndex;

    private GameObject? stagingHolder;
    private readonly List<Behaviour> logicBeingRemoved = new();
    private GameObject? copyWaitingToShow;

    private static List<PlayerGameData> Players => GameData.Instance?.Players ?? [];

    protected override void Start()
    {
        nextCharacterButton?.onClick.AddListener(OnNextButtonClicked);
        previousCharacterButton?.onClick.AddListener(OnPreviousButtonClicked);
        currentIndex = UserData.SelectedPlayerIndex;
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
        currentIndex--;
        UpdateUI();
    }

    private void OnNextButtonClicked()
    {
        currentIndex++;
        UpdateUI();
    }

    private void UpdateUI()
    {
        var players = Players;
        if (players.Count == 0) return;
        currentIndex = Maths.Clamp(currentIndex, 0, players.Count - 1);

        if (previousCharacterButton is not null) previousCharacterButton.interactable = true;
        if (nextCharacterButton is not null) nextCharacterButton.interactable = true;
        if (currentIndex <= 0 && previousCharacterButton is not null) previousCharacterButton.interactable = false;
        if (currentIndex >= players.Count - 1 && nextCharacterButton is not null) nextCharacterButton.interactable = false;

        SpawnPlayer(currentIndex);
        noCoinsText?.gameObject.SetActive(false);

        if (selectButton is null) return;
        selectButton.onClick.RemoveAllListeners();
        var label = selectButton.GetComponentInChildren<Label>(includeInactive: true);
        var player = players[currentIndex];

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

    private void UnlockCurrent(PlayerGameData player)
    {
        AnalyticsMiddleware.LogEvent("UnlockedPlayer_" + player.Name);
        var current = Players[currentIndex];
        UserData.Unlock(current);
        UserData.AddCoins(-current.Price);
        if (unlockSound is not null) SoundManager.Instance?.PlayFX(unlockSound);
        UpdateUI();
    }

    private void ChooseCurrent()
    {
        var player = Players[currentIndex];
        UserData.SelectedPlayerIndex = currentIndex;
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

    private void SpawnPlayer(int index)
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
