/*
 * Assembles a mallow as a tree of game objects and fills a rig with the joints that move it. Build
 * makes the materials, then the body, head, arms and legs, and lastly passes the rig to
 * AddAccessory, which hangs one accessory on the head or the body. Each joint is an unscaled
 * Child, and each mesh is a scaled Part hung beneath one. MallowModels builds on the result and
 * finds pieces by object name, so "Body mesh", "Eye", "Eye shine" and "Shoe" are part of the
 * contract.
 */
namespace MallowDash.Content.Characters;

/// <summary>
/// Each value except None has its own case in AddAccessory; a value added here without one would
/// fall to the default there and draw nothing, with no error.
/// </summary>
public enum MallowAccessory { None, Ears, Hat, Scarf, Bow, Antennae, Crown, BearEars, Sprout, Horns, Headphones, Buns }

/// <summary>The colours and the accessory of a mallow.</summary>
public sealed record MallowLook(string name, Color body, Color accent, Color secondary, MallowAccessory accessory = MallowAccessory.None)
{
    public static MallowLook Default { get; } =
        new("Mallow", Color.FromHex("#fff4ec"), Color.FromHex("#ff8fab"), Color.FromHex("#7ec8e3"), MallowAccessory.Scarf);
}

/// <summary>
/// Builds a mallow from primitives: a soft marshmallow body, a round head with big eyes and rosy
/// cheeks, stubby arms and legs pivoting at shoulder and hip, shoes, and one accessory; about 1.6 m
/// tall with its feet at the object's origin, facing +z. The result carries a filled
/// <see cref="CharacterRig"/>; shoes and the accessory are listed as themeable.
/// </summary>
public static class MallowBuilder
{
    /// <summary>
    /// MallowModels draws its closed eyes in the same hex colour, so change both together.
    /// </summary>
    private static readonly Color EyeColor = Color.FromHex("#2b2d42");

