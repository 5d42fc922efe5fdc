/*
 * Writes to a device that refuses every byte, to show that Log swallows write errors, both while
 * logging and when the file is closed, even twice.
 */
namespace Rumbleyard.Platform.Tests.Engine;

public class LogTests
{
    [Fact]
    public void A_log_on_a_full_disk_loses_its_lines_but_never_stops_the_game()
    {
        if (!File.Exists("/dev/full")) return; // Linux's always-full device
        bool console = Log.ToConsole;
        try
        {
            Log.ToConsole = false;
            Log.OpenFile("/dev/full");
            Log.Info(new string('x', 10_000)); // more than the writer's buffer
            Log.Info("last words");
            Log.CloseFile();
            Log.CloseFile();
        }
        finally { Log.ToConsole = console; }
    }
}
