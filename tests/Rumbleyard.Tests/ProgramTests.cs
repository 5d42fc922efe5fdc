/*
 * Covers the step from arguments to options, and from options to a finished headless run.
 * GameOptions.Parse returns null with a reason, or options with a null error; Program.Main turns a
 * refusal into status 2; Program.Run takes parsed options and writes a JSON report as its last
 * output line. The run tests work in a temporary data folder of their own and delete it
 * afterwards.
 */
using System.Text.Json;

namespace Rumbleyard.Tests;

public class GameOptionsTests
{
    /// <summary>
    /// Some rows sit on an edge: NaN parses as a number but is no length of time, a frame time of 0
    /// would never move the run forward, and a folder name of one space counts as missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "x1" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seconds", "-3" }, "--seconds needs a number")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds needs a number")]
    [InlineData(new[] { "--frame-time", "0" }, "--frame-time needs a number")]
    [InlineData(new[] { "--mode", "3" }, "--mode needs a whole number from -1 to 2")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a value")]
    [InlineData(new[] { "--headless", "extra" }, "unknown option 'extra'")]
    public void Malformed_command_lines_are_refused_with_a_reason(string[] args, string reason)
    {
        Assert.Null(GameOptions.Parse(args, out string? error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_full_command_line_is_read()
    {
        // The values all differ, so one stored in the wrong property shows up. Parse accepts
        // --headless together with --screenshot; it is Program.Run that refuses the pair.
        var o = GameOptions.Parse(new[] { "--headless", "--seed", "-7", "--data-dir", "d", "--scene", "Stage", "--seconds", "2.5",
            "--frame-time", "0.02", "--mode", "-1", "--level", "4", "--report", "-", "--input", "jump", "--screenshot", "s.png", "--after", "1" }, out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Headless);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("Stage", o.Scene);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(0.02, o.FrameTime);
        Assert.Equal(-1, o.Mode);
        Assert.Equal(4, o.Level);
        Assert.Equal("-", o.Report);
        Assert.Equal("jump", o.Input);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(1, o.After);
    }

    [Fact]
    public void Bad_options_exit_with_status_2()
    {
        // Main writes the refusal to the process-wide error writer, so it is silenced here and
        // then restored for other tests.
        var err = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);
            Assert.Equal(2, Program.Main(new[] { "--nope" }));
        }
        finally { Console.SetError(err); }
    }
}

public class HeadlessRunTests
{
    /// <summary>
    /// Physics steps come at 50 per second of run time: 5 s gives 250. In the last row 2 s takes 20
    /// frames, not 8, because each 0.25 s frame counts as 0.1 s, or 5 steps.
    /// </summary>
    [Theory]
    [InlineData(5.0, 1.0 / 60.0, 300, 250)]
    [InlineData(1.0, 0.05, 20, 50)]
    [InlineData(2.0, 0.25, 20, 100)] // a slow frame still steps physics only up to the frame-time cap, and the run still covers its seconds
    public void A_headless_run_reports_what_ran(double seconds, double frameTime, long frames, long steps)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ry-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The invariant culture keeps the decimal point on machines that write a comma, and
            // "R" lets 1/60 survive the trip through text unchanged.
            var o = GameOptions.Parse(new[] { "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--frame-time", frameTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir }, out _);
            var output = new StringWriter();
            Assert.NotNull(o);
            Assert.Equal(0, Program.Run(o, output));
            // Trimming first removes the final newline, so the last piece is the report and not an
            // empty string.
            var line = output.ToString().Trim().Split('\n')[^1];
            using var json = JsonDocument.Parse(line);
            Assert.Equal(frames, json.RootElement.GetProperty("frames").GetInt64());
            // Compared to six decimals because the total is a sum of many inexact frame times.
            Assert.Equal(seconds, json.RootElement.GetProperty("seconds").GetDouble(), 6);
            Assert.Equal(steps, json.RootElement.GetProperty("physicsSteps").GetInt64());
            // a new player's boot screen waits for the tap that starts the opening demo
            Assert.Equal(GameScenes.First, json.RootElement.GetProperty("scene").GetString());
            Assert.True(File.Exists(Path.Combine(dir, "rumbleyard.log")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