    /// <summary>
    /// Returns the outer root, not the Model beneath it. The materials are new on each call, so two
    /// mallows of the same look share none.
    /// </summary>
    public static GameObject Build(MallowLook? look = null, Transform? parent = null)
    {
        look ??= MallowLook.Default;
        var bodyMat = new Material(look.name + " body", look.body);
        var accentMat = new Material(look.name + " accent", look.accent);
        var secondMat = new Material(look.name + " secondary", look.secondary);
        var eyeMat = new Material("Eyes", EyeColor) { shading = ShadingKind.Unlit };
        var shineMat = new Material("Eye shine", Color.White) { shading = ShadingKind.Unlit };
        var cheekMat = new Material("Cheeks", Color.FromHex("#ffb3c1"));

        var root = new GameObject(look.name);
        if (parent is not null) root.transform.SetParent(parent, false);
        // This layer keeps the rig's root apart from the outer object, whose transform stays free
        // for placing and sizing; MallowModels scales the outer one by the design's size.
        var model = Child("Model", root.transform, Vector3.Zero);
        var rig = root.AddComponent<CharacterRig>();
        rig.root = model;

        var body = Child("Body", model, new Vector3(0, 0.36f, 0));
        // The scale sits on the mesh and not on the Body joint, so the head and arms are not
        // stretched with it. MallowModels widens this object by the chubbiness and places spots
        // and sprinkles using half of 0.78 and 0.7 (0.39 and 0.35), so a new width must be carried
        // over there.
        Part("Body mesh", body, Mesh.Capsule(), bodyMat, new Vector3(0, 0.4f, 0), new Vector3(0.78f, 0.47f, 0.7f));
        // Heights add up through the parents: 0.36 for the body and 0.92 here put the neck at
        // 1.28, and the head mesh adds 0.02 and half of 0.6 to reach 1.6.
        var head = Child("Head", body, new Vector3(0, 0.92f, 0));
        Part("Head mesh", head, Mesh.Sphere(), bodyMat, new Vector3(0, 0.02f, 0), new Vector3(0.66f, 0.6f, 0.62f));
        foreach (float side in new[] { -1f, 1f })
        {
            Part("Eye", head, Mesh.Sphere(12, 8), eyeMat, new Vector3(0.12f * side, 0.06f, 0.27f), new Vector3(0.1f, 0.14f, 0.06f));
            // The 0.02 is not multiplied by the side, so both highlights shift the same way, to x
            // -0.10 and 0.14, as if lit by one light.
            Part("Eye shine", head, Mesh.Sphere(8, 6), shineMat, new Vector3(0.12f * side + 0.02f, 0.1f, 0.3f), new Vector3(0.035f, 0.035f, 0.02f));
            Part("Cheek", head, Mesh.Sphere(12, 8), cheekMat, new Vector3(0.2f * side, -0.05f, 0.24f), new Vector3(0.1f, 0.06f, 0.04f));
        }

        // The joint is the shoulder and the mesh hangs 0.15 below it, so turning the joint swings
        // the arm. Being under the body, the arms follow its movement.
        var armL = Child("Arm L", body, new Vector3(-0.36f, 0.62f, 0));
        var armR = Child("Arm R", body, new Vector3(0.36f, 0.62f, 0));
        // The opposite signs mirror the pose: each arm's lower end swings outwards, about 0.026 at
        // the mesh's centre (0.15 times the sine of 10 degrees).
        armL.localRotation = Maths.Euler(0, 0, -10f);
        armR.localRotation = Maths.Euler(0, 0, 10f);
        Part("Arm mesh", armL, Mesh.Capsule(), bodyMat, new Vector3(0, -0.15f, 0), new Vector3(0.17f, 0.17f, 0.17f));
        Part("Arm mesh", armR, Mesh.Capsule(), bodyMat, new Vector3(0, -0.15f, 0), new Vector3(0.17f, 0.17f, 0.17f));

        // The legs hang from the model rather than the body, so the feet stay put when the body
        // joint moves.
        var legL = Child("Leg L", model, new Vector3(-0.17f, 0.34f, 0));
        var legR = Child("Leg R", model, new Vector3(0.17f, 0.34f, 0));
        foreach (var leg in new[] { legL, legR })
        {
            Part("Leg mesh", leg, Mesh.Capsule(), bodyMat, new Vector3(0, -0.14f, 0), new Vector3(0.2f, 0.15f, 0.2f));
            // The box is 0.6 high before scaling, so half its height is 0.3 * 0.13 = 0.039; from
            // the hip at 0.34, less 0.3, the sole ends about 0.001 above the origin. Moving the
            // hip or the shoe lifts the feet or sinks them.
            var shoe = Part("Shoe", leg, Mesh.RoundedBox(new Vector3(1f, 0.6f, 1.3f), 0.28f), secondMat,
                new Vector3(0, -0.3f, 0.04f), new Vector3(0.24f, 0.13f, 0.28f));
            rig.themeableRenderers.Add(shoe);
        }

        rig.body = body;
        rig.head = head;
        rig.armLeft = armL;
        rig.armRight = armR;
        rig.legLeft = legL;
        rig.legRight = legR;
        AddAccessory(rig, look.accessory, head, body, accentMat, secondMat);
        return root;
    }

