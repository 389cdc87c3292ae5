namespace MallowDash.Game.Course;

/// <summary>A carried piece on a stack. Only the bottom visual's <see cref="Size"/>.y is used: it spaces the whole stack.</summary>
public class PlacableVisual : Behaviour
{
    /// <summary>Box size of the piece in metres.</summary>
    public Vector3 Size = Vector3.Zero;
}
