/*
 * Checks the game from the outside, through its arguments, exit status, standard error and the
 * files it leaves behind. The first class calls Program.Main inside the test process, with the
 * console's error writer swapped for a buffer, or asks GameOptions.Parse directly. The second
 * starts the built game as a child process, because signals, a second copy on one folder and a
 * changed environment need a real process; its tests poll the game's log or store until a known
 * point before acting. Status 0 is a normal end, 1 a run that could not start, 2 a refused command
 * line.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Rumbleyard.Platform.Notifications;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests;

/// <summary>The game's command line as a player types it: refusals, the data folder, and how a run ends.</summary>
public class CommandLineTests
{
    /// <summary>Runs the game's entry point in this process, returning its status and what it wrote to standard error.</summary>
    internal static (int rc, string err) RunGame(params string[] args)
    {
        // Console.Error and Log.ToConsole belong to the whole process, so the finally block puts
        // them back even when Main throws; otherwise later tests would write into this buffer.
        var old = Console.Error;
        var err = new StringWriter();
        try
        {
            Console.SetError(err);
            Platform.Log.ToConsole = false;
            int rc = Program.Main(args);
            return (rc, err.ToString());
        }
        finally
        {
            Console.SetError(old);
            Platform.Log.ToConsole = true;
        }
    }

    /// <summary>
    /// Only builds a unique path and creates nothing, so a folder found there after a run was made
    /// by the game.
    /// </summary>
    private static string Fresh() => Path.Combine(Path.GetTempPath(), "ry-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each pair follows arguments that are valid by themselves, so the pair alone causes the
    /// refusal. The times 2,1 fail because they fall, and --report fails because the word after it
    /// is another option.
    /// </summary>
    [Theory]
    [InlineData("--input", "dance wildly", "--input")]
    [InlineData("--scene", "Nowhere", "no scene named 'Nowhere'")]
    [InlineData("--screenshot", "shot.png", "--screenshot needs a window")]
    [InlineData("--after", "2,1", "rising times")]
    [InlineData("--report", "--headless", "--report needs a value")]
    public void A_refused_command_line_shows_the_usage_and_writes_nothing(string option, string value, string reason)
    {
        string dir = Fresh();
        var (rc, err) = RunGame("--headless", "--data-dir", dir, option, value);
        Assert.Equal(2, rc);
        Assert.Contains(reason, err);
        Assert.Contains("usage: Rumbleyard", err);
        // The data folder was named before the bad option, so its absence shows that the whole
        // line is checked before anything is created.
        Assert.False(Directory.Exists(dir), "the data folder was created for a run that never started");
    }

    [Fact]
    public void An_option_is_never_taken_as_the_value_of_the_one_before()
    {
        // Without this rule --headless would become the folder's name and the run would open a
        // window.
        Assert.Null(GameOptions.Parse(["--data-dir", "--headless"], out string? error));
        Assert.Equal("--data-dir needs a value", error);
        Assert.Equal(-7, (GameOptions.Parse(["--seed", "-7"], out _)).Must("Parse").Seed); // a negative number is still a value
    }

    public static TheoryData<string, string> BadFolders()
    {
        // GetTempFileName creates the file on disk, so the first two rows name an existing file
        // and a path that would need that file to be a folder.
        string file = Path.GetTempFileName();
        return new()
        {
            { file, "is a file" },
            { Path.Combine(file, "inside"), "is a file" },
            { Path.Combine(Path.GetTempPath(), new string('x', 300)), "" },
            { "/proc/self/rumbleyard", "" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_data_folder_that_cannot_hold_the_profile_ends_the_run_with_one_line(string dir, string reason)
    {
        // The command line itself is well formed, so the failure comes from using the folder and
        // gives status 1, not 2.
        var (rc, err) = RunGame("--headless", "--seconds", "0.1", "--data-dir", dir);
        Assert.Equal(1, rc);
        // Dropping empty entries removes the piece after the final newline; exactly one line left
        // means no usage text and no stack trace.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Rumbleyard: --data-dir '", lines[0]);
        Assert.Contains(reason, lines[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screenshot_to_a_folder_or_under_a_file_is_refused_before_the_window_opens(bool folder)
    {
        string file = Path.GetTempFileName();
        try
        {
            string target = folder ? Path.GetTempPath() : Path.Combine(file, "shot.png");
            string dir = Fresh();
            // Leaves out --headless on purpose: a headless run refuses any screenshot, which would
            // hide the check on the target path.
            var (rc, err) = RunGame("--data-dir", dir, "--screenshot", target);
            Assert.Equal(2, rc);
            Assert.Contains(folder ? "is a folder" : "is a file, not a folder", err);
            Assert.False(Directory.Exists(dir));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Screenshot_times_come_as_a_list_and_name_their_files()
    {
        var o = GameOptions.Parse(["--screenshot", "out/shot.png", "--after", "0.5,1,2.25", "--real-time"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.RealTime);
        Assert.Equal([0.5, 1, 2.25], o.Shots);
        // With several times, each file name gets its own time before the extension, written
        // without padding: index 1 gives shot-1s.png and index 2 gives shot-2.25s.png.
        Assert.Equal(["out/shot-0.5s.png", "out/shot-1s.png", "out/shot-2.25s.png"], Enumerable.Range(0, 3).Select(o.ShotPath));
        var one = GameOptions.Parse(["--screenshot", "shot.png", "--after", "4"], out _);
        Assert.NotNull(one);
        Assert.Equal("shot.png", one.ShotPath(0)); // a single picture keeps its name
    }

    [Fact]
    public void A_windowed_run_without_a_seed_draws_one_and_a_headless_run_keeps_its_default()
    {
        var windowed = GameOptions.Parse([], out _);
        Assert.NotNull(windowed);
        // Draws four seeds from the same options and asks only for two different ones, so a chance
        // repeat does not fail the test.
        var seeds = Enumerable.Range(0, 4).Select(_ => Program.SeedFor(windowed)).ToHashSet();
        Assert.True(seeds.Count > 1, "every windowed run drew the same seed");
        Assert.Equal(1, Program.SeedFor((GameOptions.Parse(["--headless"], out _)).Must("Parse")));
        // A given seed wins even in a windowed run, where one would otherwise be drawn.
        Assert.Equal(9, Program.SeedFor((GameOptions.Parse(["--seed", "9"], out _)).Must("Parse")));
    }

    [Fact]
    public void The_end_of_a_headless_run_saves_the_profile_like_closing_the_window()
    {
        string dir = Fresh();
        try
        {
            // a new player's boot screen waits for a tap, so the run opens the menu itself
            var (rc, _) = RunGame("--headless", "--seconds", "1", "--scene", "MainMenu", "--data-dir", dir);
            Assert.Equal(0, rc);
            // Reads the file after the run has ended, so only what was really stored counts. The
            // store is disposed on leaving the try block, before the finally block deletes its
            // folder.
            using var store = new SqliteKeyValueStore(Path.Combine(dir, SqliteKeyValueStore.DefaultFileName));
            // the day's rollover runs after the menu's own save: only the way out can have stored it
            Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd"), store.GetString("date"));
            Assert.Equal(1, store.GetInt("dayCount"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

/// <summary>The game as a separate process, stopped the ways an operating system stops it.</summary>
public class GameProcessTests
{
    /// <summary>
    /// Process.Kill sends a signal on Unix that a program cannot handle, so the tests call libc to
    /// send ones the game can answer. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>A failed check must not leave a day-long game running behind the test run.</summary>
    static void StopLeftRunning(Process? game)
    {
        // The pattern is false for null, which is what arrives when starting the game threw. After
        // a passed test the process has already exited and is only disposed.
        if (game is { HasExited: false }) game.Kill();
        game?.Dispose();
    }

    /// <summary>
    /// Both output streams are pipes, so a caller with a long run has to keep reading them: a child
    /// that fills a pipe blocks on its next write.
    /// </summary>
    internal static Process Start(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The game's assembly is the first argument to dotnet. ArgumentList passes each entry as
        // one argument, so a folder with spaces needs no quoting.
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi).Must("the child process");
    }

    /// <summary>Waits until the game's log holds the text (the menu opened, the day rolled over), at most 30 s.</summary>
    internal static async Task WaitForLog(string dataDir, string text)
    {
        string log = Path.Combine(dataDir, "rumbleyard.log");
        // 300 tries with 100 ms between them give the 30 s.
        for (int i = 0; i < 300; i++)
        {
            try
            {
                // The game holds this file open for writing, so sharing must allow that. A file or
                // folder not made yet throws an IOException, which just leads to the next try.
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                // Each try reads the log from its start, so text written before the wait began is
                // found too.
                if (new StreamReader(f).ReadToEnd().Contains(text)) return;
            }
            catch (IOException) { }
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"the game never logged '{text}'");
    }

    /// <summary>Waits until the store file holds the key, at most 30 s, and returns its rows then.</summary>
    private static async Task<Dictionary<string, string>> WaitForRow(string db, string key)
    {
        for (int i = 0; i < 300; i++)
        {
            try
            {
                var rows = Rows(db);
                if (rows.ContainsKey(key)) return rows;
            }
            catch (Microsoft.Data.Sqlite.SqliteException) { } // not made yet, or busy with a write
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"the store never held '{key}'");
    }

    /// <summary>
    /// Reads the table without going through the game's store class. Read-only mode cannot create
    /// or change the file, and without pooling the handle is released on dispose.
    /// </summary>
    private static Dictionary<string, string> Rows(string db)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // quote() turns a value of any type into SQL literal text, so rows compare as strings:
        // kind 2 with the text abc would read as 2:'abc'.
        cmd.CommandText = "SELECT key, kind, quote(value) FROM kv";
        var rows = new Dictionary<string, string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.GetInt64(1) + ":" + r.GetString(2);
        return rows;
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_never_writes_the_profile()
    {
        string dir = Directory.CreateTempSubdirectory("ry-two-").FullName;
        Process? first = null;
        try
        {
            // 86400 seconds is a full day, so this copy stays alive until the test stops it.
            first = Start(dir, "--headless", "--seconds", "86400");
            // Both streams are drained and their text ignored, only to keep the pipes from
            // filling.
            _ = first.StandardOutput.ReadToEndAsync();
            _ = first.StandardError.ReadToEndAsync();
            // a new player's first copy waits on its boot screen for a tap: its one write is the reminder
            // schedule, logged just before it reaches the file
            await WaitForLog(dir, "reminders scheduled");
            string db = Path.Combine(dir, SqliteKeyValueStore.DefaultFileName);
            // The log line comes before the write, so the row itself must be seen before this
            // snapshot can serve for comparison.
            var before = await WaitForRow(db, LocalNotifications.StoreKey);

            // The second copy ends by itself after 3 seconds with status 0: finding the folder in
            // use is reported but does not stop it.
            using var second = Start(dir, "--headless", "--seconds", "3");
            string err = await second.StandardError.ReadToEndAsync();
            Assert.True(second.WaitForExit(30_000));
            Assert.Equal(0, second.ExitCode);
            Assert.Contains("in use by another running copy", err);
            Assert.Equal(before, Rows(db)); // neither its first-menu save nor its quit reached the file

            // The first copy must still quit normally after the second has come and gone.
            Assert.Equal(0, kill(first.Id, 15));
            Assert.True(first.WaitForExit(30_000));
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            StopLeftRunning(first);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_wayland_desktop_without_an_x11_display_is_told_so_in_one_line()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "ry-wl-" + Guid.NewGuid().ToString("N"));
        // Built here instead of through Start because the child's environment has to be changed
        // before it is launched.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        psi.Environment.Remove("DISPLAY");
        psi.Environment["WAYLAND_DISPLAY"] = "wayland-0";
        using var game = Process.Start(psi);
        Assert.NotNull(game);
        // Ends when the child closes its error stream, so the text is complete before the exit is
        // checked.
        string err = await game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(30_000));
        Assert.Equal(1, game.ExitCode);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("X11", err);
        Assert.False(Directory.Exists(dir), "the profile was written before the display check failed");
    }

    [Theory]
    [InlineData(15)] // SIGTERM: a shutdown, `kill`
    [InlineData(2)]  // SIGINT: Ctrl+C
    [InlineData(1)]  // SIGHUP: the terminal closed, a logout
    public async Task A_stop_signal_quits_in_order_and_leaves_the_days_rollover_in_the_store(int signal)
    {
        string dir = Directory.CreateTempSubdirectory("ry-sig-").FullName;
        Process? game = null;
        try
        {
            game = Start(dir, "--headless", "--seconds", "86400", "--scene", "MainMenu");
            // Reading starts before the wait so the pipes cannot fill; the tasks are awaited only
            // once the process has exited.
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            await WaitForLog(dir, "day 1 begins"); // the menu's rollover has run, however loaded the machine
            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(30_000), "the game did not stop");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await errors}");
            // The closing report is still printed after a signal, which shows that the run left
            // through its normal end.
            Assert.Contains("\"scene\":\"MainMenu\"", await output);
            using var store = new SqliteKeyValueStore(Path.Combine(dir, SqliteKeyValueStore.DefaultFileName));
            Assert.Equal(1, store.GetInt("dayCount"));
            Assert.NotEqual("", store.GetString("date"));
        }
        finally
        {
            StopLeftRunning(game);
            Directory.Delete(dir, true);
        }
    }
}
