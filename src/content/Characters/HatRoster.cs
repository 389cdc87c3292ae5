using static MallowDash.Content.Characters.MallowBuilder;

namespace MallowDash.Content.Characters;

/// <summary>The shapes a hat can have; each is built from a few rounded primitives.</summary>
public enum HatShape { None, Beanie, PartyHat, Cap, FlowerCrown, ChefHat, TopHat, HornedHelmet, PropellerCap, WizardHat }

/// <summary>One hat of the shop: its unlock key, name, price, shape and two colours (the main one and a trim).</summary>
public sealed record HatDesign(string UID, string Name, int Price, HatShape Shape, Color Main, Color Trim);

/// <summary>
/// The hats a mallow can wear in the race, in shop order: the first is no hat at all (free, worn on
/// a fresh store), the others cost more and more. A hat's model stands on the crown of the head:
/// <see cref="WornHat.Fit"/> puts it under the character rig's head, where it follows every pose
/// and the character's size. Hats keep their own colours in every theme, so a chosen hat always
/// reads as the player's.
/// </summary>
public static class HatRoster
{
    /// <summary>Where a hat's origin sits in the head's space: on the crown of the builder's head sphere.</summary>
    public static readonly Vector3 CrownPosition = new(0f, 0.24f, 0f);

    public static readonly IReadOnlyList<HatDesign> All =
    [
        new("hat_none", "No Hat", 0, HatShape.None, Hex("#ffffff"), Hex("#ffffff")),
        new("hat_beanie", "Beanie", 70, HatShape.Beanie, Hex("#ff7aa2"), Hex("#fff1f5")),
        new("hat_party", "Party Hat", 100, HatShape.PartyHat, Hex("#5fc8ff"), Hex("#ffd447")),
        new("hat_cap", "Cap", 150, HatShape.Cap, Hex("#6fd36a"), Hex("#ffffff")),
        new("hat_flowers", "Flower Crown", 230, HatShape.FlowerCrown, Hex("#7cc96a"), Hex("#ff8fc0")),
        new("hat_chef", "Chef Hat", 300, HatShape.ChefHat, Hex("#fffdf7"), Hex("#e8e2f0")),
        new("hat_tophat", "Top Hat", 400, HatShape.TopHat, Hex("#3f4470"), Hex("#ff5d6c")),
        new("hat_horns", "Horned Helmet", 470, HatShape.HornedHelmet, Hex("#c7d2e2"), Hex("#fff1d6")),
        new("hat_propeller", "Propeller Cap", 590, HatShape.PropellerCap, Hex("#ffb13b"), Hex("#4d8dff")),
        new("hat_wizard", "Wizard Hat", 710, HatShape.WizardHat, Hex("#8a5cf0"), Hex("#ffd166")),
    ];

    private static readonly Prefab?[] Models = All.Select((h, i) => h.Shape == HatShape.None ? null : new Prefab("Hat " + h.Name, () => Build(All[i]))).ToArray();

    public static int Count => All.Count;

    /// <summary>The model template of hat <paramref name="index"/>; none for "no hat".</summary>
    public static Prefab? Model(int index) => Models[Math.Clamp(index, 0, All.Count - 1)];

    /// <summary>The hats as the "GameData" record lists them.</summary>
    public static IEnumerable<HatGameData> CreateGameData() =>
        All.Select((h, i) => new HatGameData { Prefab = Models[i], Name = h.Name, UID = h.UID, Price = h.Price });

    /// <summary>Builds the model of <paramref name="design"/>, its origin on the crown of the head, facing +z.</summary>
    public static GameObject Build(HatDesign design)
    {
        var root = new GameObject("Hat " + design.Name);
        root.transform.localPosition = CrownPosition;
        var main = new Material(design.Name + " main", design.Main);
        var trim = new Material(design.Name + " trim", design.Trim);
        var t = root.transform;
        switch (design.Shape)
        {
            case HatShape.Beanie:
                Part("Dome", t, Mesh.Sphere(), main, new Vector3(0f, 0.0f, 0f), new Vector3(0.7f, 0.46f, 0.68f));
                Part("Cuff", t, Shapes.Ring.Value, trim, new Vector3(0f, -0.03f, 0f), new Vector3(0.345f, 1.6f, 0.335f));
                Part("Pompom", t, Mesh.Sphere(14, 10), trim, new Vector3(0f, 0.25f, -0.02f), new Vector3(0.16f, 0.16f, 0.16f));
                break;

            case HatShape.PartyHat:
            {
                var tilt = Child("Tilt", t, new Vector3(0.03f, 0f, 0f));
                tilt.localRotation = Maths.Euler(0f, 0f, -14f);
                Part("Cone", tilt, Shapes.Cone.Value, main, new Vector3(0f, 0.27f, 0f), new Vector3(0.38f, 0.52f, 0.38f));
                Part("Rim", tilt, Shapes.Ring.Value, trim, new Vector3(0f, 0.02f, 0f), new Vector3(0.19f, 1.2f, 0.19f));
                Part("Pompom", tilt, Mesh.Sphere(12, 8), trim, new Vector3(0f, 0.54f, 0f), new Vector3(0.1f, 0.1f, 0.1f));
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.PI * 2f / 5f, y = 0.12f + (i % 2) * 0.14f, r = 0.16f - (y - 0.02f) * 0.34f;
                    Part("Dot", tilt, Mesh.Sphere(8, 6), trim, new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r), new Vector3(0.05f, 0.05f, 0.05f));
                }
                break;
            }

