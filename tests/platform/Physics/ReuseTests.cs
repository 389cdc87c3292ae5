using System.Numerics;
using MallowDash.Platform;
using static MallowDash.Platform.Tests.Physics.PhysicsScene;

namespace MallowDash.Platform.Tests.Physics;

/// <summary>
/// Still colliders that leave the world keep their physics body and shape for the next one to come,
/// and a template's prepared trees have theirs made ahead: whatever comes back must behave exactly as
/// a collider built fresh there would.
/// </summary>
public class ReuseTests
{
    private static bool Hits(Vector3 from, out RaycastHit hit, bool triggers = false) =>
        MallowDash.Platform.Physics.Raycast(from, -Vector3.UnitY, 10f, out hit, hitTriggers: triggers);

    public enum ChangeWhileOff { Nothing, Moved, Resized, Scaled, MadeTrigger }

    [Theory]
    [InlineData(ChangeWhileOff.Nothing)]
    [InlineData(ChangeWhileOff.Moved)]
    [InlineData(ChangeWhileOff.Resized)]
    [InlineData(ChangeWhileOff.Scaled)]
    [InlineData(ChangeWhileOff.MadeTrigger)]
    public void A_still_collider_switched_off_and_on_again_is_where_and_what_it_is_now(ChangeWhileOff change)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var block = StaticBox("block", Vector3.Zero, Vector3.One);
        host.Step(3);
        Assert.True(Hits(new Vector3(0f, 5f, 0f), out _));

        block.gameObject.SetActive(false);
        host.Step();
        Assert.False(Hits(new Vector3(0f, 5f, 0f), out _, triggers: true));
        switch (change)
        {
            case ChangeWhileOff.Moved: block.transform.position = new Vector3(20f, 0f, 0f); break;
            case ChangeWhileOff.Resized: block.size = new Vector3(4f, 1f, 1f); break;
            case ChangeWhileOff.Scaled: block.transform.localScale = new Vector3(4f, 1f, 1f); break;
            case ChangeWhileOff.MadeTrigger: block.isTrigger = true; break;
        }
        block.gameObject.SetActive(true);
        host.Step();

        var centre = change == ChangeWhileOff.Moved ? new Vector3(20f, 5f, 0f) : new Vector3(0f, 5f, 0f);
        bool solid = change != ChangeWhileOff.MadeTrigger;
        Assert.Equal(solid, Hits(centre, out var hit));
        Assert.True(Hits(centre, out hit, triggers: true));
        Assert.Same(block, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        bool wide = change is ChangeWhileOff.Resized or ChangeWhileOff.Scaled;
        Assert.Equal(wide, Hits(centre + new Vector3(1.5f, 0f, 0f), out _, triggers: true));
        if (change == ChangeWhileOff.Moved) Assert.False(Hits(new Vector3(0f, 5f, 0f), out _, triggers: true));
    }

    [Fact]
    public void A_body_left_by_a_collider_moved_by_code_holds_the_next_one_still()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // A platform swept to and fro by code pushes what it meets, and then leaves the world.
        var platform = StaticBox("platform", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        for (int i = 0; i < 20; i++)
        {
            platform.transform.position += new Vector3(0.05f, 0f, 0f);
            if (i == 19) EngineObject.Destroy(platform.gameObject);   // gone in the frame it last moved
            host.Step();
        }

        // The next still collider takes over its body: a box set on it stays where it was put.
        var floor = StaticBox("floor", new Vector3(30f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var recorder = floor.gameObject.AddComponent<ContactRecorder>();
        var crate = DynamicBox("crate", new Vector3(30f, 0.6f, 0f));
        host.Step(120);
        Assert.True(Hits(new Vector3(31.5f, 5f, 1.5f), out var hit));
        Assert.Same(floor, hit.collider);
        Assert.Equal(5f, hit.distance, 3);
        Assert.Equal(30f, crate.transform.position.X, 3);
        Assert.Equal(0.5f, crate.transform.position.Y, 1);
        Assert.Equal(0f, crate.velocity.Length(), 2);
        Assert.Equal(1, recorder.Count("Collision crate"));
    }

    [Fact]
    public void A_prepared_tree_taken_later_collides_where_it_is_put_and_nowhere_else()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var step = new Prefab("step", () =>
        {
            var root = new GameObject("step");
            root.AddComponent<BoxCollider>().size = new Vector3(1f, 0.5f, 1f);
            return root;
        });
        step.Prepare(3);
        Floor(-50f);
        host.Step(5);
        Assert.False(Hits(new Vector3(0f, 5f, 0f), out var hit) && hit.collider.name == "step");

        var laid = EngineObject.Instantiate(step, new Vector3(4f, 0f, 2f), Quaternion.Identity);
        var ball = Ball("ball", new Vector3(4f, 2f, 2f));
        host.Step(90);
        Assert.True(Hits(new Vector3(4.4f, 5f, 2.4f), out hit));   // beside the ball resting on it
        Assert.Same(laid, hit.collider.gameObject);
        Assert.Equal(0.75f, ball.transform.position.Y, 1);
        // Nothing is left of the shapes made ahead anywhere else, however deep one looks.
        Assert.False(MallowDash.Platform.Physics.Raycast(new Vector3(0f, 1000f, 0f), -Vector3.UnitY, 20000f, out hit, hitTriggers: true)
            && hit.collider.name == "step");
        Assert.Equal(2, step.PreparedCount);
    }

    [Fact]
    public void A_level_of_tiles_laid_edge_to_edge_keeps_the_pair_set_small_and_everything_on_it_collides()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // 900 floor tiles touching their neighbours, as a level's ground is laid: none of those
        // still pairs is kept, so the set the broad phase walks every step stays at its small size.
        for (int x = 0; x < 30; x++)
            for (int z = 0; z < 30; z++)
                StaticBox($"tile {x},{z}", new Vector3(x - 15f, -0.5f, z - 15f), Vector3.One);
        var wall = StaticBox("wall", new Vector3(-3f, 0.5f, 0f), new Vector3(0.5f, 1f, 4f));
        var crate = DynamicBox("crate", new Vector3(0.5f, 3f, 0.5f));
        var runner = Character("runner", new Vector3(5f, 0.1f, 5f));
        host.Step(90);
        Assert.Equal(0.5f, crate.transform.position.Y, 1);   // fell onto the tiles and rests there
        Assert.Equal(0f, runner.transform.position.Y, 1);

        // Still geometry moved by code meets the crate (a still shape against a moving one) and
        // pushes it, while it slides through the tiles it overlaps without any pair of them kept.
        for (int i = 0; i < 60; i++)
        {
            wall.transform.position += new Vector3(0.05f, 0f, 0f);
            runner.MovePosition(runner.transform.position + new Vector3(0f, 0f, -0.08f));
            host.Step();
        }
        Assert.True(crate.transform.position.X > 0.5f + 0.2f, $"the swept wall pushed the crate (crate at {crate.transform.position})");
        Assert.True(runner.transform.position.Z < 1f, $"the runner walked over the tiles (at {runner.transform.position})");
        Assert.Equal(0f, runner.transform.position.Y, 1);
        var (slots, pairs) = host.Engine.Physics.World.DynamicTree.HashSetInfo;
        Assert.Equal(JitterRoom.PairSlotCount, slots);
        Assert.InRange(pairs, 1, 64);
    }

    [Fact]
    public void The_physics_still_finds_the_inner_lists_of_jitter_it_sizes_ahead()
    {
        // Sized by name: a new version of the physics package that renamed them would bring back
        // allocations in race frames without this.
        Assert.True(JitterRoom.FindsEverything);
    }
}
