namespace MallowDash.Content.Screens;

/// <summary>
/// A burst (and, if given, a sound) when coins change hands on a screen: on the reward calendar
/// when a day pays (a gain), in the shop when a character is unlocked (coins spent). It follows the
/// stored coin total, so it celebrates what really happened, not a button press. The shop and the
/// calendar play the reward fanfare themselves.
/// </summary>
public sealed class CoinFanfare : Behaviour
{
    /// <summary>True celebrates a gain (a reward paid), false coins spent (an unlock).</summary>
    public bool onGain;
    public ParticleEmitter? burst;
    public int burstCount = 36;
    public AudioClip? sound;

    private int last;

    /// <summary>How many times it played (tests read it).</summary>
    public int Played { get; private set; }

    protected override void OnEnable()
    {
        last = UserData.PlayerCoins;
        UserData.OnCoinsChanged.Add(Changed);
    }

    protected override void OnDisable() => UserData.OnCoinsChanged.Remove(Changed);

    private void Changed()
    {
        int now = UserData.PlayerCoins;
        bool celebrate = onGain ? now > last : now < last;
        last = now;
        if (!celebrate) return;
        Played++;
        SoundManager.Instance?.PlayFX(sound);
        burst?.Emit(burstCount);
    }
}
