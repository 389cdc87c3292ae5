/*
 * Builds the same eight-object tree for each case, hides two of the objects, and asks for the
 * first Marker and for all Markers from a given start, so both searches are held to one order and
 * one rule for skipping.
 */
using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Core;

/// <summary>Searches below an object: depth-first, this object first, inactive objects (and all below them) skipped unless asked for.</summary>
public class ChildQueryTests
{
    private sealed class Marker : Behaviour;

    /// <summary>
    /// From root, b1 and b3 are visible, which gives 2; with inactive objects a1, a2 and b2 join
    /// them, which gives 5. a1 is itself active but finds nothing, because its parent is hidden.
    /// </summary>
    [Theory]
    [InlineData("root", false, "b1", 2)]
    [InlineData("root", true, "a1", 5)]
    [InlineData("a", false, null, 0)]
    [InlineData("a1", false, null, 0)]
    [InlineData("a1", true, "a1", 2)]
    [InlineData("b", false, "b1", 2)]
    public void Search_below_an_object_skips_what_is_hidden_above_or_at_each_object(string from, bool includeInactive, string? first, int all)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // root ─ a (hidden) ─ a1 (Marker) ─ a2 (Marker)
        //      └ b ─ b1 (Marker) ─ b2 (hidden, Marker)
        //              └ b3 (Marker)
        var objects = new Dictionary<string, GameObject>();
        GameObject Make(string name, string? parent, bool marker)
        {
            var go = new GameObject(name);
            if (parent is not null) go.transform.SetParent(objects[parent].transform, worldPositionStays: false);
            if (marker) go.AddComponent<Marker>();
            return objects[name] = go;
        }
        // Parents come first, since Make looks them up by name. Making a before b puts a1 first in
        // the search from root.
        Make("root", null, false);
        Make("a", "root", false);
        Make("a1", "a", true);
        Make("a2", "a1", true);
        Make("b", "root", false);
        Make("b1", "b", true);
        Make("b2", "b1", true);
        Make("b3", "b1", true);
        objects["a"].SetActive(false);
        objects["b2"].SetActive(false);

        var start = objects[from];
        Assert.Equal(first, start.GetComponentInChildren<Marker>(includeInactive)?.name);
        Assert.Equal(all, start.GetComponentsInChildren<Marker>(includeInactive).Length);
    }
}
