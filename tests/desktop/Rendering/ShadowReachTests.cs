using System.Numerics;
using MallowDash.Desktop.Rendering;
using MallowDash.Platform;
using PCamera = MallowDash.Platform.Camera;

namespace MallowDash.Desktop.Tests.Rendering;

public class ShadowReachTests
{
    // A race-like camera 10 m up, looking down the path at about 55 degrees; the sun comes from the
    // left (towards +x) and from above, and the level's lit things lie between heights 0 and 2.
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(1f, -1f, 0f));

    private static ShadowReach Reach()
    {
        var cam = new GameObject("cam").AddComponent<PCamera>();
        cam.transform.position = new Vector3(0, 10, -7);
        cam.transform.LookAt(new Vector3(0, 0, 0));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, Sun));
        var up = Vector3.Cross(Sun, right);
        var reach = new ShadowReach();
        reach.Update(cam, 540f / 960f, 0f, 2f, right, up);
        return reach;
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f, 0.5f, true)]      // on the path in the middle of the view
    [InlineData(0f, 0.5f, -30f, 0.5f, false)]   // on the ground far behind the camera
    [InlineData(-25f, 0.5f, 0f, 0.5f, false)]   // on the ground well beside the view
    [InlineData(-14f, 14f, 0f, 0.5f, true)]     // out of sight up on the sun's side: its shadow falls on the path
    [InlineData(14f, 14f, 0f, 0.5f, false)]     // as high on the other side: its shadow falls away from the view
    [InlineData(-25f, 0.5f, 0f, 22f, true)]     // beside the view but big enough to reach into it
    public void A_caster_counts_only_when_its_shadow_can_fall_in_view(float x, float y, float z, float radius, bool expected)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Assert.Equal(expected, Reach().Reaches(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(-1f, 0f, -1f, 1f, 1f, 1f, true)]         // a box on the path
    [InlineData(-40f, 0f, -1f, -30f, 1f, 1f, false)]    // a stretch of ground beside the view
    [InlineData(-40f, 0f, -1f, 40f, 0.2f, 1f, true)]    // a long flat slab across the view
    [InlineData(-2f, 0f, -60f, 2f, 1f, -40f, false)]    // a stretch far behind the camera
    public void A_box_counts_only_when_its_shadow_can_fall_in_view(float x0, float y0, float z0, float x1, float y1, float z1, bool expected)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Assert.Equal(expected, Reach().Reaches(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }
}
