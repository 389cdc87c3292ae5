namespace MallowDash.Platform;

/// <summary>A state graph: states, transitions on parameters, cross-fades. Replaceable at run time.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) => this.name = name;

    public string name { get; }
}

/// <summary>Drives the pose of a character rig from bool and trigger parameters and layer weights.</summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController { get; set; }

    public void SetBool(string name, bool value) { }

    public bool GetBool(string name) => false;

    public void SetTrigger(string name) { }

    public void ResetTrigger(string name) { }

    public void SetLayerWeight(int layer, float weight) { }

    public float GetLayerWeight(int layer) => 0f;
}
