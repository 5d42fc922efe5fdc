using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Profile;

/// <summary>The profile reads the real screen: its shape for the cameras, its refresh rate for the frame rate.</summary>
public class ScreenShapeTests
{
    [Theory]
    [InlineData(1920, 1080, 0f)]       // the reference shape: no change
    [InlineData(1280, 720, 0f)]        // a smaller 16:9 window: no change either
    [InlineData(1440, 1080, -1.8f)]    // 4:3: the canvas is 1440 high, the camera stands back
    [InlineData(1920, 1200, -0.6f)]    // 16:10
    [InlineData(2560, 1080, 1.35f)]    // 21:9: 810 high, the camera comes closer
    [InlineData(1080, 1920, -11.667f)] // a tall window
    public void The_screen_shape_factor_follows_the_window(int width, int height, float factor)
    {
        using var f = new ProfileFixture();
        UISystem.Get(f.engine).SetScreenSize(width, height);
        f.engine.RunFrames(1);
        Assert.Equal(factor, f.g.multiplierHeight, 2);
    }

    [Fact]
    public void A_16_by_9_layout_keeps_its_height_on_every_window()
    {
        using var f = new ProfileFixture();
        UISystem.Get(f.engine).SetScreenSize(2560, 1080);
        var menu = Canvas.Create("Menu");
        Assert.Equal(1080f, menu.canvasSize.Y);
        Assert.Equal(2560f, menu.canvasSize.X);
    }

    [Theory]
    [InlineData(1280, 720, 1920f, 1080f)]
    [InlineData(1440, 1080, 1920f, 1440f)]  // 4:3: scaled by the width, so the sides stay on the screen
    [InlineData(1024, 768, 1920f, 1440f)]
    [InlineData(720, 1000, 1920f, 2666.67f)] // a tall window: the full width, the height grows
    public void A_narrow_window_keeps_the_whole_layout_width_on_screen(int width, int height, float canvasWidth, float canvasHeight)
    {
        using var f = new ProfileFixture();
        UISystem.Get(f.engine).SetScreenSize(width, height);
        var menu = Canvas.Create("Menu");
        Assert.Equal(canvasWidth, menu.canvasSize.X, 1);
        Assert.Equal(canvasHeight, menu.canvasSize.Y, 0);
        Assert.Equal(width / canvasWidth, menu.scaleFactor, 3);
    }

    [Fact]
    public void The_profile_takes_its_frame_rate_from_the_windows_screen()
    {
        using var engine = new Engine(new EngineOptions { Headless = false, RethrowErrors = true });
        engine.MakeCurrent();
        engine.AddSystem<IScreenMetrics>(new FixedScreenMetrics(2560, 1440, 144));
        var g = ProfileInstaller.Ensure();
        Assert.Equal(144f, g.appFrameRate);
        Assert.Equal(144, engine.TargetFrameRate);
    }
}
