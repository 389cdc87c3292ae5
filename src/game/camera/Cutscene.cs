/// <summary>Scripted camera moves. (Surface only: lands with the cutscene work.)</summary>
public class Cutscene : Behaviour
{
    public readonly CallbackList OnStart = new();
    public readonly CallbackList OnEnd = new();

    public void Restart() { }
}
