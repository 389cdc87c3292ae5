namespace MallowDash.Game.Cameras;

/// <summary>Asks the camera on this object for the auxiliary textures (depth, depth with normals) that content materials read.</summary>
public class CameraDepthTextureMode : Behaviour
{
    public DepthTextureMode depthTextureMode = DepthTextureMode.None;

    protected override void Awake()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Warning("CameraDepthTextureMode: no camera on this object.", this);
            return;
        }
        camera.depthTextureMode = depthTextureMode;
    }
}
