using System.Security.Cryptography;

namespace MallowDash.Content.GameScene;

/// <summary>
/// The ghost of the player's best run: the chosen character's model, pale and see-through, casting
/// no shadow, with its legs and arms swinging and nothing else (no body, no collider, no logic of the
/// race), driven by a <see cref="GhostRunner"/>. Also the fingerprint a ghost is checked against:
/// a change anywhere in the level's definition makes another one.
/// </summary>
public static class GhostModel
{
    public const float Opacity = 0.5f;

    public static GhostRunner Build(int characterIndex)
    {
        var character = CharacterRoster.All[Math.Clamp(characterIndex, 0, CharacterRoster.Count - 1)];
        var model = MallowModels.Build(character.Design, controller: null);
        model.name = "Ghost";
        // In the hat the player wears, made see-through with the rest.
        WornHat.Fit(model, UserData.WornHat(GameData.IfAny)?.Prefab);
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            renderer.castShadows = false;
            var materials = renderer.sharedMaterials;
            for (int i = 0; i < materials.Length; i++)
            {
                var pale = new Material(materials[i]) { name = materials[i].name + " (ghost)" };
                pale.color = Color.Lerp(pale.color, Color.FromHex("#7fc8ff"), 0.6f).WithAlpha(Opacity);
                materials[i] = pale;
            }
            renderer.sharedMaterials = materials;
        }
        var runner = model.AddComponent<GhostRunner>();
        runner.rig = model.GetComponentInChildren<CharacterRig>();
        // The runner swings the limbs itself; the model's animator has nothing to do.
        if (model.GetComponent<Animator>() is { } animator) animator.enabled = false;
        model.SetActive(false);
        return runner;
    }

    /// <summary>A short hex digest of everything the level is made of.</summary>
    public static string Fingerprint(LevelDefinition level) =>
        Convert.ToHexString(SHA256.HashData(LevelListDigest.BytesOf(level)), 0, 12).ToLowerInvariant();
}
