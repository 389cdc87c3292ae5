namespace Quillfern.DailyReward;

/// <summary>The seven-day reward calendar. (Surface only: lands with the reward work.)</summary>
[ExecutionOrder(1)]
public class DailyReward : Behaviour
{
    public bool IsRewardAvailable() => false;

    public void ShowRewardScreen() { }

    public void HideRewardScreen() { }
}
