/*
 * Checks the drawing model without drawing anything: which materials, renderers, cameras, global
 * textures and replacement shaders are in force, and whether the built-in meshes are well formed.
 * Most tests open an EngineHost, build objects under it and then read RenderWorld.Current,
 * Camera.main or the Shader statics, which follow the engine that is open. The mesh tests need no
 * engine and work on vertices, normals and triangles directly, comparing vectors through
 * Vec3Tolerance.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Rendering;

public class RenderingModelTests
{
    /// <summary>
    /// Builds an object with a box mesh and one slot per material given, in that order. The number
    /// passed here therefore sets which slot indices are valid.
    /// </summary>
    private static MeshRenderer Renderer(string name, params Material[] slots)
    {
        var go = new GameObject(name);
        return MeshRenderer.Attach(go, Mesh.Box(), slots);
    }

    [Fact]
    public void A_slot_swap_on_one_renderer_leaves_the_others_sharing_the_material_untouched()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var cream = new Material("cream", Color.White);
        var trim = new Material("trim", Color.FromHex("#ff8fab"));
        var pink = new Material("pink", Color.FromHex("#ffc0d0"));
        var a = Renderer("a", cream, trim);
        var b = Renderer("b", cream, trim);

        // The theme swap: take this renderer's list, replace one slot, give the list back.
        var slots = a.materials;
        // Changes only the list that was read out; the renderer takes the new material when the
        // list is assigned back.
        slots[1] = pink;
        a.materials = slots;

        Assert.Same(pink, a.GetMaterial(1));
        Assert.Same(cream, a.GetMaterial(0));
        Assert.Same(trim, b.GetMaterial(1));
        // Shared materials stay shared: the untouched slots are the very same objects.
        Assert.Same(a.GetMaterial(0), b.GetMaterial(0));

        // Editing a list after handing it over, or a list read out, changes nothing.
        slots[0] = pink;
        // Writes into the list just read from b, which must be a copy, or b's slot 0 would turn
        // pink.
        b.sharedMaterials[0] = pink;
        Assert.Same(cream, a.GetMaterial(0));
        Assert.Same(cream, b.GetMaterial(0));

        // A change to a shared material shows on every renderer using it.
        cream.color = Color.FromHex("#fff4ec");
        Assert.Equal(cream.color, b.GetMaterial(0)!.color);

        // SetMaterial changes b itself, and a must keep its own slot. Both renderers were built
        // with two materials, so index 2 is the first one out of range; slots are not added on
        // demand.
        b.SetMaterial(0, pink);
        Assert.Same(cream, a.GetMaterial(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.SetMaterial(2, pink));
    }

    [Fact]
    public void The_registry_follows_activation_switching_and_destruction()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // This is the world of the first engine. After that engine is closed the test has to read
        // RenderWorld.Current again to reach the next one.
        var world = RenderWorld.Current;
        var mat = new Material("m", Color.White);
        var parent = new GameObject("parent");
        var r = Renderer("r", mat);
        r.transform.SetParent(parent.transform);
        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.Contains(r, world.Renderers);
        Assert.True(r.isVisible);

        // A renderer is listed only while it is enabled and its parent is active. Each switch must
        // take effect at once, without a step, unlike the destroy further down.
        r.enabled = false;
        Assert.DoesNotContain(r, world.Renderers);
        Assert.False(r.isVisible);
        r.enabled = true;
        parent.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        parent.SetActive(true);
        Assert.Contains(r, world.Renderers);

        EngineObject.Destroy(parent);
        Assert.Contains(r, world.Renderers);        // destroys wait for the end of the frame
        host.Step();
        Assert.DoesNotContain(r, world.Renderers);
        // The camera is not under the destroyed parent, so it must outlive it.
        Assert.Contains(cam, world.Cameras);

        // A fresh engine starts with an empty world.
        host.Dispose();
        // The using declarations close next first and then host again at the end of the method, so
        // Dispose has to bear a second call.
        using var next = new EngineHost(rethrowExceptions: true);
        Assert.Empty(RenderWorld.Current.Renderers);
        Assert.Empty(RenderWorld.Current.Cameras);
    }

    [Fact]
    public void Objects_built_in_a_batch_join_only_when_the_batch_ends()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Assigned inside the lambda, hence the null start. Build runs the lambda and registers
        // what it made before it returns, so the renderer is absent within the batch and present
        // on the line after it.
        MeshRenderer? r = null;
        EngineHost.Build(() =>
        {
            r = Renderer("r", new Material("m", Color.White));
            Assert.DoesNotContain(r, RenderWorld.Current.Renderers);
        });
        Assert.Contains(r!, RenderWorld.Current.Renderers);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_then_the_first_drawing_to_the_screen()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // The cameras are added one at a time, so each assertion tests one rule: a camera with a
        // target texture does not count, an untagged one drawing to the screen does, and a tagged
        // one wins although it came later.
        Assert.Null(Camera.main);
        var offscreen = new GameObject("shop view").AddComponent<Camera>();
        offscreen.targetTexture = new RenderTexture(360, 480);
        Assert.Null(Camera.main);
        var plain = new GameObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.main);
        var tagged = new GameObject("game camera").AddComponent<Camera>();
        tagged.tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.main);
        // A disabled camera is passed over even with the tag, so the choice falls back to the
        // plain one.
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        // Width comes from the target texture when there is one, otherwise from the screen.
        Assert.Equal(360, offscreen.pixelWidth);
        Assert.Equal(Screen.width, plain.pixelWidth);
    }

    [Fact]
    public void Global_textures_are_published_by_name_and_forgotten_by_a_fresh_engine()
    {
        // Made outside both engines, so the texture itself outlives the first one. Null under the
        // second engine therefore means that the published name was dropped.
        var rt = new RenderTexture(64, 32);
        using (new EngineHost(rethrowExceptions: true))
        {
            Assert.Null(Shader.GetGlobalTexture("_CameraNormalsTexture"));
            Shader.SetGlobalTexture("_CameraNormalsTexture", rt);
            Assert.Same(rt, Shader.GetGlobalTexture("_CameraNormalsTexture"));
        }
        using var next = new EngineHost(rethrowExceptions: true);
        Assert.Null(Shader.GetGlobalTexture("_CameraNormalsTexture"));
    }

    [Fact]
    public void The_normals_replacement_chooses_objects_by_their_RenderType_tag()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var normals = Shader.Find(Shader.NormalsName)!;
        // This material has no override tag and must still be replaced, while the two with
        // overrides must not be. Replaces compares the material's value for the named tag with the
        // shader's own.
        var solid = new Material("solid", Color.White);
        var water = new Material("water", Color.FromHex("#40e0d0"));
        water.SetOverrideTag(Material.RenderTypeTag, "Transparent");
        var untagged = new Material("untagged", Color.White);
        untagged.SetOverrideTag(Material.RenderTypeTag, "");

        Assert.True(normals.Replaces(solid, "RenderType"));
        Assert.False(normals.Replaces(water, "RenderType"));
        Assert.False(normals.Replaces(untagged, "RenderType"));
        // Water was given only a six-digit colour and the tag, so the tag alone has to make it
        // count as transparent.
        Assert.True(water.isTransparent);

        var cam = new GameObject("normals").AddComponent<Camera>();
        cam.SetReplacementShader(normals, "RenderType");
        Assert.Same(normals, cam.replacementShader);
        var copy = new GameObject("copy").AddComponent<Camera>();
        // The copy takes the replacement tag along with the camera's other settings.
        copy.CopyFrom(cam);
        Assert.Equal("RenderType", copy.replacementTag);
        cam.ResetReplacementShader();
        Assert.Null(cam.replacementShader);
        Assert.Null(Shader.Find("No/Such/Shader"));
    }

    [Fact]
    public void The_camera_sees_plus_x_on_the_right_and_plus_y_at_the_top()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The target is 200 by 100, so a point straight ahead lands at (100, 50). Z is the
        // distance from the camera, here 10.
        cam.targetTexture = new RenderTexture(200, 100);
        cam.transform.position = new Vector3(0, 0, -10);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(100f, centre.X, 3);
        Assert.Equal(50f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 100f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 50f);

        // Turned to look along +x, the world's -z is on the right.
        cam.transform.rotation = Maths.Euler(0, 90, 0);
        cam.transform.position = new Vector3(-10, 0, 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -1)).X > 100f);

        // The reverse trip: the ray through the middle pixel starts at the camera, at x = -10, and
        // runs along +x with unit length.
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(100, 50));
        Assert.Equal(-10f, origin.X, 3);
        Assert.Equal(1f, dir.X, 3);
    }

    /// <summary>
    /// Each row gives a shape and the size its bounds must have. For the torus that is 2 × (1 +
    /// 0.25) = 2.5 across and 2 × 0.25 = 0.5 high; the cone's radius of 0.5 makes it 1 wide.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Primitives => new()
    {
        { "box", Mesh.Box(), Vector3.One },
        { "rounded box", Mesh.RoundedBox(new Vector3(2, 1, 1), 0.3f), new Vector3(2, 1, 1) },
        { "sphere", Mesh.Sphere(), Vector3.One },
        { "cylinder", Mesh.Cylinder(), Vector3.One },
        { "capsule", Mesh.Capsule(), new Vector3(1, 2, 1) },
        { "plane", Mesh.Plane(), new Vector3(10, 0, 10) },
        { "torus", MeshBuilder.Torus(1f, 0.25f, 16, 8), new Vector3(2.5f, 0.5f, 2.5f) },
        { "cone", MeshBuilder.Cone(0.5f, 1f, 12), new Vector3(1, 1, 1) },
    };

    /// <summary>
    /// Winding is checked in two ways. For each shape a face must agree with its own vertex
    /// normals, which catches flipped triangles. That would miss normals and winding both flipped
    /// together, so some closed shapes are also checked against the centre.
    /// </summary>
    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_centred_valid_and_wound_outwards(string shape, Mesh mesh, Vector3 size)
    {
        Assert.True(mesh.IsValid(out var problem), $"{shape}: {problem}");
        Assert.Equal(Vector3.Zero, mesh.bounds.center, new Vec3Tolerance(1e-4f));
        Assert.Equal(size, mesh.bounds.size, new Vec3Tolerance(0.02f));
        var tris = mesh.triangles;
        Assert.NotEmpty(tris);
        int outward = 0, total = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = mesh.vertices[tris[i]];
            // The cross product of two edges points to the side from which the corners run in
            // order, and its length is twice the triangle's area.
            var face = Vector3.Cross(mesh.vertices[tris[i + 1]] - a, mesh.vertices[tris[i + 2]] - a);
            // Triangles squeezed to almost nothing have no usable direction, so they are left out
            // of both counts.
            if (face.LengthSquared() < 1e-12f) continue;
            // Only the sign of the dot product matters, so the sum of the three normals need not
            // be scaled.
            var n = mesh.normals[tris[i]] + mesh.normals[tris[i + 1]] + mesh.normals[tris[i + 2]];
            total++;
            if (Vector3.Dot(face, n) > 0f) outward++;
        }
        Assert.Equal(total, outward);
        // Cannot be asked of every shape: the inner faces of a torus rightly look towards the
        // middle. It relies on the centre being at zero, as checked above, so that the centroid
        // serves as the outward direction.
        if (shape is "box" or "sphere" or "capsule")
        {
            // Convex and closed: every face also points away from the centre.
            for (int i = 0; i < tris.Length; i += 3)
            {
                var a = mesh.vertices[tris[i]];
                var face = Vector3.Cross(mesh.vertices[tris[i + 1]] - a, mesh.vertices[tris[i + 2]] - a);
                var centroid = (a + mesh.vertices[tris[i + 1]] + mesh.vertices[tris[i + 2]]) / 3f;
                Assert.True(face.LengthSquared() < 1e-12f || Vector3.Dot(face, centroid) > 0f, $"{shape} triangle {i / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void Primitives_are_shared_per_shape_and_detail()
    {
        // Asking twice for the same shape and detail gives one object, so an edit to it would show
        // wherever it is used. MeshBuilder makes a separate mesh, which is why the editing below
        // is done on that one.
        Assert.Same(Mesh.Box(), Mesh.Box());
        Assert.Same(Mesh.Sphere(), Mesh.Sphere());
        Assert.NotSame(Mesh.Sphere(), Mesh.Sphere(8, 6));
        Assert.True(Mesh.Capsule().isShared);
        var built = MeshBuilder.Box(new Vector3(2, 2, 2));
        Assert.False(built.isShared);
        int before = built.version;
        built.vertices[0] *= 2f;
        // Writing one vertex tells the mesh nothing by itself; MarkChanged raises the version, so
        // call it after the edit.
        built.MarkChanged();
        Assert.True(built.version > before);
    }

    /// <summary>
    /// Compares each axis on its own, with the limit included: at 0.02, 2.49 passes for 2.5 and
    /// 2.47 does not.
    /// </summary>
    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => MathF.Abs(x.X - y.X) <= eps && MathF.Abs(x.Y - y.Y) <= eps && MathF.Abs(x.Z - y.Z) <= eps;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
