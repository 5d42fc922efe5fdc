/*
 * Points descriptors 1 and 2 at /dev/null around a callback, then restores them from duplicates
 * taken beforehand. Descriptors belong to the whole process, so what other threads print meanwhile
 * vanishes too. Buffers are flushed before the swap, and C's again before the restore, so text
 * goes where it was headed when written.
 */
using System.Runtime.InteropServices;

namespace Rumbleyard.Platform;

/// <summary>
/// Runs native code with the process's standard output and error sent nowhere (Linux), for libraries
/// that cannot be told to be quiet; what the game itself writes is untouched.
/// </summary>
internal static partial class QuietStandardError
{
    private const int StdOut = 1, StdErr = 2, WriteOnly = 1;

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Fflush(IntPtr stream);

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int fd, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    public static void While(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        Console.Out.Flush();
        Console.Error.Flush();
        // -1 means no duplicate exists; that stream is then neither redirected nor restored.
        int savedOut = -1, savedErr = -1;
        try
        {
            // A null stream makes fflush empty all C output streams.
            Fflush(IntPtr.Zero);
            savedOut = Dup(StdOut);
            savedErr = Dup(StdErr);
            int nowhere = Open("/dev/null", WriteOnly);
            if (nowhere >= 0)
            {
                if (savedOut >= 0) Dup2(nowhere, StdOut);
                if (savedErr >= 0) Dup2(nowhere, StdErr);
                // Descriptors 1 and 2 now hold /dev/null open themselves.
                Close(nowhere);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        try
        {
            action();
        }
        finally
        {
            // Must precede the restore, or text still in C buffers would surface on the real
            // output.
            try { Fflush(IntPtr.Zero); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            if (savedOut >= 0) { Dup2(savedOut, StdOut); Close(savedOut); }
            if (savedErr >= 0) { Dup2(savedErr, StdErr); Close(savedErr); }
        }
    }
}
