using MallowDash.Platform;

namespace MallowDash.Platform.Tests.Core;

/// <summary>
/// The search for the first live component of a kind keeps its answers between calls: after every
/// kind of change that could alter the answer, it must still be the one a full walk of the scene gives.
/// </summary>
public class FindActiveTests
{
    private sealed class Marker : Behaviour;

    // root ─ early (Marker, switched off) ─ hidden (inactive; Marker, live before it was hidden)
    //      └ first (Marker)
    // later (Marker)
    private sealed record Scene(GameObject Root, GameObject Early, GameObject Hidden, GameObject First, GameObject Later);

    private static Scene Build()
    {
        Scene scene = null!;
        EngineHost.Build(() =>
        {
            var root = new GameObject("root");
            var early = Child("early", root);
            early.AddComponent<Marker>().enabled = false;
            var hidden = Child("hidden", early);
            hidden.AddComponent<Marker>();
            var first = Child("first", root);
            first.AddComponent<Marker>();
            var later = new GameObject("later");
            later.AddComponent<Marker>();
            scene = new Scene(root, early, hidden, first, later);
        });
        scene.Hidden.SetActive(false);
        return scene;
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    public static TheoryData<string, string?> Changes => new()
    {
        { "first switched off", "later" },
        { "first's object hidden", "later" },
        { "first's parent hidden", "later" },
        { "first destroyed", "later" },
        { "earlier one switched on", "early" },
        { "earlier one's object shown", "hidden" },
        { "earlier one switched on and its hidden child shown", "early" },
        { "later one moved in front", "later" },
        { "first moved behind its sibling", "first" },
        { "every one switched off", null },
        { "every one switched off, then a new one made", "new" },
        { "first hidden and shown again inside a build", "first" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_each_change_the_answer_is_what_a_full_search_finds(string change, string? expected)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var s = Build();
        Assert.Equal("first", Scenes.FindActive<Marker>()?.name);   // the answer is kept from here on
        Marker Of(GameObject go) => go.GetComponent<Marker>()!;
        switch (change)
        {
            case "first switched off": Of(s.First).enabled = false; break;
            case "first's object hidden": s.First.SetActive(false); break;
            case "first's parent hidden": s.Root.SetActive(false); break;
            case "first destroyed":
                EngineObject.Destroy(s.First);
                host.Step();
                break;
            case "earlier one switched on": Of(s.Early).enabled = true; break;
            case "earlier one's object shown": s.Hidden.SetActive(true); break;
            case "earlier one switched on and its hidden child shown":
                Of(s.Early).enabled = true;
                s.Hidden.SetActive(true);
                break;
            case "later one moved in front": s.Later.transform.SetParent(s.Early.transform, worldPositionStays: false); break;
            case "first moved behind its sibling":
                Of(s.Early).enabled = true;
                Assert.Equal("early", Scenes.FindActive<Marker>()?.name);
                s.Early.transform.SetAsLastSibling();
                break;
            case "every one switched off":
            case "every one switched off, then a new one made":
                foreach (var m in new[] { s.First, s.Later }) Of(m).enabled = false;
                Assert.Null(Scenes.FindActive<Marker>());
                if (change.EndsWith("made")) new GameObject("new").AddComponent<Marker>();
                break;
            case "first hidden and shown again inside a build":
                EngineHost.Build(() =>
                {
                    // Inside a build nothing switches on or off: the first marker stays live while its
                    // object is hidden, and counts again the moment the object is shown.
                    s.First.SetActive(false);
                    Assert.Equal("later", Scenes.FindActive<Marker>()?.name);
                    s.First.SetActive(true);
                    Assert.Equal("first", Scenes.FindActive<Marker>()?.name);
                });
                break;
            default: throw new ArgumentException(change);
        }
        var found = Scenes.FindActive<Marker>();
        Assert.Equal(expected, found?.name);
        Assert.Same(Scenes.FindAllActive<Marker>().FirstOrDefault(), found);
    }
}
