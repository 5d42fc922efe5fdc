using System.Numerics;

namespace Rumbleyard.Platform.Tests.Rendering;

[Collection("Window")]
public class MeshLightingTests
{
    private static readonly Vector3 Stretch = new(2.2f, 0.8f, 1f);
    private static readonly Vector3 CamPos = new(0, 1.5f, -7);

    /// <summary>
    /// A ball stretched and turned by its object must be lit just like the same egg built stretched into its mesh:
    /// the light follows the surface's real slope only when normals are turned with the inverse of the stretch.
    /// </summary>
    [WindowFact]
    public void AStretchedTurnedBallIsLitLikeTheSameShapeBuiltStretched()
    {
        // points on the side facing the camera, where the slope differs most from the unstretched ball's
        Vector3[] dirs = [new(0.6f, 0.5f, -0.62f), new(-0.6f, 0.4f, -0.69f), new(0.5f, -0.5f, -0.7f), new(0, 0, -1)];
        var byObject = Shoot(scaledByObject: true, dirs);
        var inMesh = Shoot(scaledByObject: false, dirs);
        for (int i = 0; i < dirs.Length; i++)
        {
            var a = byObject[i];
            var b = inMesh[i];
            Assert.True(Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8,
                $"at {dirs[i]} the ball stretched by its object shows {a}, the shape built stretched {b}");
        }
        Assert.True(byObject[3].R > 60, $"the ball is drawn and lit, got {byObject[3]}");
    }

    /// <summary>A tall post throws a long shadow across the floor, far from its foot's soft darkening, at both shadow-map qualities.</summary>
    [WindowTheory]
    [InlineData(QualitySettings.Normal)]
    [InlineData(QualitySettings.High)]
    public void APostsShadowFallsFarAcrossTheFloorAndTheFloorBesideItStaysLit(int quality)
    {
        var camPos = new Vector3(9, 8, 2); // from the side, so the post hides none of its shadow
        var at = new Vector3(0, 0, 3);
        var (shadow, beside) = Shot(quality, () =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.transform.position = camPos;
            cam.transform.LookAt(at);
            new GameObject("sun").AddComponent<Light>().transform.rotation = Mathx.Euler(45, 0, 0); // the shadow runs along +Z as far as the post is tall
            MeshRenderer.AddTo(new GameObject("floor"), Primitives.Box(30, 0.2f, 30), new Material(Color.white)).transform.position = new Vector3(0, -0.1f, 0);
            MeshRenderer.AddTo(new GameObject("post"), Primitives.Box(0.8f, 6f, 0.8f), new Material(Color.Hex("#808080"))).transform.position = new Vector3(0, 3, 0);
        }, img =>
        {
            int Brightness(Vector3 world) { var c = Pixel(img, camPos, at, world); return c.R + c.G + c.B; }
            return (Brightness(new Vector3(0, 0, 4.5f)), Brightness(new Vector3(2.5f, 0, 4.5f)));
        });
        Assert.True(shadow < beside - 150, $"in the post's shadow {shadow}, beside it {beside}");
        Assert.True(beside > 450, $"the floor beside the shadow is sunlit, got {beside}");
    }

    private static Raylib_cs.Color[] Shoot(bool scaledByObject, Vector3[] dirs)
    {
        var turn = Mathx.Euler(0, 35, 20);
        var at = new Vector3(0, 1.5f, 0);
        return Shot(QualitySettings.Low, () => // plain lighting, no smoothing or shadow map
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = Color.Hex("#202020");
            cam.transform.position = CamPos;
            cam.transform.LookAt(at);
            new GameObject("sun").AddComponent<Light>().transform.rotation = Mathx.Euler(30, 70, 0); // low, from the side
            var material = new Material(Color.Hex("#D0C0A0")) { glossiness = 0.6f };
            var ball = Primitives.Sphere(1f, 32, 20);
            if (!scaledByObject)
            {
                // stretched in its mesh, the normals worked out for the stretched shape
                var v = ball.vertices;
                var n = ball.normals;
                var sv = new Vector3[v.Length];
                var sn = new Vector3[n.Length];
                for (int i = 0; i < v.Length; i++) { sv[i] = v[i] * Stretch; sn[i] = Vector3.Normalize(n[i] / Stretch); }
                ball.vertices = sv;
                ball.normals = sn;
                ball.RecalculateBounds();
            }
            var r = MeshRenderer.AddTo(new GameObject("ball"), ball, material, false);
            r.transform.position = at;
            r.transform.rotation = turn;
            if (scaledByObject) r.transform.localScale = Stretch;
        }, img => dirs.Select(d => Pixel(img, CamPos, at, at + Vector3.Transform(Vector3.Normalize(d) * Stretch, turn))).ToArray());
    }

    /// <summary>Builds a scene, draws it in a 640x360 window at <paramref name="quality"/> and reads its picture.</summary>
    private static T Shot<T>(int quality, Action build, Func<Raylib_cs.Image, T> read) => WindowShot.Take(quality, 640, 360, build, (_, img) => read(img));

    /// <summary>The picture's colour where <paramref name="world"/> lies, seen from <paramref name="eye"/> looking at <paramref name="at"/>.</summary>
    private static Raylib_cs.Color Pixel(Raylib_cs.Image img, Vector3 eye, Vector3 at, Vector3 world)
    {
        var view = Camera.ViewMatrix(eye, Mathx.LookRotation(at - eye));
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), view), Camera.Perspective(60, 640f / 360f, 0.3f, 1000f));
        return Raylib_cs.Raylib.GetImageColor(img, (int)((clip.X / clip.W + 1) * 320), (int)(360 - (clip.Y / clip.W + 1) * 180));
    }
}
