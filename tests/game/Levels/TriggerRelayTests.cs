/*
 * Checks how a trigger volume passes contacts on: its own reaction runs first, then the
 * subscribers of its enter, stay and exit events. Volume builds a box with the component under
 * test and Racer a sphere, which the tests carry in and out by writing its position and stepping
 * the host. JournalTrigger and its subscribers write into one list, so the order of entries is the
 * order of calls.
 */
namespace MallowDash.Game.Tests.Levels;

public class TriggerRelayTests
{
    /// <summary>A volume whose own reactions write into the same journal as its subscribers.</summary>
    private sealed class JournalTrigger : TriggerBase
    {
        public readonly List<string> Journal = new();

        protected override void TriggerEnter(Collider other) => Journal.Add($"own enter {other.name}");

        protected override void TriggerStay(Collider other)
        {
            // Stay repeats while the contact lasts, so the last entry decides: after "event enter
            // racer" this adds "own stay racer", the subscriber answers with "event stay racer",
            // and from then on neither adds more. Ten steps leave one pair.
            if (Journal.Count == 0 || Journal[^1] != $"event stay {other.name}") Journal.Add($"own stay {other.name}");
        }

        protected override void TriggerExit(Collider other) => Journal.Add($"own exit {other.name}");
    }

    private static GameObject Racer(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var body = go.AddComponent<RigidBody>();
        // Kinematic and without gravity, the body stays where a test puts it.
        body.isKinematic = true;
        body.useGravity = false;
        go.AddComponent<SphereCollider>().radius = 0.3f;
        return go;
    }

    private static T Volume<T>(Vector3 at, Vector3 size) where T : TriggerBase, new()
    {
        var go = new GameObject("finish");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Setup_makes_the_object_collider_a_trigger()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var finish = Volume<FinishLine>(Vector3.Zero, new Vector3(4f, 2f, 1f));
        Assert.Same(finish.GetComponent<BoxCollider>(), finish.Collider);
        // Volume leaves isTrigger alone, so true here comes from the component's own setup.
        Assert.True(finish.Collider.isTrigger);
    }

    [Fact]
    public void Subscribers_hear_each_contact_after_the_volume_own_reaction()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var trigger = Volume<JournalTrigger>(Vector3.Zero, new Vector3(2f, 2f, 2f));
        trigger.TriggerEnterEvent.Add(c => trigger.Journal.Add($"event enter {c.name}"));
        trigger.TriggerStayEvent.Add(c =>
        {
            if (trigger.Journal[^1] == $"own stay {c.name}") trigger.Journal.Add($"event stay {c.name}");
        });
        trigger.TriggerExitEvent.Add(c => trigger.Journal.Add($"event exit {c.name}"));
        // At x = -5 the 0.3 m sphere is well clear of the box, which reaches from -1 to 1, so the
        // journal is still empty when the move begins.
        var racer = Racer("racer", new Vector3(-5f, 0f, 0f));
        host.Step(3);

        racer.transform.position = Vector3.Zero;
        host.Step(10);
        racer.transform.position = new Vector3(5f, 0f, 0f);
        host.Step(10);

        Assert.Equal(
            ["own enter racer", "event enter racer", "own stay racer", "event stay racer", "own exit racer", "event exit racer"],
            trigger.Journal);
    }

    [Fact]
    public void A_racer_leaving_and_entering_again_is_reported_twice()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var finish = Volume<FinishLine>(Vector3.Zero, new Vector3(2f, 2f, 2f));
        var entries = new List<Collider>();
        finish.TriggerEnterEvent.Add(entries.Add);
        var racer = Racer("racer", new Vector3(-5f, 0f, 0f));
        host.Step(3);

        // In, out and in again: without the stop at 5 the second 0 would be no new entry.
        foreach (var x in new[] { 0f, 5f, 0f })
        {
            racer.transform.position = new Vector3(x, 0f, 0f);
            host.Step(10);
        }

        Assert.Equal(2, entries.Count);
        Assert.All(entries, c => Assert.Same(racer.GetComponent<SphereCollider>(), c));
    }
}
