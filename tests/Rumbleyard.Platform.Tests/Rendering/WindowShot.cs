/*
 * Runs a scene through the desktop loop until it has saved a PNG, loads that PNG back and hands
 * it, with the engine not yet disposed, to the caller's read function.
 */
using Rumbleyard.Platform.Desktop;

namespace Rumbleyard.Platform.Tests.Rendering;

/// <summary>Builds a scene in a fresh windowed engine, draws it for a tenth of a second and reads the picture.</summary>
internal static class WindowShot
{
    public static T Take<T>(int quality, int width, int height, Action build, Func<Rumbleyard.Platform.Engine, Raylib_cs.Image, T> read, double after = 0.1)
    {
        // The process id keeps test processes running side by side off each other's file, and the
        // delete stops a picture left by an earlier run from being read as this one's.
        string path = Path.Combine(Path.GetTempPath(), $"rumbleyard-shot-{Environment.ProcessId}.png");
        File.Delete(path);
        using var engine = new Rumbleyard.Platform.Engine(new EngineOptions { Headless = false, RethrowErrors = true });
        engine.MakeCurrent();
        QualitySettings.qualityLevel = quality;
        engine.Build(build);
        int rc = DesktopLoop.Run(engine, new DesktopOptions { Width = width, Height = height, ScreenshotPath = path, ScreenshotAfter = after, Unpaced = true });
        Assert.Equal(0, rc);
        var img = Raylib_cs.Raylib.LoadImage(path);
        try { return read(engine, img); }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
            File.Delete(path);
        }
    }
}
