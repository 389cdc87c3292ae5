namespace MallowDash.Content.Characters;

/// <summary>
/// Builds the visual model of a mallow from its <see cref="CharacterDesign"/>: the engine's mallow
/// (body, head, big eyes, stubby limbs, shoes, accessory) with a smile, its extra, its size, and its
/// themeable parts. Shoes take the theme's gear colour; the accessory and the extra keep their own
/// hue, drawn part of the way towards the theme's accent. The model's feet are at its origin and it
/// faces +z; it carries the <see cref="CharacterRig"/> and an <see cref="Animator"/> with the given graph.
/// </summary>
public static class MallowModels
{
    /// <summary>How far a themed accessory moves from its own colour towards the theme's accent.</summary>
    public const float AccessoryTint = 0.45f;

    private static readonly Lazy<Material> MouthMaterial = new(() => new Material("Mouth", Color.FromHex("#6b3b4f")));
    private static readonly Lazy<Material> TongueMaterial = new(() => new Material("Tongue", Color.FromHex("#ff7d95")));
    private static readonly Lazy<Material> EyeLineMaterial = new(() => new Material("Closed eyes", Color.FromHex("#2b2d42")) { shading = ShadingKind.Unlit });
    private static readonly Lazy<Material> ToothMaterial = new(() => new Material("Tooth", Color.FromHex("#fffdf7")));
    private static readonly Lazy<Material> CollarMaterial = new(() => new Material("Ermine collar", Color.FromHex("#fff8ec")));
    private static readonly Lazy<Material> TailMaterial = new(() => new Material("Cotton tail", Color.FromHex("#fffafc")));

    /// <summary>A flat band of unit radius, scaled onto the body's width.</summary>
    private static readonly Lazy<Mesh> StripeRing = new(() => MeshBuilder.Torus(1f, 0.045f, 28, 6));

    private static readonly Color[] SprinkleColours =
        [Color.FromHex("#ff6f91"), Color.FromHex("#ffd447"), Color.FromHex("#6fd3ff"), Color.FromHex("#8ee07d"), Color.FromHex("#c792ff")];

    public static GameObject Build(CharacterDesign design, AnimatorController? controller, Transform? parent = null)
    {
        var root = MallowBuilder.Build(design.Look, parent);
        root.name = design.Name;
        var rig = root.GetComponent<CharacterRig>()!;

        // The builder's themeable renderers are the shoes and the accessory's coloured parts.
        foreach (var renderer in rig.themeableRenderers)
        {
            if (renderer.name == "Shoe") ThemeCatalog.MakeThemeable(renderer, ThemeSlot.Gear);
            else MakeTinted(renderer, design.Name + " " + renderer.name);
        }

        if (rig.head is { } head) AddFace(head, design.Face);
        if (rig.body is { } body)
        {
            if (body.Find("Body mesh") is { } bodyMesh && design.Chubbiness != 1f)
            {
                var s = bodyMesh.localScale;
                bodyMesh.localScale = new Vector3(s.X * design.Chubbiness, s.Y, s.Z * design.Chubbiness);
            }
            AddExtra(design, rig, body);
        }

        root.transform.localScale = Vector3.One * design.Size;
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return root;
    }

    private static void MakeTinted(MeshRenderer renderer, string key)
    {
        var own = renderer.sharedMaterial?.color ?? Color.White;
        ThemeCatalog.MakeThemeable(renderer, theme => ThemeCatalog.Tinted(key, own, theme, ThemeSlot.Accent, AccessoryTint));
    }

