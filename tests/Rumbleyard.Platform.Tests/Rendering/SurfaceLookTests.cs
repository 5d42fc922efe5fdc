/*
 * Draws small scenes in a real window and judges them by the colours in a saved screenshot. Take
 * sets up the engine, a fixed camera and a sun, lets the test add its own objects, runs the
 * desktop loop until the picture is written, and returns a Shot for the test to dispose. Shot
 * finds the pixel of a world point by repeating the camera's projection, so Eye, LookAt, W and H
 * must serve both sides alike. Channels run from 0 to 255, and brightness is their sum, at most
 * 765.
 */
using System.Numerics;
using Rumbleyard.Platform.Desktop;

namespace Rumbleyard.Platform.Tests.Rendering;

/// <summary>A theory that opens a real window; skipped where there is no display to open it on.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Borrows the display check from WindowFactAttribute, so facts and theories are skipped under
    /// the same condition; a null Skip lets the theory run.
    /// </summary>
    public WindowTheoryAttribute() => Skip = new WindowFactAttribute().Skip;
}

/// <summary>What the renderer makes of a scene: sky, surface patterns, water and shadows, read back from a screenshot.</summary>
[Collection("Window")]
public class SurfaceLookTests
{
    private const int W = 640, H = 360;
    private static readonly Vector3 Eye = new(0, 4, -10);
    private static readonly Vector3 LookAt = new(0, 0, 2);

    private sealed class Shot : IDisposable
    {
        public Raylib_cs.Image img;
        /// <summary>
        /// The picture is read into memory here, so the file may be deleted while the Shot lives
        /// on.
        /// </summary>
        public Shot(string path) => img = Raylib_cs.Raylib.LoadImage(path);

