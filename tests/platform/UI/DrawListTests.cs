/*
 * Checks that UiDrawing.CollectDrawList returns the same graphics in the same order as a list
 * built straight from the live scene, both before and after one change. Changes feeds the theory
 * its case names and the switch turns each name into a scene edit, so a name has to stand in both
 * places. Afresh supplies the expected list.
 */
using System.Numerics;
using static MallowDash.Platform.Tests.UI.UiTestScene;

namespace MallowDash.Platform.Tests.UI;

/// <summary>The draw list is kept between frames while the UI stays the same; every change must show in the next one.</summary>
public class DrawListTests
{
    public static TheoryData<string> Changes => new()
    {
        "graphic switched off", "object hidden", "object hidden inside a build", "graphic destroyed",
        "graphic added", "moved to the other canvas", "sibling reordered", "canvas order swapped",
        "canvas nested under the other", "nothing",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_list_after_a_change_is_the_one_made_afresh(string change)
    {
        var (host, _) = Host();
        using var _h = host;
        var back = Canvas(0);
        var front = Canvas(5);
        var a = Button(back.transform, "a", new Vector2(100f, 100f), new Vector2(50f, 50f));
        var b = Button(back.transform, "b", new Vector2(200f, 100f), new Vector2(50f, 50f));
        var c = Button(front.transform, "c", new Vector2(300f, 100f), new Vector2(50f, 50f));
        host.Step();
        // Besides checking the start, this collects the list once before the change, so the final
        // call has an earlier result that it could wrongly reuse.
        Assert.Equal(Afresh(), UiDrawing.CollectDrawList());
        switch (change)
        {
            case "graphic switched off": a.GetComponent<Image>()!.enabled = false; break;
            case "object hidden": b.gameObject.SetActive(false); break;
            case "object hidden inside a build":
                EngineHost.Build(() =>
                {
                    // Compared inside the callback too: the hidden object must be gone from the
                    // list before Build returns, not just afterwards.
                    a.gameObject.SetActive(false);
                    Assert.Equal(Afresh(), UiDrawing.CollectDrawList());
                });
                break;
            case "graphic destroyed":
                EngineObject.Destroy(b.gameObject);
                host.Step();
                break;
            case "graphic added": new GameObject("extra").AddComponent<Image>().transform.SetParent(front.transform, false); break;
            case "moved to the other canvas": a.transform.SetParent(front.transform, false); break;
            case "sibling reordered": a.transform.SetAsLastSibling(); break;
            // 9 lifts this canvas above front, which has order 5, so c now comes before a and b.
            case "canvas order swapped": back.sortingOrder = 9; break;
            // front stops being a root here, so c is reached through back's children.
            case "canvas nested under the other": front.transform.SetParent(back.transform, false); break;
            case "nothing": host.Step(); break;
            // A name without a case fails here instead of passing as if nothing had changed.
            default: throw new ArgumentException(change);
        }
        Assert.Equal(Afresh(), UiDrawing.CollectDrawList());
        Assert.NotNull(c);
    }

    /// <summary>The draw order made from scratch: root canvases by sorting order, each depth-first.</summary>
    private static List<Graphic> Afresh() =>
        Scenes.FindAllActive<Canvas>()
            .Where(x => x.isRootCanvas)
            .OrderBy(x => x.sortingOrder)
            .SelectMany(x => x.GetComponentsInChildren<Graphic>().Where(g => g.isActiveAndEnabled))
            .ToList();
}
