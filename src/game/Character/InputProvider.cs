namespace MallowDash.Game.Character;

/// <summary>
/// The character's input source. A plain provider reports zero axes and no jump; derived sources
/// (the touch provider, the bot, test inputs) write the fields.
/// </summary>
public class InputProvider : Behaviour
{
    public float Horizontal { get; protected set; }

    public float Vertical { get; protected set; }

    public float MouseX { get; protected set; }

    public float MouseY { get; protected set; }

    public bool Jump { get; protected set; }
}
