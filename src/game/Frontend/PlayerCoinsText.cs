using System.Collections;

namespace MallowDash.Game.Frontend;

/// <summary>
/// The coin balance label. Small changes show at once; a change of more than 10 counts there over
/// half a second of unscaled time (so it keeps counting in the pause menu), ticking at a rising pitch.
/// </summary>
public class PlayerCoinsText : Behaviour
{
    public AudioClip? coinChangeSound;

    private Label? coinsText;
    private int shownCoins;
    private Routine? runningRoutine;

    private const float CountingTime = 0.5f;

    protected override void OnEnable()
    {
        UserData.OnCoinsChanged.Add(UserData_OnCoinsChanged);
        coinsText = GetComponent<Label>();
        shownCoins = UserData.PlayerCoins;
        SetCoinsText(shownCoins);
    }

    protected override void OnDisable() => UserData.OnCoinsChanged.Remove(UserData_OnCoinsChanged);

    private void UserData_OnCoinsChanged() => UpdateCoinsText();

    private void UpdateCoinsText()
    {
        int coins = UserData.PlayerCoins;
        if (Math.Abs((long)coins - shownCoins) <= 10)
        {
            // A run in progress is left alone: its next step finds the label up to date and ends.
            shownCoins = coins;
            SetCoinsText(coins);
            return;
        }
        StopCoroutine(runningRoutine);
        runningRoutine = StartCoroutine(CountToBalance());
    }

    private IEnumerator CountToBalance()
    {
        float currentTime = 0f;
        while (true)
        {
            int coins = UserData.PlayerCoins;
            if (shownCoins == coins)
            {
                SetCoinsText(coins);
                yield break;
            }
            currentTime += Time.unscaledDeltaTime;
            float p = currentTime / CountingTime;
            shownCoins = (int)Maths.Lerp(shownCoins, coins, p);
            SoundManager.Instance?.PlayManually(coinChangeSound, Maths.Lerp(0.75f, 1.5f, p));
            SetCoinsText(shownCoins);
            yield return null;
        }
    }

    private void SetCoinsText(int coinsToSet)
    {
        if (coinsText is not null) coinsText.text = coinsToSet.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