    /// <summary>The mouth, and the eyes where the face changes the builder's round ones.</summary>
    private static void AddFace(Transform head, MallowFace face)
    {
        switch (face)
        {
            case MallowFace.Grin:
            {
                var grin = Part("Smile", head, ContentMeshes.Arc(0.075f, 0.016f, 195f, 345f), MouthMaterial.Value, new Vector3(0f, -0.03f, 0.285f), Vector3.One);
                grin.transform.localRotation = Maths.Euler(-14f, 0f, 0f);
                var tongue = Part("Tongue", head, Mesh.Sphere(12, 8), TongueMaterial.Value, new Vector3(0f, -0.09f, 0.275f), new Vector3(0.06f, 0.03f, 0.02f));
                tongue.transform.localRotation = Maths.Euler(-14f, 0f, 0f);
                return;
            }
            case MallowFace.Sleepy:
                foreach (var part in head.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    if (part.name is "Eye" or "Eye shine") part.gameObject.SetActive(false);
                foreach (float side in new[] { -1f, 1f })
                {
                    // Happy closed eyes: arcs bowed upwards where the round eyes were.
                    var lid = Part("Closed eye", head, ContentMeshes.Arc(0.045f, 0.012f, 25f, 155f), EyeLineMaterial.Value, new Vector3(0.12f * side, 0.03f, 0.292f), Vector3.One);
                    lid.transform.localRotation = Maths.Euler(-10f, 0f, 0f);
                }
                break;
            case MallowFace.Surprised:
                foreach (var part in head.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    if (part.name == "Eye") part.transform.localScale *= 1.25f;
                var mouth = Part("Mouth", head, Mesh.Sphere(12, 8), MouthMaterial.Value, new Vector3(0f, -0.07f, 0.285f), new Vector3(0.05f, 0.06f, 0.025f));
                mouth.transform.localRotation = Maths.Euler(-14f, 0f, 0f);
                return;
        }
        var smile = Part("Smile", head, ContentMeshes.Arc(0.055f, 0.011f, 205f, 335f), MouthMaterial.Value, new Vector3(0f, -0.035f, 0.29f), Vector3.One);
        smile.transform.localRotation = Maths.Euler(-14f, 0f, 0f);
    }

    private static void AddExtra(CharacterDesign design, CharacterRig rig, Transform body)
    {
        var colour = design.ExtraColor ?? design.Accent;
        switch (design.Extra)
        {
            case MallowExtra.ToastedTop:
                if (rig.head is { } head)
                {
                    var toast = new Material(design.Name + " toast", colour);
                    // A dome a little larger than the head's top, so only the crown of the head shows it.
                    Part("Toast", head, Mesh.Sphere(), toast, new Vector3(0f, 0.16f, -0.01f), new Vector3(0.56f, 0.36f, 0.53f));
                }
                break;

            case MallowExtra.BunnyTail:
                Part("Tail", body, Mesh.Sphere(14, 10), TailMaterial.Value, new Vector3(0f, 0.2f, -0.34f), new Vector3(0.2f, 0.2f, 0.18f));
                if (rig.head is { } h)
                {
                    foreach (float side in new[] { -1f, 1f })
                        Part("Tooth", h, Mesh.RoundedBox(new Vector3(1f, 1.2f, 0.5f), 0.3f), ToothMaterial.Value,
                            new Vector3(0.014f * side, -0.105f, 0.28f), new Vector3(0.024f, 0.03f, 0.02f));
                }
                break;

            case MallowExtra.Spots:
            {
                var spot = new Material(design.Name + " spots", colour);
                (float angle, float y, float size)[] spots =
                [
                    (28f, 0.52f, 0.1f), (-34f, 0.33f, 0.08f), (-8f, 0.6f, 0.05f), (70f, 0.3f, 0.07f), (-75f, 0.55f, 0.07f),
                    (150f, 0.3f, 0.1f), (-140f, 0.56f, 0.08f), (110f, 0.55f, 0.06f),
                ];
                foreach (var (angle, y, size) in spots)
                {
                    var (at, normal) = OnBody(design, angle, y, 0.006f);
                    var s = Part("Spot", body, Mesh.Sphere(12, 8), spot, at, new Vector3(size, size, size * 0.3f));
                    s.transform.localRotation = Maths.LookRotation(normal);
                }
                break;
            }

            case MallowExtra.Sprinkles:
            {
                int k = 0;
                for (int row = 0; row < 3; row++)
                    for (int i = 0; i < 5; i++)
                    {
                        float angle = -48f + i * 24f + (row % 2) * 12f;
                        var (at, normal) = OnBody(design, angle, 0.3f + row * 0.12f, 0.012f);
                        var material = SprinkleMaterial(k % SprinkleColours.Length);
                        var s = Part("Sprinkle", body, Mesh.Capsule(8, 3), material, at, new Vector3(0.03f, 0.028f, 0.03f));
                        s.transform.localRotation = Maths.LookRotation(normal) * Maths.Euler(0f, 0f, 30f + 55f * (k % 3));
                        k++;
                    }
                break;
            }

            case MallowExtra.Heart:
            {
                var heart = new Material(design.Name + " heart", colour);
                var holder = new GameObject("Heart");
                holder.transform.SetParent(body, false);
                holder.transform.localPosition = new Vector3(0f, 0.5f, 0.33f);
                holder.transform.localRotation = Maths.Euler(-8f, 0f, 0f);
                foreach (float side in new[] { -1f, 1f })
                {
                    var lobe = Part("Heart lobe", holder.transform, Mesh.Sphere(12, 8), heart, new Vector3(0.045f * side, 0.03f, 0f), new Vector3(0.11f, 0.11f, 0.05f));
                    MakeTinted(lobe, design.Name + " heart");
                }
                var tip = Part("Heart tip", holder.transform, Mesh.RoundedBox(Vector3.One, 0.25f), heart, new Vector3(0f, -0.02f, 0f), new Vector3(0.095f, 0.095f, 0.045f));
                tip.transform.localRotation = Maths.Euler(0f, 0f, 45f);
                MakeTinted(tip, design.Name + " heart");
                break;
            }

            case MallowExtra.Belly:
            {
                var patch = new Material(design.Name + " belly", colour);
                var (at, normal) = OnBody(design, 0f, 0.4f, 0.004f);
                var belly = Part("Belly", body, Mesh.Sphere(18, 12), patch, at, new Vector3(0.42f, 0.46f, 0.08f));
                belly.transform.localRotation = Maths.LookRotation(normal);
                break;
            }

            case MallowExtra.Stripes:
            {
                var stripe = new Material(design.Name + " stripes", colour);
                // The body mesh is a capsule 0.78 by 0.7 across at the body's y 0.4; two rings hug its straight part.
                foreach (float y in new[] { 0.3f, 0.52f })
                    Part("Stripe", body, StripeRing.Value, stripe, new Vector3(0f, y, 0f),
                        new Vector3(0.395f * design.Chubbiness, 1f, 0.355f * design.Chubbiness));
                break;
            }

            case MallowExtra.Cape:
            {
                var cape = new Material(design.Name + " cape", colour);
                var holder = new GameObject("Cape");
                holder.transform.SetParent(body, false);
                holder.transform.localPosition = new Vector3(0f, 0.78f, -0.3f);
                holder.transform.localRotation = Maths.Euler(9f, 0f, 0f);
                // A long cloth from the shoulders to the knees, a little wider at the hem.
                var cloth = Part("Cloth", holder.transform, Mesh.RoundedBox(new Vector3(1f, 1f, 1f), 0.2f), cape, new Vector3(0f, -0.36f, -0.05f), new Vector3(0.64f, 0.74f, 0.045f));
                MakeTinted(cloth, design.Name + " cape");
                var hem = Part("Hem", holder.transform, Mesh.Capsule(16, 4), cape, new Vector3(0f, -0.72f, -0.06f), new Vector3(0.07f, 0.36f, 0.06f));
                hem.transform.localRotation = Maths.Euler(0f, 0f, 90f);
                MakeTinted(hem, design.Name + " cape");
                var collar = Part("Collar", holder.transform, Mesh.Capsule(16, 4), CollarMaterial.Value,
                    new Vector3(0f, 0.02f, 0.02f), new Vector3(0.12f, 0.33f, 0.14f));
                collar.transform.localRotation = Maths.Euler(0f, 0f, 90f);
                break;
            }
        }
    }

    /// <summary>
    /// A point on the straight middle of the body at <paramref name="degrees"/> round from the front
    /// (towards +x) and height <paramref name="y"/> in the body's space, lifted by <paramref name="lift"/>,
    /// with the outward direction there.
    /// </summary>
    private static (Vector3 at, Vector3 normal) OnBody(CharacterDesign design, float degrees, float y, float lift)
    {
        // The engine's body mesh is an upright capsule 0.78 by 0.7 across, widened by the chubbiness.
        float rx = 0.39f * design.Chubbiness, rz = 0.35f * design.Chubbiness;
        float a = degrees * MathF.PI / 180f;
        var surface = new Vector3(MathF.Sin(a) * rx, y, MathF.Cos(a) * rz);
        var normal = Maths.SafeNormalize(new Vector3(MathF.Sin(a) / rx, 0f, MathF.Cos(a) / rz));
        return (surface + normal * lift, normal);
    }

    private static readonly Lazy<Material>[] SprinkleMaterials =
        SprinkleColours.Select((c, i) => new Lazy<Material>(() => new Material($"Sprinkle {i}", c) { emission = 0.15f })).ToArray();

    private static Material SprinkleMaterial(int index) => SprinkleMaterials[index].Value;

    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = scale;
        return MeshRenderer.Attach(go, mesh, material);
    }
}
