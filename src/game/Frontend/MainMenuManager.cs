namespace MallowDash.Game.Frontend;

/// <summary>
/// The main menu: Play (to the character shop), the daily reward, the sound switch, a reset of all
/// stored progress, and Quit. The reward calendar opens by itself when a reward is due.
/// </summary>
public class MainMenuManager : Behaviour
{
    public GameObject? mainMenu;
    public Button? playButton;
    public Button? quitButton;
    public DailyReward? dailyReward;
    public Button? soundToggleButton;
    public Sprite? soundOffSprite;
    public Sprite? soundOnSprite;
    public Button? dailyRewardButton;
    public Button? resetGameButton;
    public Button? settingsButton;
    public SettingsMenu? settingsMenu;
    public ConfirmDialog? confirmDialog;

    public const string ResetQuestion = "Erase all progress?";
    public const string QuitQuestion = "Quit the game?";

    protected override void Start()
    {
        mainMenu?.SetActive(true);
        dailyReward?.HideRewardScreen();
        UpdateMusicButtonSprites();
        if (dailyReward is not null && dailyReward.IsRewardAvailable()) dailyReward.ShowRewardScreen();

        playButton?.onClick.AddListener(OnPlayButtonClicked);
        dailyRewardButton?.onClick.AddListener(OnDailyRewardClicked);
        resetGameButton?.onClick.AddListener(() => Confirm(ResetQuestion, OnResetButtonClicked));
        soundToggleButton?.onClick.AddListener(OnSoundToggleClicked);
        quitButton?.onClick.AddListener(() => Confirm(QuitQuestion, Engine.Current.RequestQuit));
        settingsButton?.onClick.AddListener(() => settingsMenu?.Show());
    }

    /// <summary>
    /// Reset and Quit ask first: one slip of the finger next to Quit must not erase every coin,
    /// character and reward day. Without a dialog in the scene they act at once.
    /// </summary>
    private void Confirm(string question, Action action)
    {
        if (confirmDialog is null) action();
        else confirmDialog.Ask(question, action);
    }

    // The settings panel can switch the sound too; the menu's switch shows what is stored.
    protected override void Update() => UpdateMusicButtonSprites();

    private void UpdateMusicButtonSprites()
    {
        var image = soundToggleButton?.GetComponent<Image>();
        if (image is not null) image.sprite = UserData.IsMusicEnabled ? soundOnSprite : soundOffSprite;
    }

    private void OnSoundToggleClicked()
    {
        UserData.IsMusicEnabled = !UserData.IsMusicEnabled;
        UpdateMusicButtonSprites();
    }

    /// <summary>Deletes every stored key (progress and the reward calendar alike) and starts again at the splash.</summary>
    private void OnResetButtonClicked()
    {
        UserData.DeleteAll();
        Scenes.LoadScene(GameData.Scenes.Splash);
    }

    private void OnPlayButtonClicked() => Scenes.LoadScene(GameData.Scenes.CharacterSelection);

    private void OnDailyRewardClicked() => dailyReward?.ShowRewardScreen();
}
