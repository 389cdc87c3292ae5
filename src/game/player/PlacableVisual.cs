/// <summary>A carried piece on a stack. Only the bottom visual's <see cref="Size"/>.y is used: it spaces the whole stack.</summary>
public class PlacableVisual : Behaviour
{
    public Vector3 Size;
}
