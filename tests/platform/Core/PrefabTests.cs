/*
 * Checks that trees a Prefab builds in advance with Prepare stay asleep until Instantiate takes
 * them, and then behave like trees built on the spot. Template makes a new Prefab on each call,
 * and its builder adds to the static built count, which tests reset and read to tell a reused tree
 * from a fresh one. Prepared trees last no longer than the engine or scene that made them, though
 * the Prefab itself can outlive both.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Core;

public class PrefabTests
{
    private sealed class Counter : Behaviour
    {
        public int awakes, enables;
        public Vector3 positionAtAwake;
        /// <summary>
        /// Position is read during Awake because a later reading could not tell whether the tree
        /// was placed before or after it woke.
        /// </summary>
        protected internal override void Awake() { awakes++; positionAtAwake = transform.position; }
        protected internal override void OnEnable() => enables++;
    }

    private static int built;

    private static Prefab Template(bool active = true) => new("counted", () =>
    {
        built++;
        var root = new GameObject("root");
        root.AddComponent<Counter>();
        new GameObject("child").transform.SetParent(root.transform, worldPositionStays: false);
        // Switched off only after Counter was added, yet the test expects no Awake, so components
        // must not wake while the builder is still running.
        if (!active) root.SetActive(false);
        return root;
    });

    [Fact]
    public void Prepared_trees_wake_only_when_taken_and_come_out_as_fresh_ones_do()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var prefab = Template();
        var parent = new GameObject("parent");
        // Set away from the origin so that world and local positions differ: asked for (1, 2, 3),
        // the tree must stand there and not at (6, 2, 3).
        parent.transform.position = new Vector3(5f, 0f, 0f);
        built = 0;
        prefab.Prepare(2);
        prefab.Prepare(2);   // already there: nothing more is built
        Assert.Equal(2, built);
        Assert.Equal(2, prefab.PreparedCount);
        Assert.Null(Scenes.FindActive<Counter>());

        var taken = EngineObject.Instantiate(prefab, new Vector3(1f, 2f, 3f), Quaternion.Identity, parent.transform);
        // A second Template call gives a Prefab with nothing prepared, so this tree has to be
        // built now and serves as the yardstick for the taken one.
        var fresh = EngineObject.Instantiate(Template(), new Vector3(1f, 2f, 3f), Quaternion.Identity, parent.transform);
        foreach (var go in new[] { taken, fresh })
        {
            var counter = go.GetComponent<Counter>()!;
            Assert.True(go.activeInHierarchy);
            Assert.Equal((1, 1), (counter.awakes, counter.enables));
            Assert.Equal(new Vector3(1f, 2f, 3f), counter.positionAtAwake);
            Assert.Same(parent.transform, go.transform.parent);
            Assert.Equal(1, go.transform.childCount);
        }
        Assert.Equal(3, built);   // the two prepared, then the fresh one of the other template
        Assert.Equal(1, prefab.PreparedCount);
    }

    [Fact]
    public void A_template_that_builds_its_root_switched_off_gives_it_switched_off_from_the_prepared_ones_too()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var prefab = Template(active: false);
        prefab.Prepare(1);
        var go = EngineObject.Instantiate(prefab);
        Assert.False(go.activeSelf);
        Assert.Equal(0, go.GetComponent<Counter>()!.awakes);
        go.SetActive(true);
        Assert.Equal(1, go.GetComponent<Counter>()!.awakes);
    }

    [Fact]
    public void Prepared_trees_go_with_their_engine_and_the_next_one_builds_fresh()
    {
        // Made before any engine exists and used in two of them in turn, so stock from the first
        // could leak into the second.
        var prefab = Template();
        GameObject first;
        using (var host = new EngineHost(rethrowExceptions: true))
        {
            prefab.Prepare(3);
            first = EngineObject.Instantiate(prefab);
        }
        using var next = new EngineHost(rethrowExceptions: true);
        Assert.Equal(0, prefab.PreparedCount);
        built = 0;
        var go = EngineObject.Instantiate(prefab);
        Assert.Equal(1, built);
        Assert.NotSame(first, go);
        Assert.False(go.IsDestroyed);
    }
    [Fact]
    public void Trees_left_over_when_their_scene_goes_are_let_go_and_the_next_scene_prepares_its_own()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var prefab = Template();
        // Prepare runs inside the scene's builder, which ties the trees to that scene.
        Scenes.Register("first", () => prefab.Prepare(3));
        Scenes.Register("second", () => prefab.Prepare(2));
        host.LoadScene("first");
        Assert.Equal(3, prefab.PreparedCount);
        // Reset after the first load so that only the second scene's work is counted. Had the
        // first scene's three trees stayed, Prepare(2) would have found enough and built none.
        built = 0;
        host.LoadScene("second");
        Assert.Equal(2, built);   // the first scene's three went with it
        Assert.Equal(2, prefab.PreparedCount);
        var go = EngineObject.Instantiate(prefab);
        Assert.False(go.IsDestroyed);
        Assert.Equal(2, built);
    }
}
