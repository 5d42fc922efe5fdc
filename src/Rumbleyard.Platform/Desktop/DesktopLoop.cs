using System.Diagnostics;
using RL = Raylib_cs;

namespace Rumbleyard.Platform.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    public string Title = "Rumbleyard";
    public int Width = 1280, Height = 720;
    public int MinWidth = 640, MinHeight = 360;
    /// <summary>Save a PNG of the window here once <see cref="ScreenshotAfter"/> seconds of game time have passed, then stop.</summary>
    public string? ScreenshotPath;
    public double ScreenshotAfter = 3;
    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public long MaxFrames;
    /// <summary>Draw as fast as possible, without waiting for the display (benchmarks).</summary>
    public bool Unpaced;
    /// <summary>Multisampled window as well (costly under software drawing); high quality smooths edges without it.</summary>
    public bool Msaa;
    /// <summary>Told the length of each finished frame in seconds (benchmarks).</summary>
    public Action<double>? FrameDone;
}

/// <summary>
/// Runs an engine in a native window on the real clock until the window closes or the game quits:
/// each frame reads the window's size and state, ticks the engine (whose render systems draw
/// between BeginDrawing and EndDrawing) and paces itself to the target frame rate, or the screen's
/// refresh rate when none is set. F11 and Alt+Enter switch full screen; losing focus and being
/// minimised are reported as the application's focus and pause.
/// </summary>
public static class DesktopLoop
{
    public static int Run(Engine engine, string title, int width = 1280, int height = 720)
        => Run(engine, new DesktopOptions { Title = title, Width = width, Height = height });

    public static int Run(Engine engine, DesktopOptions options)
    {
        engine.MakeCurrent();
        string? noWindow = DisplayCheck.WhyNoWindow();
        if (noWindow is not null)
        {
            Log.Error("the window could not be opened: " + noWindow);
            return 1;
        }
        var world = RenderWorld.For(engine);
        string? shotPath = null;
        if (options.ScreenshotPath is not null)
        {
            // Raylib would write relative to its own idea of the folder; fix the place now
            shotPath = Path.GetFullPath(options.ScreenshotPath);
            string? dir = Path.GetDirectoryName(shotPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }

        bool msaa = options.Msaa;
        var flags = RL.ConfigFlags.ResizableWindow;
        if (!options.Unpaced) flags |= RL.ConfigFlags.VSyncHint;
        if (msaa) flags |= RL.ConfigFlags.Msaa4xHint;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(Math.Max(options.Width, options.MinWidth), Math.Max(options.Height, options.MinHeight), options.Title);
        if (!RL.Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is there a display?)");
            return 1;
        }
        RL.Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        WindowIcon.Apply();

        var renderer = engine.GetSystem<SceneRenderer>() ?? engine.AddSystem(new SceneRenderer());
        int paced = -2;
        bool focused = true, minimised = false;
        int windowedW = options.Width, windowedH = options.Height;
        int result = 0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double frameTime = 0;
        try
        {
            while (!RL.Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                int monitor = RL.Raylib.GetCurrentMonitor();
                int refresh = RL.Raylib.GetMonitorRefreshRate(monitor);
                world.refreshRate = refresh > 0 ? refresh : 60;
                int target = options.Unpaced ? 0 : engine.TargetFrameRate > 0 ? engine.TargetFrameRate : world.refreshRate;
                if (target != paced) { RL.Raylib.SetTargetFPS(target); paced = target; }

                HandleFullScreen(world, ref windowedW, ref windowedH);
                world.screenWidth = Math.Max(1, RL.Raylib.GetScreenWidth());
                world.screenHeight = Math.Max(1, RL.Raylib.GetScreenHeight());

                bool nowFocused = RL.Raylib.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; engine.SendApplicationFocus(focused); }
                bool nowMin = RL.Raylib.IsWindowMinimized();
                if (nowMin != minimised) { minimised = nowMin; engine.SendApplicationPause(minimised); }

                RL.Raylib.BeginDrawing();
                RL.Raylib.ClearBackground(RL.Color.Black);
                engine.Tick(frameTime);

                if (shotPath is not null && engine.Time.timeAsDouble + 1e-9 >= options.ScreenshotAfter)
                {
                    result = SaveScreenshot(shotPath) ? 0 : 1;
                    RL.Raylib.EndDrawing();
                    break;
                }
                RL.Raylib.EndDrawing();

                double now = clock.Elapsed.TotalSeconds;
                frameTime = now - last;
                last = now;
                options.FrameDone?.Invoke(frameTime);
                if (options.MaxFrames > 0 && engine.Time.frameCount >= options.MaxFrames) break;
            }
            if (!engine.QuitRequested) engine.RequestQuit();
        }
        finally
        {
            renderer.Release();
            RL.Raylib.CloseWindow();
        }
        return result;
    }

    private static void HandleFullScreen(RenderWorld world, ref int windowedW, ref int windowedH)
    {
        bool alt = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftAlt) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightAlt);
        bool toggle = RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11)
            || (alt && (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Enter) || RL.Raylib.IsKeyPressed(RL.KeyboardKey.KpEnter)));
        if (world.fullScreenRequested) { toggle = true; world.fullScreenRequested = false; }
        if (toggle)
        {
            bool goingFull = !RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);
            if (goingFull) { windowedW = RL.Raylib.GetScreenWidth(); windowedH = RL.Raylib.GetScreenHeight(); }
            // borderless full screen keeps the desktop's resolution, so switching is quick and safe
            RL.Raylib.ToggleBorderlessWindowed();
            if (!goingFull) RL.Raylib.SetWindowSize(windowedW, windowedH);
        }
        world.fullScreen = RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode) || RL.Raylib.IsWindowFullscreen();
    }

    /// <summary>Writes what has been drawn this frame (before it is shown) as a PNG.</summary>
    private static unsafe bool SaveScreenshot(string path)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var img = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null) { Log.Error("screenshot: nothing could be read from the window"); return false; }
            // Raylib picks the format from the file's extension, so write a .png and move it into place
            bool png = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
            string written = png ? path : path + ".tmp.png";
            bool ok = RL.Raylib.ExportImage(img, written);
            if (ok && !png) File.Move(written, path, true);
            if (ok) Log.Info($"screenshot saved to {path}");
            else Log.Error($"screenshot: could not write {path}");
            return ok;
        }
        finally
        {
            RL.Raylib.UnloadImage(img);
        }
    }
}
