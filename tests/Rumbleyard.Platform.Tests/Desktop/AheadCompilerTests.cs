/*
 * Checks that AheadCompiler compiles the methods of the types it is given without running them.
 * CompileNow returns how many methods it compiled, while Begin hands types to a background thread
 * and returns that thread, or null when none was started.
 */
using System.Runtime.InteropServices;
using Rumbleyard.Platform.Desktop;

namespace Rumbleyard.Platform.Tests.Desktop;

public class AheadCompilerTests
{
    private static int touched;

    // what a first frame's types hold besides plain methods
    private abstract class Mixed
    {
        /// <summary>
        /// Raises touched if it ever runs, so compiling that set off the type's initializer would
        /// show up in the count.
        /// </summary>
        static Mixed() => touched++;
        public static int Plain(int x) => x + touched;
        public abstract void Later();
        public static T Pass<T>(T value) => value;
        [DllImport("libc", EntryPoint = "getpid")]
        public static extern int ProcessId();
        private sealed class Inner { public int Twice(int x) => x * 2; }
    }

    private sealed class Open<T> { public T? Keep(T value) => value; }

    [Fact]
    public void Compiles_plain_and_nested_methods_without_running_any_of_them_and_skips_what_cannot_be_compiled_alone()
    {
        int before = touched;
        int compiled = AheadCompiler.CompileNow([typeof(Mixed), typeof(Open<>)]);
        // both constructors, Plain, and Inner's constructor and Twice; not the abstract, generic or external ones
        Assert.Equal(5, compiled);
        Assert.Equal(before, touched); // compiling ran nothing
    }

    /// <summary>
    /// Kept for a single test: types are remembered for the whole process, so a second user would
    /// get null from its first Begin.
    /// </summary>
    private sealed class Once { public int Same(int x) => x; }

    [Fact]
    public void A_type_is_handed_to_the_background_thread_once_per_process()
    {
        var first = AheadCompiler.Begin([typeof(Once)]);
        first?.Join();
        Assert.Null(AheadCompiler.Begin([typeof(Once)]));
        if (Environment.ProcessorCount > 1) Assert.NotNull(first);
    }

    [Fact]
    public void The_engines_first_frame_types_compile_whole()
    {
        Assert.True(AheadCompiler.CompileNow(AheadCompiler.FramePath) > 200);
    }
}
