namespace MallowDash.Game.Frontend;

/// <summary>Plays a click when its button is clicked; the sound manager's default click when none is set.</summary>
public class ButtonClickSound : Behaviour, IPointerClickHandler
{
    /// <summary>Default will be used if not provided.</summary>
    public AudioClip? clickSound;

    public void OnPointerClick(PointerEventData eventData) => SoundManager.Instance?.PlayButtonClickSound(clickSound);
}
