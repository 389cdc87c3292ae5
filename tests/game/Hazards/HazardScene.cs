/*
 * Builds the objects the hazard tests act on, straight into the running engine. The builders
 * create a game object inside an EngineHost.Build callback and pass the component out through a
 * captured local, so the returned value is only set because the callback has run by the time Build
 * returns. Tests create their EngineHost first, call the builders, then step frames and look at
 * the returned component. Gravity is off on the bodies made here, so a change of velocity comes
 * from a contact or a push.
 */
namespace MallowDash.Game.Tests.Hazards;

/// <summary>
/// Small scenes for coins, traps and props: a sound manager, racers as spheres (radius 0.4) with
/// bodies, coins as trigger spheres (radius 0.5), static walls.
/// </summary>
internal static class HazardScene
{
    public static readonly AudioClip Ding = new("Ding", new float[64]);

    /// <summary>
    /// Looked up anew on every access, so it follows the current engine; the cast throws if that
    /// engine's output is of another type.
    /// </summary>
    public static RecordingAudioOutput Audio => (RecordingAudioOutput)Engine.Current.AudioOutput;

    public static SoundManager Sound()
    {
        SoundManager manager = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject("Sound");
            var sfx = go.AddComponent<AudioSource>();
            manager = go.AddComponent<SoundManager>();
            manager.sfxSource = sfx;
        });
        return manager;
    }

    /// <summary>The player's character: a still mallow (state None, no running speed) with a body.</summary>
    public static Player Mallow(Vector3 at, bool kinematic = true, int colliders = 1)
    {
        Player player = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject("Mallow") { tag = "Player" };
            go.transform.position = at;
            // A count above 1 stacks equal spheres at one spot on the same body; 0 leaves the body
            // without a shape.
            for (int i = 0; i < colliders; i++) go.AddComponent<SphereCollider>().radius = 0.4f;
            var rb = go.AddComponent<RigidBody>();
            rb.isKinematic = kinematic;
            rb.useGravity = false;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            go.AddComponent<Animator>();
            player = go.AddComponent<Player>();
            player.moveSpeed = 0f;
        });
        return player;
    }

    /// <summary>A racer's object with an <see cref="Opponent"/> that is not racing (no level around it).</summary>
    public static Opponent Rival(Vector3 at)
    {
        Opponent rival = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject("Rival");
            go.transform.position = at;
            go.AddComponent<SphereCollider>().radius = 0.4f;
            var rb = go.AddComponent<RigidBody>();
            rb.isKinematic = true;
            rb.useGravity = false;
            rival = go.AddComponent<Opponent>();
        });
        return rival;
    }

    /// <summary>
    /// The default mass of 1 kg makes an impulse in N·s read directly as a speed change in m/s.
    /// Pass the tag "Player" for a body the traps should knock.
    /// </summary>
    public static RigidBody Body(string name, Vector3 at, string tag = "Untagged", bool kinematic = false, float mass = 1f)
    {
        RigidBody rb = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject(name) { tag = tag };
            go.transform.position = at;
            go.AddComponent<SphereCollider>().radius = 0.4f;
            rb = go.AddComponent<RigidBody>();
            rb.isKinematic = kinematic;
            rb.useGravity = false;
            rb.mass = mass;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
        });
        return rb;
    }

    public static Coin Coin(Vector3 at, string name = "Coin")
    {
        Coin coin = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<SphereCollider>().radius = 0.5f;
            coin = go.AddComponent<Coin>();
            coin.CollectSound = Ding;
        });
        return coin;
    }

    /// <summary>
    /// The configure callback runs in the same build, right after the component is added, so
    /// children and bodies it attaches exist before the first frame.
    /// </summary>
    public static T Prop<T>(Vector3 at, Quaternion? rotation = null, Action<T>? configure = null) where T : Behaviour, new()
    {
        T prop = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject(typeof(T).Name);
            go.transform.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
            prop = go.AddComponent<T>();
            configure?.Invoke(prop);
        });
        return prop;
    }

    /// <summary>
    /// There is no rigid body, so pushes cannot move it; size is the full edge length, 0.2 reaching
    /// 0.1 to either side of the centre.
    /// </summary>
    public static void Wall(Vector3 centre, Vector3 size)
    {
        EngineHost.Build(() =>
        {
            var go = new GameObject("Wall");
            go.transform.position = centre;
            go.AddComponent<BoxCollider>().size = size;
        });
    }

    /// <summary>
    /// Compares the distance between the points, not axis by axis. A NaN in either vector makes the
    /// comparison false and so fails the test.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
