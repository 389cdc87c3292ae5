namespace MallowDash.Game.Frontend;

/// <summary>A screen panel that shows and hides itself. Panels wake before ordinary components.</summary>
[ExecutionOrder(GameOrder.Panel)]
public abstract class Panel : Behaviour
{
    public bool HideOnAwake;

    protected override void Awake()
    {
        if (HideOnAwake) Hide();
    }

    public abstract void Show();

    public abstract void Hide();
}

/// <summary>A panel shown and hidden by switching its own object on and off.</summary>
public class GamePanel : Panel
{
    public override void Show() => gameObject.SetActive(true);

    public override void Hide() => gameObject.SetActive(false);
}
