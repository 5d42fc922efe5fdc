namespace Rumbleyard.Tests;

public class ScreenshotOptionTests
{
    [Fact]
    public void AHeadlessRunRefusesAScreenshot()
    {
        // refused before anything runs (the reason goes to standard error), rather than a silent success without a picture
        var o = GameOptions.Parse(new[] { "--headless", "--screenshot", "shot.png", "--data-dir", Path.GetTempPath() }, out _);
        Assert.NotNull(o);
        Assert.Equal(2, Program.Run(o, TextWriter.Null));
    }
}
