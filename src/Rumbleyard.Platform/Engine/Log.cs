namespace Rumbleyard.Platform;

/// <summary>Plain log lines to the console (standard error) and, once a file is set, to a log file.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly List<string> captured = new();

    /// <summary>Echo to the console; off in tests that only want the captured lines.</summary>
    public static bool ToConsole = true;

    /// <summary>When on, every line is also kept in memory (see <see cref="Captured"/>).</summary>
    public static bool Capture;

    public static void Info(string line) => Write("info", line);
    public static void Warn(string line) => Write("warn", line);
    public static void Error(string line) => Write("error", line);

    /// <summary>A plain line with no level prefix (the ad service's diagnostics are written this way).</summary>
    public static void Line(string line) => Write(null, line);

    public static IReadOnlyList<string> Captured
    {
        get { lock (gate) return captured.ToArray(); }
    }

    public static void ClearCaptured()
    {
        lock (gate) captured.Clear();
    }

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                try { file?.Dispose(); } catch (IOException) { }
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"warn: log file '{path}' could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            // the last lines may not fit on a full disk; the game still closes cleanly
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
        }
    }

    private static void Write(string? level, string line)
    {
        string text = level is null ? line : $"{level}: {line}";
        lock (gate)
        {
            if (Capture) captured.Add(text);
            if (ToConsole) Console.Error.WriteLine(text);
            try { file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {text}"); } catch (IOException) { }
        }
    }
}
