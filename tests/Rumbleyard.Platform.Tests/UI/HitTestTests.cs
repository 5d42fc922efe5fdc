/*
 * Checks which graphics a screen point hits and in which order, and that drawing follows the same
 * stacking rules. Tests place overlapping boxes, and NamesAt returns the names found at a canvas
 * point, topmost first. Order comes from the canvas's sortingOrder, then from the hierarchy: a
 * child lies above its parent, and a later sibling lies above an earlier one together with that
 * one's children. Names are compared as whole arrays, so a missing, extra or swapped hit fails.
 */
using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

public class HitTestTests : UITestBase
{
    /// <summary>
    /// The centre is measured from the parent's bottom-left corner, which the nested boxes below
    /// depend on.
    /// </summary>
    private Image Box(string name, Transform parent, Vector2 centre, Vector2 size) => ImageAt(name, parent, centre, size);

    private string[] NamesAt(Vector2 canvasPoint)
        => events.RaycastAll(Screen(canvasPoint)).Select(r => r.gameObject!.name).ToArray();

    [Fact]
    public void OverlappingElementsAreFoundTopMostFirstBySiblingOrder()
    {
        var back = Box("Back", canvas.transform, new Vector2(500, 500), new Vector2(400, 400));
        var front = Box("Front", canvas.transform, new Vector2(600, 500), new Vector2(400, 400));
        // Back starts at (300, 300), so Inner is centred on (400, 400) and covers 350 to 450 both
        // ways. Front starts at x 400, which makes (420, 420) a point inside all three.
        var inner = Box("Inner", back.transform, new Vector2(100, 100), new Vector2(100, 100)); // child of Back, drawn above it

        Assert.Equal(new[] { "Front", "Back" }, NamesAt(new Vector2(650, 500)));
        Assert.Equal(new[] { "Back" }, NamesAt(new Vector2(350, 500)));
        // Inner is drawn after its parent but before Back's later sibling Front
        Assert.Equal(new[] { "Front", "Inner", "Back" }, NamesAt(new Vector2(420, 420)));

        // Inner moves along with its parent, so both now lie above Front.
        back.transform.SetAsLastSibling();
        Assert.Equal(new[] { "Inner", "Back", "Front" }, NamesAt(new Vector2(420, 420)));
        Assert.Empty(NamesAt(new Vector2(1500, 900)));
        _ = front; _ = inner;
    }

    [Fact]
    public void DecorationsHiddenObjectsAndNonBlockingGroupsLetHitsThrough()
    {
        Box("Bottom", canvas.transform, new Vector2(500, 500), new Vector2(400, 400));
        var deco = Box("Deco", canvas.transform, new Vector2(500, 500), new Vector2(400, 400));
        var hidden = Box("Hidden", canvas.transform, new Vector2(500, 500), new Vector2(400, 400));
        var grouped = Box("Grouped", canvas.transform, new Vector2(500, 500), new Vector2(400, 400));
        // Three separate ways to drop out of hit testing, one per box; all four boxes cover the
        // same area, so only these settings can explain the result.
        deco.raycastTarget = false;
        hidden.gameObject.SetActive(false);
        var g = grouped.gameObject.AddComponent<CanvasGroup>();
        g.blocksRaycasts = false;
        Assert.Equal(new[] { "Bottom" }, NamesAt(new Vector2(500, 500)));
        g.blocksRaycasts = true;
        hidden.gameObject.SetActive(true);
        // Deco stays out because its raycastTarget is still false; the other two come back in
        // sibling order.
        Assert.Equal(new[] { "Grouped", "Hidden", "Bottom" }, NamesAt(new Vector2(500, 500)));
    }

    [Fact]
    public void HigherSortingCanvasIsHitFirstAndMasksClipHits()
    {
        Canvas over = null!;
        engine.Build(() => over = Canvas.Create("Overlay", sortingOrder: 5));
        // Low is created after the overlay canvas, so High can come first only through the sorting
        // order.
        Box("Low", canvas.transform, new Vector2(500, 500), new Vector2(400, 400));
        Box("High", over.transform, new Vector2(500, 500), new Vector2(100, 100));
        Assert.Equal(new[] { "High", "Low" }, NamesAt(new Vector2(500, 500)));

        var viewport = Box("Viewport", canvas.transform, new Vector2(1200, 500), new Vector2(200, 200));
        viewport.gameObject.AddComponent<RectMask2D>();
        // The viewport itself is no longer a target, so the lists below show Row alone, while its
        // mask still clips.
        viewport.raycastTarget = false;
        // The viewport covers y 400 to 600 and Row covers y 575 to 725, so 580 lies in both and
        // 650 only in Row.
        Box("Row", viewport.transform, new Vector2(100, 250), new Vector2(200, 150)); // reaches out of the top of the viewport
        Assert.Equal(new[] { "Row" }, NamesAt(new Vector2(1200, 580)));
        Assert.Empty(NamesAt(new Vector2(1200, 650))); // the part outside the viewport is clipped
    }

    [Fact]
    public void DrawingOrderFollowsCanvasSortingThenSiblings()
    {
        Canvas over = null!;
        engine.Build(() => over = Canvas.Create("Overlay", sortingOrder: 1));
        var a = Box("A", canvas.transform, new Vector2(100, 100), new Vector2(10, 10));
        // Top is created before B yet has to be drawn after it, because its canvas sorts higher.
        var top = Box("Top", over.transform, new Vector2(100, 100), new Vector2(10, 10));
        var b = Box("B", canvas.transform, new Vector2(100, 100), new Vector2(10, 10));
        var a1 = Box("A1", a.transform, new Vector2(0, 0), new Vector2(10, 10));
        var order = new List<Graphic>();
        ui.GetDrawOrder(order);
        Assert.Equal(new[] { "A", "A1", "B", "Top" }, order.Select(g => g.name).ToArray());
        a.transform.SetAsLastSibling();
        // The same list is passed again and must end up with four names, so GetDrawOrder has to
        // replace its contents and not append.
        ui.GetDrawOrder(order);
        Assert.Equal(new[] { "B", "A", "A1", "Top" }, order.Select(g => g.name).ToArray());
        _ = top; _ = b; _ = a1;
    }
}
