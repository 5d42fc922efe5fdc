namespace Rumbleyard.Platform;

/// <summary>Where the application's files live: $XDG_DATA_HOME/NAME, else ~/.local/share/NAME, for the folder name the application hands in.</summary>
public static class DataFolder
{
    public static string Resolve(string? overrideDir, string folderName)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", folderName);
    }

    /// <summary>
    /// Makes sure <paramref name="dir"/> is a folder that can hold the game's files, creating it when
    /// missing; returns why it cannot be used (a file in the way, no right to write, a name too long, a
    /// folder of the system's that takes no files), or null when it can.
    /// </summary>
    public static string? Prepare(string dir)
    {
        try
        {
            string full = Path.GetFullPath(dir);
            if (File.Exists(full)) return "it is a file, not a folder";
            for (string? up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            {
                if (Directory.Exists(up)) break;
                if (File.Exists(up)) return $"'{up}' is a file, not a folder";
            }
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && e is not PathTooLongException)
            {
                return "the folder cannot be made (" + OneLine(e.Message) + ")";
            }
            // a file that vanishes when closed shows whether files can be made here at all
            string probe = Path.Combine(full, $".probe-{Environment.ProcessId}");
            try
            {
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && e is not PathTooLongException)
            {
                return "no file can be made in it (" + OneLine(e.Message) + ")";
            }
            return null;
        }
        catch (PathTooLongException)
        {
            return "the path is too long";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return OneLine(e.Message);
        }
    }

    private static string OneLine(string s) => s.Replace("\r", "").Replace('\n', ' ').Trim().TrimEnd('.');
}
