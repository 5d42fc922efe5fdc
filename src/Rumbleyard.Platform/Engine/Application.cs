namespace Rumbleyard.Platform;

/// <summary>Process-wide facts about the running application, read through the current engine.</summary>
public static class Application
{
    /// <summary>True in a headless run (no window, simulated clock).</summary>
    public static bool isHeadless => Engine.Current.Options.Headless;

    /// <summary>Frames per second the window host paces to; -1 = the screen's refresh rate.</summary>
    public static int targetFrameRate
    {
        get => Engine.Current.TargetFrameRate;
        set => Engine.Current.TargetFrameRate = value;
    }

    /// <summary>The application version text (the assembly's informational version of the entry program).</summary>
    public static string version => Engine.Current.Options.Version;

    /// <summary>The folder that holds the profile store and the log.</summary>
    public static string persistentDataPath => Engine.Current.Options.DataDir;

    public static bool isFocused => Engine.Current.IsFocused;
    public static bool isPaused => Engine.Current.IsPaused;

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void Quit() => Engine.Current.RequestQuit();
}
