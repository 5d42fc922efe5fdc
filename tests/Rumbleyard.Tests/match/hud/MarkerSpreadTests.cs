using System.Numerics;

namespace Rumbleyard.Tests.Match.Hud;

public class MarkerSpreadTests
{
    private const float W = 1280, H = 720, Margin = 43, Gap = 53;

    private static bool OnBorder(Vector2 p)
        => (MathF.Abs(p.X - Margin) < 0.01f || MathF.Abs(p.X - (W - Margin)) < 0.01f || MathF.Abs(p.Y - Margin) < 0.01f || MathF.Abs(p.Y - (H - Margin)) < 0.01f)
           && p.X >= Margin - 0.01f && p.X <= W - Margin + 0.01f && p.Y >= Margin - 0.01f && p.Y <= H - Margin + 0.01f;

    private static void AssertApart(Vector2[] spots)
    {
        for (int i = 0; i < spots.Length; i++)
        {
            Assert.True(OnBorder(spots[i]), $"badge {i} left the border: {spots[i]}");
            for (int j = i + 1; j < spots.Length; j++)
                Assert.True(Vector2.Distance(spots[i], spots[j]) >= Gap - 0.5f, $"badges {i} and {j} overlap: {spots[i]} {spots[j]}");
        }
    }

    public static TheoryData<Vector2[]> Crowds => new()
    {
        // two fighters off the same side at the same height
        new[] { new Vector2(W - Margin, 360), new Vector2(W - Margin, 360) },
        // three nearly on top of each other on the top edge
        new[] { new Vector2(600, H - Margin), new Vector2(610, H - Margin), new Vector2(605, H - Margin) },
        // a corner: one on the right side just above it, one on the bottom just left of it, one in it
        new[] { new Vector2(W - Margin, Margin + 10), new Vector2(W - Margin - 12, Margin), new Vector2(W - Margin, Margin) },
        // the border's start, where the bottom edge meets the left side
        new[] { new Vector2(Margin, Margin), new Vector2(Margin + 5, Margin), new Vector2(Margin, Margin + 5) },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void BadgesOnTheSameEdgeAreMovedApartAndStayOnTheBorder(Vector2[] spots)
    {
        Assert.True(OffscreenIndicator.SpreadOnEdges(spots, W, H, Margin, Gap));
        AssertApart(spots);
    }

    [Fact]
    public void TwoBadgesAtTheSameSpotEndAsAPairAroundIt()
    {
        var spots = new[] { new Vector2(W - Margin, 360), new Vector2(W - Margin, 360) };
        OffscreenIndicator.SpreadOnEdges(spots, W, H, Margin, Gap);
        Assert.Equal(360f, (spots[0].Y + spots[1].Y) / 2, 1);
        Assert.Equal(Gap, MathF.Abs(spots[0].Y - spots[1].Y), 1);
    }

    [Fact]
    public void BadgesAlreadyApartAreLeftWhereTheyAre()
    {
        var spots = new[] { new Vector2(W - Margin, 200), new Vector2(W - Margin, 400), new Vector2(300, Margin) };
        var before = (Vector2[])spots.Clone();
        Assert.False(OffscreenIndicator.SpreadOnEdges(spots, W, H, Margin, Gap));
        Assert.Equal(before, spots);
    }
}

public class MarkerKeepClearTests
{
    private const float W = 1280, H = 720, Margin = 43, Gap = 53, Clear = 27;

    // a jump button in the lower right corner and an exit button in the upper right one
    private static readonly Rumbleyard.Platform.UI.Rect Jump = Rumbleyard.Platform.UI.Rect.MinMax(1110, 40, 1240, 170);
    private static readonly Rumbleyard.Platform.UI.Rect Exit = Rumbleyard.Platform.UI.Rect.MinMax(1187, 627, 1260, 700);

    private static bool Clears(Vector2 p, Rumbleyard.Platform.UI.Rect r)
        => p.X < r.xMin - Clear + 0.5f || p.X > r.xMax + Clear - 0.5f || p.Y < r.yMin - Clear + 0.5f || p.Y > r.yMax + Clear - 0.5f;

    [Fact]
    public void BadgesUnderAControlMoveToTheFreeBorderBesideIt()
    {
        // three fighters off the lower right corner, where the jump button sits
        var spots = new[] { new Vector2(W - Margin, Margin), new Vector2(W - Margin, Margin + 4), new Vector2(W - Margin - 4, Margin) };
        Assert.True(OffscreenIndicator.SpreadOnEdges(spots, W, H, Margin, Gap, new[] { Jump, Exit }, Clear));
        for (int i = 0; i < spots.Length; i++)
        {
            Assert.True(Clears(spots[i], Jump) && Clears(spots[i], Exit), $"badge {i} under a control: {spots[i]}");
            for (int j = i + 1; j < spots.Length; j++)
                Assert.True(Vector2.Distance(spots[i], spots[j]) >= Gap - 0.5f, $"badges {i} and {j} overlap");
        }
    }

    [Fact]
    public void ASingleBadgeLeavesAControlToTheNearerSide()
    {
        // on the right side a little above the jump button's top: it goes up, not round the corner
        var spots = new[] { new Vector2(W - Margin, 160) };
        Assert.True(OffscreenIndicator.SpreadOnEdges(spots, W, H, Margin, Gap, new[] { Jump }, Clear));
        Assert.Equal(W - Margin, spots[0].X, 1);
        Assert.Equal(Jump.yMax + Clear, spots[0].Y, 0);
    }

    [Fact]
    public void WhenControlsCoverAlmostTheWholeBorderTheyAreIgnored()
    {
        var all = Rumbleyard.Platform.UI.Rect.MinMax(0, 0, W, H);
        var spots = new[] { new Vector2(W - Margin, 300) };
        Assert.False(OffscreenIndicator.SpreadOnEdges(spots, W, H, Margin, Gap, new[] { all }, Clear));
        Assert.Equal(new Vector2(W - Margin, 300), spots[0]);
    }
}
