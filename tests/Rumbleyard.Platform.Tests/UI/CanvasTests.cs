/*
 * Checks how canvas units map to screen pixels, and how anchors, pivots, offsets, scale and
 * rotation decide where a rect lands. Make builds an engine with a fixed screen size and one
 * canvas; the tests add rects inside engine.Build and compare screenRect or corners with positions
 * worked out by hand. Screen coordinates start at the bottom left with y pointing up. Rects are
 * read right after a change, without running a frame, so the layout has to be current on every
 * read.
 */
using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// One exact 16:9 screen, where both ratios give a scale of 2/3, and one square screen, where
    /// the width decides: min(1000/1080, 1000/1920) = 0.5208.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1000, 1000 } };

    /// <summary>
    /// The caller owns the returned engine and has to dispose it, which each test does with a using
    /// declaration.
    /// </summary>
    private static (Rumbleyard.Platform.Engine engine, Canvas canvas) Make(int w, int h)
    {
        var engine = new Rumbleyard.Platform.Engine(new EngineOptions { RethrowErrors = true });
        UISystem.Get(engine).SetScreenSize(w, h);
        Canvas c = null!;
        engine.Build(() => c = Canvas.Create("Canvas"));
        return (engine, c);
    }

    [Theory, MemberData(nameof(Screens))]
    public void CanvasIs1080UnitsHighAndAsWideAsTheWindowShapeAllows(int w, int h)
    {
        var (engine, canvas) = Make(w, h);
        using var _ = engine;
        // a window narrower than 16:9 (the square one) is scaled by its width: 1920 wide, taller than 1080
        float scale = MathF.Min(h / 1080f, w / 1920f);
        Assert.Equal(scale, canvas.scaleFactor, 4);
        // On the square screen this is 1000 / 0.5208 = 1920 units, so the canvas grows taller than
        // 1080 and is not cropped.
        Assert.Equal(h / scale, canvas.rectTransform.rect.height, 2);
        Assert.Equal(w / scale, canvas.rectTransform.rect.width, 2);
        Assert.True(canvas.rectTransform.rect.height >= 1080f - 0.01f && canvas.rectTransform.rect.width >= 1920f - 0.01f);
    }

    [Theory, MemberData(nameof(Screens))]
    public void AnchorsFollowTheScreenEdges(int w, int h)
    {
        var (engine, canvas) = Make(w, h);
        using var _ = engine;
        RectTransform topRight = null!, stretched = null!, centre = null!;
        engine.Build(() =>
        {
            // The expected edges below hold only because Place uses its first argument as pivot as
            // well as anchor: the rect's own top-right corner sits 20 and 10 units inside the
            // screen's. At 1280x720 that puts xMax at 1280 - 13.33 = 1266.67.
            topRight = UIObjects.Create("TopRight", canvas.transform).Place(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -10));
            stretched = UIObjects.Create("Bar", canvas.transform);
            stretched.anchorMin = new Vector2(0, 0); stretched.anchorMax = new Vector2(1, 0);
            // With the anchors spread across the width, sizeDelta.x is added to the parent's
            // width, so -100 leaves 50 units free at each end of the centred pivot. The anchors
            // share one y, so there 50 is the plain height.
            stretched.pivot = new Vector2(0.5f, 0); stretched.sizeDelta = new Vector2(-100, 50); stretched.anchoredPosition = Vector2.Zero;
            centre = UIObjects.Create("Centre", canvas.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);
        });
        float s = MathF.Min(h / 1080f, w / 1920f);
        var tr = topRight.screenRect;
        Assert.Equal(w - 20 * s, tr.xMax, 2);
        Assert.Equal(h - 10 * s, tr.yMax, 2);
        Assert.Equal(200 * s, tr.width, 2);

        var bar = stretched.screenRect;
        Assert.Equal(50 * s, bar.xMin, 2);
        Assert.Equal(w - 50 * s, bar.xMax, 2);
        Assert.Equal(0, bar.yMin, 2);
        Assert.Equal(50 * s, bar.height, 2);

        var c = centre.screenRect;
        Assert.Equal(w / 2f, c.center.X, 2);
        Assert.Equal(h / 2f, c.center.Y, 2);
        Assert.Equal(300 * s, c.height, 2);
    }

    [Fact]
    public void ChildRectsFollowParentScaleRotationAndPivot()
    {
        // At this size the scale factor is 1, so canvas units and pixels are the same numbers
        // below.
        var (engine, canvas) = Make(1920, 1080);
        using var _ = engine;
        RectTransform parent = null!, child = null!;
        engine.Build(() =>
        {
            parent = UIObjects.Create("Parent", canvas.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200), Vector2.Zero);
            child = UIObjects.Create("Child", parent.transform).Place(new Vector2(1, 1), new Vector2(100, 50), Vector2.Zero);
        });
        // the child's top-right corner sits on the parent's top-right corner
        Assert.Equal(new Vector2(960 + 200, 540 + 100), child.screenRect.max);

        // The parent scales about its centre pivot, so the shared corner's offset doubles from
        // (200, 100) to (400, 200).
        parent.transform.localScale = new Vector3(2, 2, 1);
        Assert.Equal(new Vector2(960 + 400, 540 + 200), child.screenRect.max);

        // The scale is undone first so that the next corner shows the rotation alone.
        parent.transform.localScale = Vector3.One;
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // a quarter turn to the left
        // Index 2 is the top-right corner in the child's own axes; after the quarter turn it is
        // the top-left one on screen.
        var corners = child.GetWorldCorners();
        // the parent's top-right corner (+200, +100) turns to (-100, +200)
        Assert.Equal(960 - 100, corners[2].X, 2);
        Assert.Equal(540 + 200, corners[2].Y, 2);
    }

    [Fact]
    public void OffsetsAndLocalPositionAgreeWithAnchoredPosition()
    {
        var (engine, canvas) = Make(1920, 1080);
        using var _ = engine;
        RectTransform rt = null!;
        engine.Build(() => rt = UIObjects.Create("Panel", canvas.transform).Stretch());
        // Offsets are measured from the matching anchor corner, so a positive offsetMin and a
        // negative offsetMax both move the edges inwards.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        var r = rt.screenRect;
        Assert.Equal(Rect.MinMax(10, 20, 1920 - 30, 1080 - 40), r);

        // The pivot is the bottom-left corner, so that corner, not the middle, lands where
        // localPosition points.
        var moved = UIObjects.Create("Moved", canvas.transform).Place(new Vector2(0, 0), new Vector2(10, 10), Vector2.Zero);
        moved.localPosition = Vector3.Zero; // the canvas centre
        Assert.Equal(new Vector2(960, 540), moved.screenRect.min);

        // a marker placed at a screen point has its pivot there, also inside a scaled parent
        RectTransform holder = null!, marker = null!;
        engine.Build(() =>
        {
            holder = UIObjects.Create("Holder", canvas.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(500, 500), new Vector2(100, 50));
            marker = UIObjects.Create("Marker", holder.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero);
        });
        holder.transform.localScale = new Vector3(2, 2, 1);
        // The holder's centre is at (1060, 590) and doubles its contents, so the setter has to
        // arrive at a local offset of ((300 - 1060) / 2, (200 - 590) / 2) = (-380, -195).
        marker.screenPosition = new Vector2(300, 200);
        Assert.Equal(300f, marker.screenPosition.X, 2);
        Assert.Equal(200f, marker.screenPosition.Y, 2);
        // Centre and pivot coincide for this marker, so its rect must be centred on the requested
        // point.
        Assert.Equal(new Vector2(300, 200), marker.screenRect.center);
    }
}
