namespace MallowDash.Game.Tests.Support;

/// <summary>
/// A character for the game's tests: the animator graph the game drives (its parameter and state names
/// and its transitions, with still clips of the content's lengths) and a bare rigged model. The real
/// clips and models are content; the game only relies on these names.
/// </summary>
public static class TestCharacter
{
    private static AnimationClip Still(string name, float length, bool loop) => new(name, length, loop, static (_, _) => { });

    /// <summary>Idle, Run, Jump, Win, Fail on layer 0 ("IsRunning", "Jump", "Win", "Fail"); an empty carry layer 1.</summary>
    public static AnimatorController Graph()
    {
        var c = new AnimatorController("Test mallow");
        c.AddParameter("IsRunning", AnimatorControllerParameterType.Bool);
        c.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Win", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Fail", AnimatorControllerParameterType.Trigger);

        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Still("Idle", 2f, true));
        var run = layer.AddState("Run", Still("Run", 0.5f, true));
        var jump = layer.AddState("Jump", Still("Jump", 0.7f, false));
        var win = layer.AddState("Win", Still("Win", 1f, true));
        var fail = layer.AddState("Fail", Still("Fail", 2f, true));
        layer.AddAnyStateTransition(win, 0.2f).When("Win");
        layer.AddAnyStateTransition(fail, 0.2f).When("Fail");
        idle.AddTransition(jump, 0.06f).When("Jump");
        run.AddTransition(jump, 0.06f).When("Jump");
        idle.AddTransition(run, 0.15f).When("IsRunning");
        run.AddTransition(idle, 0.2f).When("IsRunning", AnimatorConditionMode.IfNot);
        jump.AddTransition(run, 0.15f).After(1f).When("IsRunning");
        jump.AddTransition(idle, 0.2f).After(1f).When("IsRunning", AnimatorConditionMode.IfNot);

        var carry = c.AddLayer("Carry", 0f, RigMask.Arms);
        carry.AddState("Carry", Still("Carry", 1f, true));
        return c;
    }

    /// <summary>A model as content shapes one: a root named <paramref name="name"/>, a "Model" child with a body mesh, and a filled rig.</summary>
    public static GameObject Model(string name)
    {
        var root = new GameObject(name);
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var body = new GameObject("Body");
        body.transform.SetParent(model.transform, false);
        body.AddComponent<MeshRenderer>().mesh = Mesh.Capsule();
        var rig = root.AddComponent<CharacterRig>();
        rig.root = model.transform;
        rig.body = body.transform;
        return root;
    }
}