            case HatShape.Cap:
                Part("Dome", t, Mesh.Sphere(), main, new Vector3(0f, -0.01f, -0.01f), new Vector3(0.68f, 0.4f, 0.66f));
                Part("Visor", t, Mesh.Cylinder(24), main, new Vector3(0f, -0.02f, 0.25f), new Vector3(0.42f, 0.03f, 0.32f));
                Part("Button", t, Mesh.Sphere(10, 8), trim, new Vector3(0f, 0.19f, -0.01f), new Vector3(0.07f, 0.05f, 0.07f));
                Part("Badge", t, Mesh.Sphere(12, 8), trim, new Vector3(0f, 0.08f, 0.3f), new Vector3(0.11f, 0.11f, 0.03f));
                break;

            case HatShape.FlowerCrown:
            {
                Part("Vine", t, Shapes.Ring.Value, main, new Vector3(0f, -0.02f, 0f), new Vector3(0.3f, 1.3f, 0.29f));
                Color[] petals = [design.Trim, Hex("#ffffff"), Hex("#ffd447")];
                for (int i = 0; i < 7; i++)
                {
                    float a = i * MathF.PI * 2f / 7f;
                    var at = new Vector3(MathF.Sin(a) * 0.3f, 0.0f, MathF.Cos(a) * 0.29f);
                    var petal = new Material($"{design.Name} petal {i % 3}", petals[i % 3]);
                    var flower = Part("Flower", t, Mesh.Sphere(12, 8), petal, at, new Vector3(0.12f, 0.1f, 0.12f));
                    flower.transform.localRotation = Maths.LookRotation(Vector3.Normalize(new Vector3(at.X, 0f, at.Z)));
                    Part("Heart", t, Mesh.Sphere(8, 6), FlowerHeart.Value, at * 1.12f + new Vector3(0f, 0.01f, 0f), new Vector3(0.045f, 0.045f, 0.045f));
                }
                break;
            }

            case HatShape.ChefHat:
                Part("Band", t, Mesh.Cylinder(24), main, new Vector3(0f, 0.04f, 0f), new Vector3(0.56f, 0.16f, 0.56f));
                Part("Seam", t, Shapes.Ring.Value, trim, new Vector3(0f, 0.11f, 0f), new Vector3(0.285f, 0.8f, 0.285f));
                foreach (var (x, z) in new[] { (-0.13f, 0.04f), (0.13f, 0.04f), (0f, -0.1f), (0f, 0.12f) })
                    Part("Puff", t, Mesh.Sphere(), main, new Vector3(x, 0.27f, z), new Vector3(0.34f, 0.3f, 0.34f));
                Part("Top puff", t, Mesh.Sphere(), main, new Vector3(0f, 0.36f, 0.01f), new Vector3(0.36f, 0.3f, 0.36f));
                break;

            case HatShape.TopHat:
            {
                var tilt = Child("Tilt", t, Vector3.Zero);
                tilt.localRotation = Maths.Euler(-6f, 0f, 6f);
                Part("Brim", tilt, Mesh.Cylinder(28), main, new Vector3(0f, 0.02f, 0f), new Vector3(0.64f, 0.035f, 0.64f));
                Part("Crown", tilt, Mesh.Cylinder(24), main, new Vector3(0f, 0.23f, 0f), new Vector3(0.4f, 0.42f, 0.4f));
                Part("Band", tilt, Mesh.Cylinder(24), trim, new Vector3(0f, 0.08f, 0f), new Vector3(0.41f, 0.07f, 0.41f));
                break;
            }