    /// <summary>
    /// Parts added to the rig's themeable list are recoloured by MallowModels towards the theme's
    /// accent; parts left out keep the material given here.
    /// </summary>
    private static void AddAccessory(CharacterRig rig, MallowAccessory kind, Transform head, Transform body, Material accent, Material second)
    {
        // Left unassigned so that the compiler rejects a case that neither sets a holder nor
        // returns.
        Transform holder;
        switch (kind)
        {
            case MallowAccessory.Ears:
                holder = Child("Ears", head, Vector3.Zero);
                foreach (float side in new[] { -1f, 1f })
                {
                    var ear = Part("Ear", holder, Mesh.Capsule(), accent, new Vector3(0.16f * side, 0.34f, -0.02f), new Vector3(0.12f, 0.13f, 0.08f));
                    // The angle is negated by side so that both tips lean outwards.
                    ear.transform.localRotation = Maths.Euler(0, 0, -14f * side);
                    rig.themeableRenderers.Add(ear);
                }
                break;
            case MallowAccessory.Hat:
                holder = Child("Hat", head, new Vector3(0, 0.27f, 0));
                rig.themeableRenderers.Add(Part("Brim", holder, Mesh.Cylinder(), accent, Vector3.Zero, new Vector3(0.62f, 0.04f, 0.62f)));
                rig.themeableRenderers.Add(Part("Crown", holder, Mesh.Cylinder(), accent, new Vector3(0, 0.12f, 0), new Vector3(0.38f, 0.24f, 0.38f)));
                // Slightly wider than the crown (0.39 against 0.38), so the band shows around it
                // instead of being buried.
                Part("Band", holder, Mesh.Cylinder(), second, new Vector3(0, 0.04f, 0), new Vector3(0.39f, 0.06f, 0.39f));
                break;
            case MallowAccessory.Scarf:
                // The scarf hangs from the body, unlike the other accessories, so it stays still
                // when the head turns.
                holder = Child("Scarf", body, new Vector3(0, 0.76f, 0));
                rig.themeableRenderers.Add(Part("Wrap", holder, MeshCache.Torus, accent, Vector3.Zero, new Vector3(0.62f, 0.55f, 0.58f)));
                var tail = Part("Tail", holder, Mesh.RoundedBox(new Vector3(1f, 1f, 1f), 0.3f), accent, new Vector3(0.16f, -0.14f, 0.3f), new Vector3(0.12f, 0.26f, 0.06f));
                tail.transform.localRotation = Maths.Euler(10f, 0, 8f);
                rig.themeableRenderers.Add(tail);
                break;
            case MallowAccessory.Bow:
                holder = Child("Bow", head, new Vector3(0.14f, 0.27f, 0.04f));
                holder.localRotation = Maths.Euler(0, 0, -20f);
                foreach (float side in new[] { -1f, 1f })
                {
                    var loop = Part("Loop", holder, Mesh.Sphere(12, 8), accent, new Vector3(0.08f * side, 0, 0), new Vector3(0.14f, 0.1f, 0.06f));
                    rig.themeableRenderers.Add(loop);
                }
                Part("Knot", holder, Mesh.Sphere(10, 8), second, Vector3.Zero, new Vector3(0.06f, 0.06f, 0.06f));
                break;
            case MallowAccessory.Antennae:
                holder = Child("Antennae", head, new Vector3(0, 0.26f, 0));
                foreach (float side in new[] { -1f, 1f })
                {
                    var stalk = Part("Stalk", holder, Mesh.Cylinder(10), second, new Vector3(0.09f * side, 0.08f, 0), new Vector3(0.025f, 0.18f, 0.025f));
                    stalk.transform.localRotation = Maths.Euler(0, 0, -18f * side);
                    // The bobble is a sibling of the stalk and does not inherit its tilt. It is
                    // placed by hand along the lean, 0.035 out for 0.1 up, so a new stalk angle
                    // needs a new position here.
                    rig.themeableRenderers.Add(Part("Bobble", holder, Mesh.Sphere(12, 8), accent, new Vector3(0.125f * side, 0.18f, 0), new Vector3(0.08f, 0.08f, 0.08f)));
                }
                break;
            case MallowAccessory.Crown:
                holder = Child("Crown", head, new Vector3(0, 0.27f, 0));
                // No part of the crown is listed as themeable, so it stays gold under a theme.
                var gold = new Material("Crown gold", Color.FromHex("#ffd166")) { emission = 0.15f };
                Part("Band", holder, Mesh.Cylinder(), gold, Vector3.Zero, new Vector3(0.34f, 0.08f, 0.34f));
                for (int i = 0; i < 5; i++)
                {
                    // Five points 72 degrees apart, the first facing front: i = 0 gives (0, 0.15)
                    // in x and z, i = 1 about (0.143, 0.046). The gems use radius 0.17, half the
                    // band's width, to sit on its rim.
                    float a = i * MathF.PI * 2f / 5f;
                    Part("Point", holder, MeshCache.Cone, gold, new Vector3(MathF.Sin(a) * 0.15f, 0.08f, MathF.Cos(a) * 0.15f), new Vector3(0.07f, 0.11f, 0.07f));
                    Part("Gem", holder, Mesh.Sphere(8, 6), accent, new Vector3(MathF.Sin(a) * 0.17f, 0.01f, MathF.Cos(a) * 0.17f), new Vector3(0.035f, 0.035f, 0.035f));
                }
                break;
            case MallowAccessory.BearEars:
                holder = Child("Bear Ears", head, Vector3.Zero);
                foreach (float side in new[] { -1f, 1f })
                {
                    rig.themeableRenderers.Add(Part("Ear", holder, Mesh.Sphere(14, 10), accent, new Vector3(0.22f * side, 0.24f, -0.02f), new Vector3(0.17f, 0.17f, 0.09f)));
                    // Its centre lies on the front of the outer ear (-0.02 plus half of 0.09 is
                    // 0.025), so its front half shows.
                    Part("Inner ear", holder, Mesh.Sphere(12, 8), second, new Vector3(0.22f * side, 0.24f, 0.025f), new Vector3(0.09f, 0.09f, 0.03f));
                }
                break;
            case MallowAccessory.Sprout:
                holder = Child("Sprout", head, new Vector3(0, 0.29f, 0));
                Part("Stem", holder, Mesh.Cylinder(10), accent, new Vector3(0, 0.06f, 0), new Vector3(0.03f, 0.12f, 0.03f));
                foreach (float side in new[] { -1f, 1f })
                {
                    var leaf = Part("Leaf", holder, Mesh.Sphere(12, 8), accent, new Vector3(0.08f * side, 0.13f, 0), new Vector3(0.16f, 0.05f, 0.09f));
                    // The sign is opposite to the ears' because a leaf lies along x: this raises
                    // the outer tips.
                    leaf.transform.localRotation = Maths.Euler(0, 0, 25f * side);
                    rig.themeableRenderers.Add(leaf);
                }
                break;
            case MallowAccessory.Horns:
                holder = Child("Horns", head, Vector3.Zero);
                foreach (float side in new[] { -1f, 1f })
                {
                    var horn = Part("Horn", holder, MeshCache.Cone, accent, new Vector3(0.15f * side, 0.35f, 0.02f), new Vector3(0.1f, 0.2f, 0.1f));
                    horn.transform.localRotation = Maths.Euler(0, 0, -22f * side);
                    rig.themeableRenderers.Add(horn);
                }
                break;
            case MallowAccessory.Headphones:
                holder = Child("Headphones", head, Vector3.Zero);
                // A half circle of radius 0.34 ends at x -0.34 and 0.34, where the cups sit;
                // change the radius and the cups' offset together.
                rig.themeableRenderers.Add(Part("Band", holder, ContentMeshes.Arc(0.34f, 0.025f, 0f, 180f, segments: 16), accent, new Vector3(0, 0.02f, 0), Vector3.One));
                foreach (float side in new[] { -1f, 1f })
                {
                    var cup = Part("Cup", holder, Mesh.Cylinder(16), second, new Vector3(0.34f * side, 0.0f, 0), new Vector3(0.16f, 0.07f, 0.16f));
                    // Lays the cylinder's axis along x so its flat faces point at the head; being
                    // symmetrical, both sides take the same angle.
                    cup.transform.localRotation = Maths.Euler(0, 0, 90f);
                }
                break;
            case MallowAccessory.Buns:
                holder = Child("Buns", head, Vector3.Zero);
                foreach (float side in new[] { -1f, 1f })
                {
                    rig.themeableRenderers.Add(Part("Bun", holder, Mesh.Sphere(14, 10), accent, new Vector3(0.21f * side, 0.25f, -0.04f), new Vector3(0.19f, 0.19f, 0.19f)));
                    Part("Tie", holder, MeshCache.Torus, second, new Vector3(0.17f * side, 0.2f, -0.03f), new Vector3(0.17f, 0.2f, 0.17f))
                        .transform.localRotation = Maths.Euler(0, 0, 48f * side);
                }
                break;
            default:
                // None leaves here, before the holder is recorded, so the rig gets no accessory
                // entry.
                return;
        }
        rig.accessories.Add(holder);
    }

    /// <summary>
    /// These meshes are built once and shared by all mallows, so altering one in place would change
    /// each part that uses it; size belongs in the part's scale.
    /// </summary>
    private static class MeshCache
    {
        public static readonly Mesh Cone = MeshBuilder.Cone(0.5f, 1f, 12);
        public static readonly Mesh Torus = MeshBuilder.Torus(0.42f, 0.12f, 20, 10);
    }

    /// <summary>An empty child placed in its parent (the hats are built with it too).</summary>
    internal static Transform Child(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    /// <summary>A child drawn with one mesh and material, placed and scaled in its parent.</summary>
    internal static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale)
    {
        var t = Child(name, parent, localPosition);
        // Scale goes on last and only on objects that carry a mesh. Nothing here is parented to a
        // Part, so uneven scales do not distort other pieces.
        t.localScale = scale;
        return MeshRenderer.Attach(t.gameObject, mesh, material);
    }
}
