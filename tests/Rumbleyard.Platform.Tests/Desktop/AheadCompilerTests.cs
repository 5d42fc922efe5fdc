#nullable enable
using System.Runtime.InteropServices;
using Rumbleyard.Platform.Desktop;

namespace Rumbleyard.Platform.Tests.Desktop;

public class StartupCompilerTests
{
    private static int touched;

    // what a first frame's types hold besides plain methods
    private abstract class Mixed
    {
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
        int compiled = StartupCompiler.CompileNow([typeof(Mixed), typeof(Open<>)]);
        // both constructors, Plain, and Inner's constructor and Twice; not the abstract, generic or external ones
        Assert.Equal(5, compiled);
        Assert.Equal(before, touched); // compiling ran nothing
    }

    [Fact]
    public void The_engines_first_frame_types_compile_whole()
    {
        Assert.True(StartupCompiler.CompileNow(StartupCompiler.FramePath) > 200);
    }
}
