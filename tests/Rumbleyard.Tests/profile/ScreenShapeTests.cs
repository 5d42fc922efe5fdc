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
