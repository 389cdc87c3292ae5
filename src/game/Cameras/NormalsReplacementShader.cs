namespace MallowDash.Game.Cameras;

/// <summary>
/// Renders the scene's normals into a screen-sized texture, published to every material as
/// "_CameraNormalsTexture" (outlines and soft edges read it). A child camera copies the main camera,
/// draws just before it with the normals shader in place of each object's material, and follows it.
/// </summary>
public class NormalsReplacementShader : Behaviour
{
    public const string GlobalTextureName = "_CameraNormalsTexture";

    public Shader? normalsShader;

    private RenderTexture? renderTexture;
    private Camera? camera;

    internal RenderTexture? RenderTexture => renderTexture;
    internal Camera? NormalsCamera => camera;

    // Runs once: the texture keeps the screen size of this moment.
    protected override void Start()
    {
        var main = GetComponent<Camera>();
        if (main is null)
        {
            Log.Error("NormalsReplacementShader: no camera on this object; no normals texture.", this);
            return;
        }

        renderTexture = new RenderTexture(main.pixelWidth, main.pixelHeight, depthBits: 24)
        {
            name = "Normals",
        };
        Shader.SetGlobalTexture(GlobalTextureName, renderTexture);

        if (normalsShader is null)
        {
            // A second pass without the normals shader would only draw the scene twice.
            Log.Error("NormalsReplacementShader: normalsShader is not set; the normals camera is not created.", this);
            return;
        }

        var normalsObject = new GameObject("Normals camera");
        camera = normalsObject.AddComponent<Camera>();
        // Copying takes the main camera's pose too, so the child sits exactly on its parent.
        camera.CopyFrom(main);
        normalsObject.layer = gameObject.layer;
        normalsObject.transform.SetParent(transform, worldPositionStays: true);

        camera.targetTexture = renderTexture;
        camera.SetReplacementShader(normalsShader, "RenderType");
        camera.depth = main.depth - 1f;
    }
}