        /// <summary>
        /// Projects the point to clip space, divides by W and maps -1..1 to pixels, flipping Y
        /// because image rows count downward. LookAt itself lands at the centre, (320, 180). The
        /// point must lie in front of the camera with nothing before it, or the colour read belongs
        /// to something else.
        /// </summary>
        public Vector3 At(Vector3 world)
        {
            var view = Camera.ViewMatrix(Eye, Mathx.LookRotation(LookAt - Eye));
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), view), Camera.Perspective(60, W / (float)H, 0.3f, 1000f));
            return Px((int)((clip.X / clip.W + 1) * W / 2), (int)(H - (clip.Y / clip.W + 1) * H / 2));
        }

        public Vector3 Px(int x, int y)
        {
            // Points outside the picture read the nearest edge pixel.
            var c = Raylib_cs.Raylib.GetImageColor(img, Math.Clamp(x, 0, W - 1), Math.Clamp(y, 0, H - 1));
            return new Vector3(c.R, c.G, c.B);
        }

        // how much the brightness varies over a square of pixels round a world point
        public float Spread(Vector3 world, int half)
        {
            var view = Camera.ViewMatrix(Eye, Mathx.LookRotation(LookAt - Eye));
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), view), Camera.Perspective(60, W / (float)H, 0.3f, 1000f));
            int cx = (int)((clip.X / clip.W + 1) * W / 2), cy = (int)(H - (clip.Y / clip.W + 1) * H / 2);
            var values = new List<float>();
            for (int y = cy - half; y <= cy + half; y++)
                for (int x = cx - half; x <= cx + half; x++)
                {
                    var p = Px(x, y);
                    values.Add(p.X + p.Y + p.Z);
                }
            float mean = values.Average();
            // This is the standard deviation of the brightness sums, 0 for an even colour. A half
            // of 12 covers 25 x 25 = 625 pixels.
            return MathF.Sqrt(values.Average(v => (v - mean) * (v - mean)));
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadImage(img);
    }

    private static Shot Take(int quality, Action build)
    {
        string path = Path.Combine(Path.GetTempPath(), $"rumbleyard-look-{Environment.ProcessId}-{quality}.png");
        // A leftover picture is removed first, so that the one loaded below can only come from
        // this run.
        File.Delete(path);
        using var engine = new Rumbleyard.Platform.Engine(new EngineOptions { Headless = false, RethrowErrors = true });
        engine.MakeCurrent();
        // Set once the engine is current and before the scene is built and drawn.
        QualitySettings.qualityLevel = quality;
        engine.Build(() =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = Color.Hex("#8EC9F0");
            cam.transform.position = Eye;
            cam.transform.LookAt(LookAt);
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.transform.rotation = Mathx.Euler(55, 20, 0);
            build();
        });
        int rc = DesktopLoop.Run(engine, new DesktopOptions { Width = W, Height = H, ScreenshotPath = path, ScreenshotAfter = 0.1, Unpaced = true });
        Assert.Equal(0, rc);
        // The loop must have ended, and the picture be loaded, before the file is deleted below.
        // When the environment variable names a folder, a copy is kept there under the quality and
        // the build method's name.
        var shot = new Shot(path);
        if (Environment.GetEnvironmentVariable("RUMBLEYARD_KEEP_SHOTS") is string keep) File.Copy(path, Path.Combine(keep, $"look-{quality}-{build.Method.Name}.png"), true);
        File.Delete(path);
        return shot;
    }

    private static Material Of(SurfaceKind kind, string hex) => new(Color.Hex(hex)) { surface = kind };

    [WindowFact]
    public void SurfacesShowTheirPatternWhereAPlainFloorIsFlatAndTheSkyDeepensUpward()
    {
        using var shot = Take(QualitySettings.Normal, () =>
        {
            MeshRenderer.AddTo(new GameObject("plain"), Primitives.Box(6, 0.2f, 6), new Material(Color.Hex("#B08A5A"))).transform.position = new Vector3(-4, -0.1f, 2);
            MeshRenderer.AddTo(new GameObject("planks"), Primitives.Box(6, 0.2f, 6), Of(SurfaceKind.Planks, "#B08A5A")).transform.position = new Vector3(4, -0.1f, 2);
        });
        // Both floors have the same colour and size and lie equally far to either side of the
        // camera, so the pattern is what should set them apart. Y = 0 is their top face.
        float plain = shot.Spread(new Vector3(-4, 0, 2), 12), planks = shot.Spread(new Vector3(4, 0, 2), 12);
        Assert.True(planks > plain + 6f, $"boards vary ({planks:F1}) where the plain floor is flat ({plain:F1})");
        // the horizon takes the background colour that fog fades to; higher up the sky is deeper
        var top = shot.Px(W / 2, 2);
        Assert.True(top.Z > top.X + 40, $"the sky is blue at the top: {top}");
    }

    [WindowFact]
    public void WaterShowsWhatSinksInItDimlyAndFoamsRoundWhatStandsInIt()
    {
        var water = Color.Hex("#2A6FA8");
        using var shot = Take(QualitySettings.Normal, () =>
        {
            var sea = MeshRenderer.AddTo(new GameObject("sea"), Primitives.Box(60, 1, 60), new Material(new Color(water.r, water.g, water.b, 0.8f)) { surface = SurfaceKind.Water }, false);
            // The box is 1 high, so centring it at -0.5 puts the water's surface at Y = 0.
            sea.transform.position = new Vector3(0, -0.5f, 0);
            // The post reaches from Y = -1 to 2 and so breaks the surface, while the cube's top
            // stays 0.3 below it.
            MeshRenderer.AddTo(new GameObject("post"), Primitives.Box(1, 3, 1), new Material(Color.gray)).transform.position = new Vector3(3, 0.5f, 2);
            MeshRenderer.AddTo(new GameObject("sunk"), Primitives.Cube(1.2f), new Material(Color.red)).transform.position = new Vector3(-3, -0.9f, 2);
        });
        var sunk = shot.At(new Vector3(-3, -0.3f, 2)); // the cube's top, seen through the surface
        var open = shot.At(new Vector3(0, 0, 6));
        // The ratio of red to blue tests the tint apart from brightness, so a patch that is only
        // lighter or darker does not pass as the red cube.
        Assert.True(Vector3.Distance(sunk, open) > 30 && sunk.X / sunk.Z > open.X / open.Z + 0.08f, $"the sunk red cube shows through the water ({sunk}, open water {open})");
        Assert.True(sunk.X < 200, $"but dimly, not as if it were above it: {sunk}");
        // The post's left face is at X = 2.5, so this point is on the water just 0.1 away from it.
        var foam = shot.At(new Vector3(2.4f, 0, 2));
        Assert.True(foam.X + foam.Y + foam.Z > open.X + open.Y + open.Z + 60, $"foam round the post ({foam}) is paler than open water ({open})");
    }

    [WindowTheory]
    [InlineData(QualitySettings.Low)]
    [InlineData(QualitySettings.Normal)]
    public void OpenWaterRipplesWithLinesOfWhiteRatherThanLyingFlat(int quality)
    {
        var water = Color.Hex("#3A7A6A");
        using var shot = Take(quality, () =>
        {
            var sea = MeshRenderer.AddTo(new GameObject("sea"), Primitives.Box(60, 1, 60), new Material(new Color(water.r, water.g, water.b, 0.8f)) { surface = SurfaceKind.Water, glossiness = 0.85f }, false);
            sea.transform.position = new Vector3(0, -0.5f, 0);
        });
        // near the camera, where a flat sheet of water would be one even colour
        float spread = shot.Spread(new Vector3(0, 0, 0), 30);
        Assert.True(spread > 15f, $"the open water varies by only {spread:F1}");
        int white = 0;
        // Samples every fourth pixel of the lower part of the picture, 40 rows of 160, or 6400 in
        // all. More than 200 must be near white, about 3%; the sum of 560 means roughly 187 a
        // channel.
        for (int y = 200; y < 360; y += 4)
            for (int x = 0; x < W; x += 4)
            {
                var p = shot.Px(x, y);
                if (p.X + p.Y + p.Z > 560) white++;
            }
        Assert.True(white > 200, $"only {white} pixels of white crests on the water");
    }

    [WindowTheory]
    [InlineData(QualitySettings.Normal)]
    [InlineData(QualitySettings.High)]
    public void NormalAndHighQualityCastRealSunShadows(int quality)
    {
        using var shot = Take(quality, () =>
        {
            MeshRenderer.AddTo(new GameObject("floor"), Primitives.Box(30, 0.2f, 30), new Material(Color.white)).transform.position = new Vector3(0, -0.1f, 0);
            // a tall thin pole throws a long shadow that no blob under it would
            MeshRenderer.AddTo(new GameObject("pole"), Primitives.Box(0.4f, 5, 0.4f), new Material(Color.red)).transform.position = new Vector3(0, 2.5f, 0);
        });
        // the sun shines down, forward and a little to the right: the pole's shadow falls beyond its foot
        var dir = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(55, 20, 0));
        // Dropping the height leaves the direction in which the shadow runs along the floor. With
        // the sun 55 degrees down, a pole 5 tall throws a shadow of 5 / tan 55, about 3.5, so the
        // point at 2.5 lies well within it.
        var flat = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        var inShadow = shot.At(flat * 2.5f);
        // This point is on the sunward side and 3 to the right, clear of both the pole and its
        // shadow.
        var lit = shot.At(-flat * 2.5f + new Vector3(3, 0, 0));
        Assert.True(inShadow.X + inShadow.Y + inShadow.Z < lit.X + lit.Y + lit.Z - 90, $"shadow {inShadow} against lit floor {lit}");
    }
}
