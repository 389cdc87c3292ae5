/*
 * Checks the hat roster's data, then puts hats on real characters and looks at the children of the
 * rig's head. In the race the hat follows from the stored choice and unlock, read as the character
 * comes to life; for a display model the test calls WornHat.Fit itself. A character's own
 * headwear, such as ears or a crown, is a separate child of the head that is hidden while a hat is
 * worn.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Characters;

/// <summary>The hats of the shop: distinct, priced in order, and worn on the player's own character in the race.</summary>
public sealed class HatTests : IDisposable
{
    private readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    private static Transform Head(GameObject character) => character.GetComponentInChildren<CharacterRig>(includeInactive: true)!.head!;

    /// <summary>
    /// Looks only at direct children of the head and includes inactive ones, so a caller that wants
    /// the visible hat must filter on activeSelf.
    /// </summary>
    private static List<Transform> HatsOn(GameObject character)
    {
        var head = Head(character);
        return Enumerable.Range(0, head.childCount).Select(head.GetChild).Where(t => t.name == WornHat.HatObjectName).ToList();
    }

    [Fact]
    public void The_first_hat_is_none_and_free_and_every_other_has_a_model_its_own_key_and_a_higher_price()
    {
        Assert.Null(HatRoster.Model(0));
        Assert.Equal(0, HatRoster.All[0].Price);
        // A hat's UID is also the settings key that marks it as unlocked, so it must differ from
        // those of the other hats and of the characters.
        var characterKeys = CharacterRoster.All.Select(c => c.UID).ToHashSet();
        Assert.Equal(HatRoster.Count, HatRoster.All.Select(h => h.UID).Distinct().Count());
        for (int i = 1; i < HatRoster.Count; i++)
        {
            Assert.True(HatRoster.All[i].Price > HatRoster.All[i - 1].Price, $"{HatRoster.All[i].Name} costs no more than the hat before it");
            Assert.DoesNotContain(HatRoster.All[i].UID, characterKeys);
            var model = HatRoster.Build(HatRoster.All[i]);
            Assert.True(model.GetComponentsInChildren<MeshRenderer>().Length >= 2, $"{HatRoster.All[i].Name} has no model to speak of");
        }
        Assert.Empty(scene.Problems);
    }

    [Theory]
    [InlineData(6, true, true)]
    [InlineData(6, false, false)]      // chosen but never unlocked: no hat
    [InlineData(0, false, false)]
    [InlineData(99, true, false)]      // a choice the game does not have
    public void The_players_character_wears_the_chosen_hat_when_it_is_unlocked(int chosen, bool unlocked, bool wearsHat)
    {
        CharacterRoster.RegisterGameData();
        var store = scene.Host.Engine.Settings;
        store.SetInt("SelectedHat", chosen);
        // The settings must be written before the character is spawned. Index 99 has no roster
        // entry and so no key to unlock; only the choice itself is stored.
        if (unlocked && chosen < HatRoster.Count) store.SetInt(HatRoster.All[chosen].UID, 1);
        CharacterScene.Floor(Vector3.Zero, new Vector2(10f, 10f));

        // Minty wears bear ears of its own: hidden under a hat, shown without one.
        var player = CharacterScene.Spawn(6, Vector3.Zero);
        scene.Host.Step(5);

        var hats = HatsOn(player.gameObject);
        var ears = Head(player.gameObject).Find("Bear Ears")!.gameObject;
        if (!wearsHat)
        {
            Assert.Empty(hats);
            Assert.True(ears.activeSelf);
        }
        else
        {
            Assert.Single(hats);
            Assert.NotNull(hats[0].GetComponentInChildren<MeshRenderer>());
            Assert.False(ears.activeSelf);
        }
        Assert.Empty(scene.Problems);
    }

    [Fact]
    public void Fitting_again_replaces_the_hat_and_taking_it_off_shows_the_characters_own_again()
    {
        var model = CharacterRoster.BuildDisplayModel(5);   // Sir Puff and his crown
        var crown = Head(model).Find("Crown")!.gameObject;

        WornHat.Fit(model, HatRoster.Model(1));
        // Fitted again with no step in between, so the second hat must replace one that was put on
        // in the same frame.
        WornHat.Fit(model, HatRoster.Model(9));
        scene.Host.Step();
        var hats = HatsOn(model).Where(t => t.gameObject.activeSelf).ToList();
        Assert.Single(hats);
        Assert.NotNull(hats[0].Find("Tip"));              // the wizard hat, not the beanie
        Assert.False(crown.activeSelf);

        WornHat.Fit(model, null);
        scene.Host.Step();
        // Not filtered by activeSelf this time: after a step the hat must be gone from the head,
        // not just hidden.
        Assert.Empty(HatsOn(model));
        Assert.True(crown.activeSelf);
    }
}