            case HatShape.HornedHelmet:
                Part("Helmet", t, Mesh.Sphere(), main, new Vector3(0f, -0.01f, 0f), new Vector3(0.72f, 0.48f, 0.7f));
                Part("Rim", t, Shapes.Ring.Value, HelmetRim.Value, new Vector3(0f, -0.06f, 0f), new Vector3(0.35f, 1.5f, 0.34f));
                Part("Crest", t, Mesh.Sphere(12, 8), HelmetRim.Value, new Vector3(0f, 0.2f, 0f), new Vector3(0.08f, 0.08f, 0.08f));
                foreach (float side in new[] { -1f, 1f })
                {
                    var horn = Part("Horn", t, Shapes.Cone.Value, trim, new Vector3(0.37f * side, 0.12f, 0f), new Vector3(0.12f, 0.3f, 0.12f));
                    horn.transform.localRotation = Maths.Euler(0f, 0f, -48f * side);
                }
                break;

            case HatShape.PropellerCap:
            {
                // A cap of two colours in stripes, and a propeller on a little stem.
                Part("Dome", t, Mesh.Sphere(), main, new Vector3(0f, -0.01f, 0f), new Vector3(0.68f, 0.42f, 0.66f));
                for (int i = 0; i < 4; i++)
                {
                    var stripe = Part("Stripe", t, Shapes.HalfRing.Value, trim, new Vector3(0f, -0.01f, 0f), new Vector3(0.345f, 0.215f, 0.335f));
                    stripe.transform.localRotation = Maths.Euler(0f, 45f * i, 0f);
                }
                Part("Stem", t, Mesh.Cylinder(10), trim, new Vector3(0f, 0.24f, 0f), new Vector3(0.03f, 0.1f, 0.03f));
                var propeller = Child("Propeller", t, new Vector3(0f, 0.3f, 0f));
                propeller.localRotation = Maths.Euler(0f, 30f, 0f);
                foreach (float side in new[] { -1f, 1f })
                {
                    var blade = Part("Blade", propeller, Mesh.Sphere(12, 8), PropellerBlade.Value, new Vector3(0.13f * side, 0f, 0f), new Vector3(0.24f, 0.02f, 0.07f));
                    blade.transform.localRotation = Maths.Euler(12f * side, 0f, 0f);
                }
                Part("Hub", propeller, Mesh.Sphere(10, 8), main, Vector3.Zero, new Vector3(0.06f, 0.05f, 0.06f));
                break;
            }

            case HatShape.WizardHat:
            {
                Part("Brim", t, Mesh.Cylinder(28), main, new Vector3(0f, 0.01f, 0f), new Vector3(0.78f, 0.03f, 0.78f));
                var tip = Child("Tip", t, new Vector3(0f, 0.02f, 0f));
                tip.localRotation = Maths.Euler(-12f, 0f, 0f);
                Part("Cone", tip, Shapes.Cone.Value, main, new Vector3(0f, 0.34f, 0f), new Vector3(0.44f, 0.68f, 0.44f));
                Part("Band", tip, Mesh.Cylinder(24), trim, new Vector3(0f, 0.05f, 0f), new Vector3(0.41f, 0.06f, 0.41f));
                foreach (var (a, y) in new[] { (0.3f, 0.24f), (2.4f, 0.34f), (4.2f, 0.18f), (5.4f, 0.42f) })
                {
                    float r = 0.22f * (1f - (y + 0.0f) / 0.68f) + 0.005f;
                    Part("Star", tip, Mesh.Sphere(8, 6), Twinkle.Value, new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r), new Vector3(0.045f, 0.045f, 0.045f));
                }
                break;
            }
        }
        return root;
    }

    private static class Shapes
    {
        public static readonly Lazy<Mesh> Cone = new(() => MeshBuilder.Cone(0.5f, 1f, 20));
        /// <summary>A ring of unit radius with a thin tube, scaled onto the head's width.</summary>
        public static readonly Lazy<Mesh> Ring = new(() => MeshBuilder.Torus(1f, 0.06f, 28, 8));
        /// <summary>A half ring over the top, in the xy plane, of unit radius: a stripe from one side of a dome to the other.</summary>
        public static readonly Lazy<Mesh> HalfRing = new(() => ContentMeshes.Arc(1f, 0.04f, 0f, 180f, segments: 16));
    }

    private static readonly Lazy<Material> FlowerHeart = new(() => new Material("Flower heart", Color.FromHex("#ffb13b")));
    private static readonly Lazy<Material> HelmetRim = new(() => new Material("Helmet rim", Color.FromHex("#e3b04b")) { emission = 0.1f });
    private static readonly Lazy<Material> PropellerBlade = new(() => new Material("Propeller blade", Color.FromHex("#ff5d6c")));
    private static readonly Lazy<Material> Twinkle = new(() => new Material("Hat star", Color.FromHex("#ffe27a")) { emission = 0.3f });

    private static Color Hex(string hex) => Color.FromHex(hex);
}
