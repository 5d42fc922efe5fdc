using System.Runtime.InteropServices;

namespace Rumbleyard.Platform;

/// <summary>
/// The few OpenGL calls the window library does not pass on, taken straight from the system's GL library;
/// where that library or a call is missing, <see cref="CompareDepth"/> says no and callers keep their own way.
/// </summary>
internal static unsafe class Gl
{
    private const int Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601,
        TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D, LessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> texParameteri;
    private static readonly delegate* unmanaged<int, int*, int, nint*, int, void> multiDrawElements;

    static Gl()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return;
        if (NativeLibrary.TryGetExport(handle, "glTexParameteri", out var f)) texParameteri = (delegate* unmanaged<int, int, int, void>)f;
        if (NativeLibrary.TryGetExport(handle, "glMultiDrawElements", out f)) multiDrawElements = (delegate* unmanaged<int, int*, int, nint*, int, void>)f;
    }

    /// <summary>
    /// Makes the depth texture <paramref name="texture"/> answer a read with how much of the four texels round the point
    /// lie deeper than the point (one filtered read in place of four); false when the call is not to be had.
    /// </summary>
    public static bool CompareDepth(uint texture)
    {
        if (texParameteri == null) return false;
        Raylib_cs.Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, TextureMinFilter, Linear);
        texParameteri(Texture2D, TextureMagFilter, Linear);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }

    private const int Triangles = 0x0004, UnsignedShort = 0x1403;

    /// <summary>
    /// Draws <paramref name="n"/> runs of the bound vertex array's 16-bit indices in one call: run i takes
    /// <paramref name="counts"/>[i] indices from index <paramref name="firsts"/>[i]; one call per run where the system lacks it.
    /// </summary>
    public static void DrawIndexRuns(int* counts, int* firsts, int n)
    {
        if (n <= 0) return;
        if (multiDrawElements == null || n == 1)
        {
            for (int i = 0; i < n; i++) Raylib_cs.Rlgl.DrawVertexArrayElements(firsts[i], counts[i], null);
            return;
        }
        nint* offsets = stackalloc nint[n];
        for (int i = 0; i < n; i++) offsets[i] = (nint)firsts[i] * sizeof(ushort);
        multiDrawElements(Triangles, counts, UnsignedShort, offsets, n);
    }
}
