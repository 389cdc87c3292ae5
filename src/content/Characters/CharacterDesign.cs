namespace MallowDash.Content.Characters;

/// <summary>The little extras that make one mallow different from the next, on top of its accessory.</summary>
public enum MallowExtra
{
    None,
    /// <summary>A toasted, caramel-coloured top of the head.</summary>
    ToastedTop,
    /// <summary>A cotton tail and two buck teeth.</summary>
    BunnyTail,
    /// <summary>Soft darker spots on the body.</summary>
    Spots,
    /// <summary>Colourful sprinkles on the belly.</summary>
    Sprinkles,
    /// <summary>A heart on the belly.</summary>
    Heart,
    /// <summary>A short royal cape.</summary>
    Cape,
    /// <summary>A lighter round patch on the belly.</summary>
    Belly,
    /// <summary>Two soft rings round the body.</summary>
    Stripes,
}

/// <summary>How a mallow looks out: the eyes and the mouth.</summary>
public enum MallowFace
{
    /// <summary>Round eyes and a small smile.</summary>
    Smile,
    /// <summary>Round eyes and a wide, open grin.</summary>
    Grin,
    /// <summary>Closed, happy eye arcs and a small smile.</summary>
    Sleepy,
    /// <summary>Big round eyes and a little round mouth.</summary>
    Surprised,
}

/// <summary>
/// One mallow's look: its colours, its accessory, an extra, its face and its size (1 is about 1.6 m).
/// The accent colours the accessory, the secondary colour the shoes and small trims.
/// </summary>
public sealed record CharacterDesign(
    string Name,
    Color Body,
    Color Accent,
    Color Secondary,
    MallowAccessory Accessory,
    MallowExtra Extra = MallowExtra.None,
    float Size = 1f,
    float Chubbiness = 1f,
    Color? ExtraColor = null,
    MallowFace Face = MallowFace.Smile)
{
    public MallowLook Look => new(Name, Body, Accent, Secondary, Accessory);
}
