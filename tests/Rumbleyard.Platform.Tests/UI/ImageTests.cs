using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

public class ImageTests
{
    private static Vector2[] Rim(float amount, int origin, bool clockwise)
    {
        var a = new Vector2[8];
        int n = UIDraw.RadialRim(amount, origin, clockwise, a);
        return a.Take(n).Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3))).ToArray();
    }

    [Fact]
    public void RadialFillsRunFromTheirOriginRoundTheRectangle()
    {
        // a quarter from the top, clockwise: top middle, top-right corner, right middle
        Assert.Equal(new[] { new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(1, 0.5f) }, Rim(0.25f, FillOrigin.RadialTop, true));
        // the same anticlockwise goes over the top-left corner to the left middle
        Assert.Equal(new[] { new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(0, 0.5f) }, Rim(0.25f, FillOrigin.RadialTop, false));
        // from the bottom, clockwise, an eighth reaches the lower-left corner
        Assert.Equal(new[] { new Vector2(0.5f, 0), new Vector2(0, 0) }, Rim(0.125f, FillOrigin.RadialBottom, true));
        // almost full: every corner is passed, and the sweep ends just short of its start
        var full = Rim(0.99f, FillOrigin.RadialRight, true);
        Assert.Equal(6, full.Length);
        Assert.Equal(new Vector2(1, 0.5f), full[0]);
        Assert.Equal(1f, full[^1].X, 2);
        Assert.True(full[^1].Y > 0.5f);
        Assert.Equal(new[] { new Vector2(1, 0.5f), new Vector2(1, 0.5f) }, Rim(0, FillOrigin.RadialRight, true));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountStaysBetweenNothingAndFull(float set, float expected)
    {
        using var engine = new Rumbleyard.Platform.Engine(new EngineOptions { RethrowErrors = true });
        Image? img = null;
        engine.Build(() => img = new GameObject("Fill").AddComponent<Image>());
        Assert.NotNull(img);
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }
}
