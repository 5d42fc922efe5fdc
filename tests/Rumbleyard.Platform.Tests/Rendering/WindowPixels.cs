namespace Rumbleyard.Platform.Tests.Rendering;

/// <summary>Reads what the window shows now, RGBA row by row from the top (windowed tests compare pictures).</summary>
internal static class WindowPixels
{
    public static byte[] Read()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var px = new byte[img.Width * img.Height * 4];
            for (int y = 0, i = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++, i += 4)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
                }
            return px;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>What the window shows with the interface drawn over its kept picture, then with all of it drawn again.</summary>
    public static (byte[] kept, byte[] whole) KeptAndWhole(Rumbleyard.Platform.UI.UISystem ui)
    {
        var kept = Read();
        ui.DrawWholeOverKeptPicture();
        return (kept, Read());
    }

    /// <summary>How many channel values of two pictures differ by more than <paramref name="tolerance"/>, and the largest difference.</summary>
    public static int Differing(byte[] a, byte[] b, out int worst, int tolerance = 2)
    {
        Assert.Equal(b.Length, a.Length);
        int differing = 0;
        worst = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Abs(a[i] - b[i]);
            if (d > tolerance) differing++;
            worst = Math.Max(worst, d);
        }
        return differing;
    }
}

/// <summary>Runs a windowed test's script of changes, told the frame it is in.</summary>
internal sealed class FrameScript : Behaviour
{
    public Action<int> act = _ => { };
    protected internal override void Update() => act((int)Time.frameCount);
}
