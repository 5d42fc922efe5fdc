/*
 * Builds small containers on the base class's canvas, adds a layout group, forces a rebuild and
 * compares the children's rectangles with sums worked out by hand. Container makes the box,
 * Children fills it and Place reads a child's position back from the box's top-left corner. The
 * forced rebuild has to come after the settings and children are in place and before anything is
 * read, since no frame is ticked here to do it.
 */
using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

public class LayoutTests : UITestBase
{
    private RectTransform Container(Vector2 size)
    {
        RectTransform rt = null!;
        engine.Build(() => rt = Element("Box", canvas.transform, Vector2.Zero, size, new Vector2(100, 100)));
        return rt;
    }

    private static RectTransform[] Children(RectTransform parent, int n, Vector2 size)
    {
        var a = new RectTransform[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = UIObjects.Create("C" + i, parent.transform);
            a[i].sizeDelta = size;
        }
        return a;
    }

    /// <summary>A child's rectangle relative to the container's top-left corner, y down.</summary>
    private static (float x, float y, float w, float h) Place(RectTransform box, RectTransform c)
    {
        // screenRect is in pixels with y up, so the vertical offset is taken from the two top
        // edges. The expected figures are in canvas units, which match pixels while the canvas
        // scale is 1.
        var b = box.screenRect; var r = c.screenRect;
        return (r.xMin - b.xMin, b.yMax - r.yMax, r.width, r.height);
    }

    [Fact]
    public void VerticalGroupStacksWithPaddingSpacingAndAlignment()
    {
        var box = Container(new Vector2(300, 500));
        var v = box.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(10, 20, 30, 40);
        v.spacing = 5;
        v.childAlignment = TextAnchor.UpperCenter;
        var c = Children(box, 3, new Vector2(100, 50));
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        // Left and right padding leave 300 - 10 - 20 = 270 for the row, and a child of 100 centred
        // in it starts at 10 + 85 = 95. Going down, the children start at 30, then 30 + 50 + 5 =
        // 85, then 140.
        Assert.Equal((10 + (270 - 100) / 2f, 30f, 100f, 50f), Place(box, c[0]));
        Assert.Equal((95f, 85f, 100f, 50f), Place(box, c[1]));
        Assert.Equal(140f, Place(box, c[2]).y);

        // controlling and expanding the width fills the row; inactive children take no place
        v.childControlWidth = true; v.childForceExpandWidth = true;
        c[1].gameObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal((10f, 30f, 270f, 50f), Place(box, c[0]));
        Assert.Equal(85f, Place(box, c[2]).y);
    }

    [Fact]
    public void HorizontalGroupSharesFreeSpaceAmongFlexibleChildren()
    {
        var box = Container(new Vector2(600, 100));
        var h = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10;
        h.childControlWidth = true;
        var c = Children(box, 3, new Vector2(100, 100));
        foreach (var x in c) x.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        c[2].GetComponent<LayoutElement>()!.flexibleWidth = 1;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal((0f, 0f, 100f, 100f), Place(box, c[0]));
        Assert.Equal(110f, Place(box, c[1]).x);
        // Three preferred widths of 100 and two gaps of 10 use 320 of the 600. The remaining 280
        // goes to the one flexible child, which becomes 380 wide and starts at 220.
        Assert.Equal((220f, 0f, 380f, 100f), Place(box, c[2]));
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 4)]
    public void GridPlacesCellsRowByRow(GridLayoutGroup.Constraint constraint, int count, int columns)
    {
        var box = Container(new Vector2(400, 800));
        var g = box.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 80);
        g.spacing = new Vector2(20, 10);
        g.constraint = constraint;
        g.constraintCount = count;
        // Seven children of 5 by 5 show that the cell size replaces their own. Flexible fits three
        // columns, as 3 * 100 + 2 * 20 = 340 goes into 400 and a fourth would need 460; two fixed
        // rows need four columns for seven cells. With three columns, child 5 lands at (240, 90).
        var c = Children(box, 7, new Vector2(5, 5));
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        for (int i = 0; i < c.Length; i++)
            Assert.Equal(((i % columns) * 120f, (i / columns) * 90f, 100f, 80f), Place(box, c[i]));
    }

    [Fact]
    public void SizeFitterGrowsTheContentToItsRowsAndWrappedTextHeight()
    {
        var box = Container(new Vector2(300, 10));
        var v = box.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childControlHeight = true;
        v.childControlWidth = true; v.childForceExpandWidth = true;
        // The box starts 10 high and must take its height from its content. The text's height
        // depends on where it wraps, so the width of 300 has to be settled first.
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var label = UIFactory.Label(box.transform, "Long", "WORDS THAT WRAP OVER SEVERAL LINES IN A NARROW BOX", 40);
        var fixedRow = UIObjects.Create("Row", box.transform);
        fixedRow.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal(300f, label.rectTransform.rect.width, 2);
        Assert.True(label.lineCount >= 3);
        // A line is 1.05 times the font size, 42 units at size 40, so three lines would give 126
        // and the box 226 with the row of 100.
        Assert.Equal(label.lineCount * 42f, label.rectTransform.rect.height, 1);
        Assert.Equal(label.rectTransform.rect.height + 100, box.rect.height, 1);
    }
}
