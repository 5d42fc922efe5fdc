namespace Rumbleyard.Tests;

public class ScreenshotOptionTests
{
    [Fact]
    public void AScreenshotNeedsAWindow()
    {
        Assert.Null(GameOptions.Parse(new[] { "--headless", "--screenshot", "shot.png" }, out string error));
        Assert.Contains("--screenshot", error);
        var o = GameOptions.Parse(new[] { "--scene", "sandbox", "--screenshot", "shot.png", "--after", "0.5" }, out error);
        Assert.Null(error);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal(0.5, o.After);
    }
}
