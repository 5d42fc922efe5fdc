using Raylib_cs;

namespace Rumbleyard.Platform.Desktop;

/// <summary>Runs an engine in a native window on the real clock until the window closes or the game quits.</summary>
public static class DesktopLoop
{
    public static int Run(Engine engine, string title, int width = 1280, int height = 720)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                engine.Tick(Raylib.GetFrameTime());
                Raylib.EndDrawing();
            }
            if (!engine.QuitRequested) engine.RequestQuit();
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }
}
