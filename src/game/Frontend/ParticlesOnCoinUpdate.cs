namespace MallowDash.Game.Frontend;

/// <summary>A burst of particles for every gain of coins: one per coin, at most <see cref="maxParticlesCount"/> past 10.</summary>
public class ParticlesOnCoinUpdate : Behaviour
{
    public ParticleEmitter? particles;
    public int maxParticlesCount = 10;

    private int lastCoinsCount;

    protected override void OnEnable()
    {
        UserData.OnCoinsChanged.Add(UserData_OnCoinsChanged);
        lastCoinsCount = UserData.PlayerCoins;
    }

    protected override void OnDisable() => UserData.OnCoinsChanged.Remove(UserData_OnCoinsChanged);

    private void UserData_OnCoinsChanged()
    {
        int coins = UserData.PlayerCoins;
        long gain = (long)coins - lastCoinsCount;
        if (gain > 10) particles?.Emit(maxParticlesCount);
        else if (gain >= 1) particles?.Emit((int)gain);
        lastCoinsCount = coins;
    }
}
