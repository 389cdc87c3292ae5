using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Characters;

/// <summary>
/// A headless engine with a log capture and small builders for the character tests: floors (tops at
/// a given height), a sound manager, the real character templates dropped onto them.
/// </summary>
public sealed class CharacterScene : IDisposable
{
    public readonly EngineHost Host = new(rethrowExceptions: true);
    public readonly CapturingLogSink Log = MallowDash.Platform.Log.Capture();

    public CharacterScene()
    {
        EngineHost.Build(() =>
        {
            var go = new GameObject("Sound");
            var manager = go.AddComponent<SoundManager>();
            manager.sfxSource = go.AddComponent<AudioSource>();
            manager.manualSource = go.AddComponent<AudioSource>();
            manager.bgmSource = go.AddComponent<AudioSource>();
        });
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }

    /// <summary>Warnings and errors logged so far (a clean character logs none).</summary>
    public IEnumerable<string> Problems =>
        Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => $"{e.Level}: {e.Message}");

    /// <summary>A static slab whose top face is at <paramref name="top"/> (its centre on x and z).</summary>
    public static GameObject Floor(Vector3 top, Vector2 size, string tag = "Untagged")
    {
        GameObject floor = null!;
        EngineHost.Build(() =>
        {
            floor = new GameObject("Floor") { tag = tag };
            floor.transform.position = top - new Vector3(0f, 0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(size.X, 1f, size.Y);
        });
        return floor;
    }

    /// <summary>Character template <paramref name="index"/>, standing with its feet at <paramref name="feet"/>.</summary>
    public static Player Spawn(int index, Vector3 feet, float yaw = 0f)
    {
        var go = EngineObject.Instantiate(CharacterRoster.Template(index),
            feet + new Vector3(0f, CharacterRoster.PivotHeight, 0f), Maths.Euler(0f, yaw, 0f));
        return go.GetComponent<Player>()!;
    }

    /// <summary>Every active object named <paramref name="name"/> with a box collider, at the top of its hierarchy.</summary>
    public static List<GameObject> Roots(string name) =>
        Scenes.FindAllActive<BoxCollider>().Select(c => c.gameObject)
            .Where(g => g.transform.parent is null && g.name == name).Distinct().ToList();

    /// <summary>Whether a 1 m ray straight down from the character's pivot hits something, as its ground step does.</summary>
    public static bool GroundBelow(Player player) =>
        Physics.Raycast(player.transform.position, -Vector3.UnitY, player.groundRayDistance, out _);
}
