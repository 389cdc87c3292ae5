using System.Globalization;

namespace MallowDash.Game.Controls;

/// <summary>A debugging aid: logs the rig's A button and the stick axes every frame. No effect on play.</summary>
public class TestInput : Behaviour
{
    protected override void Update()
    {
        if (MobileInputRig.GetKey(KeyCode.A)) Log.Info("A Pressed", this);
        if (MobileInputRig.GetKeyDown(KeyCode.A)) Log.Info("A Down", this);
        if (MobileInputRig.GetKeyUp(KeyCode.A)) Log.Info("A Up", this);
        Log.Info(MobileInputRig.GetAxis(InputAxis.Horizontal).ToString(CultureInfo.InvariantCulture), this);
        Log.Info(MobileInputRig.GetAxis(InputAxis.Vertical).ToString(CultureInfo.InvariantCulture), this);
    }
}
