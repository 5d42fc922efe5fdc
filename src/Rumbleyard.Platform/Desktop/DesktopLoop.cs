using System.Diagnostics;
using RL = Raylib_cs;

namespace Rumbleyard.Platform.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window's title: the application's name, handed in by it.</summary>
    public string Title = "";
    public int Width = 1280, Height = 720;
    public int MinWidth = 640, MinHeight = 360;
    /// <summary>Save a PNG of the window here once <see cref="ScreenshotAfter"/> seconds of game time have passed, then stop.</summary>
    public string? ScreenshotPath;
    public double ScreenshotAfter = 3;
    /// <summary>A row of pictures instead of one: picture k goes to <c>Screenshots[k].path</c> at its time, and the run stops after the last.</summary>
    public (string path, double at)[]? Screenshots;
    /// <summary>The screenshot times count real seconds since the window opened, not game time (a frozen game still gets its pictures).</summary>
    public bool ScreenshotRealTime;
    /// <summary>Called once the window exists, before the first frame (the first scene is built here, so it sees the real screen).</summary>
    public Action? WindowReady;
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
        var shots = options.Screenshots ?? (options.ScreenshotPath is null ? [] : [(options.ScreenshotPath, options.ScreenshotAfter)]);
        for (int k = 0; k < shots.Length; k++)
        {
            // Raylib would write relative to its own idea of the folder; fix the place now
            string? why = ScreenshotProblem(shots[k].path);
            if (why is not null) { Log.Error(why); return 1; }
            shots[k].path = Path.GetFullPath(shots[k].path);
        }
        int nextShot = 0;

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
        WindowContext.Opened();
        RL.Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        DisplayCheck.QuitWhenDisplayLost(engine);
        WindowIcon.Apply();

        var screen = engine.GetSystem<WindowScreen>() ?? engine.AddSystem(new WindowScreen());
        screen.Read();
        var renderer = engine.GetSystem<SceneRenderer>() ?? engine.AddSystem(new SceneRenderer());
        int paced = -2;
        bool vsyncOn = !options.Unpaced;
        bool focused = true, minimised = false;
        int windowedW = options.Width, windowedH = options.Height;
        int result = 0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double frameTime = 0;
        try
        {
            options.WindowReady?.Invoke();
            while (!RL.Raylib.WindowShouldClose() && !engine.AnswerQuitAsked())
            {
                screen.Read();
                world.refreshRate = screen.RefreshRate > 0 ? screen.RefreshRate : 60;
                int target = options.Unpaced ? 0 : engine.TargetFrameRate > 0 ? engine.TargetFrameRate : world.refreshRate;
                if (target != paced) { RL.Raylib.SetTargetFPS(target); paced = target; }

                if (!options.Unpaced && world.vSync != vsyncOn)
                {
                    vsyncOn = world.vSync;
                    if (vsyncOn) RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
                    else RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
                }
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

                double shotClock = options.ScreenshotRealTime ? clock.Elapsed.TotalSeconds : engine.Time.timeAsDouble;
                bool shotFailed = false;
                while (nextShot < shots.Length && shotClock + 1e-9 >= shots[nextShot].at)
                {
                    if (!SaveScreenshot(shots[nextShot].path)) { shotFailed = true; result = 1; }
                    nextShot++;
                }
                RL.Raylib.EndDrawing();
                if (shotFailed || (shots.Length > 0 && nextShot == shots.Length)) break;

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

    /// <summary>Why a picture cannot be written to <paramref name="path"/> (a folder, or a file in the way of its folder), or null.</summary>
    public static string? ScreenshotProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"screenshot: '{path}' is not a usable file name ({e.Message})";
        }
        if (Directory.Exists(full) || full.EndsWith(Path.DirectorySeparatorChar))
            return $"screenshot: '{path}' is a folder; give the name of the picture's file";
        for (string? dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return $"screenshot: '{path}' cannot be written: '{dir}' is a file, not a folder";
        }
        return null;
    }

    /// <summary>Writes what has been drawn this frame (before it is shown) as a PNG.</summary>
    private static unsafe bool SaveScreenshot(string path)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var img = RL.Raylib.LoadImageFromScreen();
        // Raylib picks the format from the file's extension, so write a .png beside it and move it into place
        bool png = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
        string written = png ? path : path + ".tmp.png";
        bool ok = false;
        try
        {
            if (img.Data == null) { Log.Error("screenshot: nothing could be read from the window"); return false; }
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ok = RL.Raylib.ExportImage(img, written);
            if (ok && !png) File.Move(written, path, true);
            if (ok) Log.Info($"screenshot saved to {path}");
            else Log.Error($"screenshot: could not write {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ok = false;
            Log.Error($"screenshot: could not write {path} ({e.Message})");
            return false;
        }
        finally
        {
            RL.Raylib.UnloadImage(img);
            if (!ok && !png) { try { File.Delete(written); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
        }
    }
}
