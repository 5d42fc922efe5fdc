using System.Numerics;

namespace Rumbleyard.Platform.Tests.Rendering;

/// <summary>
/// A figure drawn through a batch must look exactly as its parts drawn one by one: each part in its place, turned,
/// stretched, lit along its own normals, in its own colour, glow and gloss, shadowed and throwing its shadow.
/// </summary>
[Collection("Window")]
public class MeshBatchTests
{
    private const int W = 640, H = 360;

    /// <summary>What changes between the first frames and the picture, so the batch must follow it.</summary>
    public enum Change { None, PartsChanged }

    [WindowTheory]
    [InlineData(QualitySettings.Low, Change.None)]
    [InlineData(QualitySettings.Normal, Change.None)]
    [InlineData(QualitySettings.Normal, Change.PartsChanged)]
    public void ABatchedFigureLooksLikeItsPartsDrawnOneByOne(int quality, Change change)
    {
        var (alone, aloneDraws, aloneTriangles) = Shot(quality, batched: false, change);
        var (together, togetherDraws, togetherTriangles) = Shot(quality, batched: true, change);
        Assert.True(togetherDraws <= aloneDraws / 2, $"the batch draws the figures in fewer calls: {togetherDraws} against {aloneDraws}");
        // each part in the detail it has alone: the far figure in its coarse copies, the near one in full
        Assert.Equal(aloneTriangles, togetherTriangles);
        int differing = 0, worst = 0;
        for (int i = 0; i < alone.Length; i++)
        {
            int d = Math.Max(Math.Abs(alone[i].R - together[i].R), Math.Max(Math.Abs(alone[i].G - together[i].G), Math.Abs(alone[i].B - together[i].B)));
            worst = Math.Max(worst, d);
            if (d > 12) differing++;
        }
        // a few edge pixels may round the other way; a part misplaced, miscoloured or mislit changes hundreds
        Assert.True(differing < 40, $"{differing} pixels differ by more than 12 (worst {worst}) between the batched figures and their parts drawn alone");
    }

    /// <summary>Counts the figure's parts ahead of the picture and, for the changing case, alters them two frames in.</summary>
    private sealed class Changer : Behaviour
    {
        public MeshRenderer[] parts = [];
        public Mesh? other;
        private int frames;

        protected internal override void Update()
        {
            if (++frames != 2) return;
            // a part takes another mesh, one turns red and glows, one is switched off, one fades
            parts[0].mesh = other;
            parts[1].material = new Material(new Color(1f, 0.3f, 0.2f)) { emission = new Color(0.5f, 0.1f, 0.05f), rimLight = 0.9f };
            parts[2].gameObject.SetActive(false);
            parts[3].opacity = 0.5f;
        }
    }

    private static (Raylib_cs.Color[] pixels, int draws, int triangles) Shot(int quality, bool batched, Change change) => WindowShot.Take(quality, W, H, () =>
    {
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.backgroundColor = Color.Hex("#405060");
        cam.transform.position = new Vector3(0, 2.2f, -6);
        cam.transform.LookAt(new Vector3(0, 1f, 0));
        new GameObject("sun").AddComponent<Light>().transform.rotation = Mathx.Euler(50, 30, 0);
        MeshRenderer.AddTo(new GameObject("floor"), Primitives.Box(30, 0.2f, 30), new Material(Color.Hex("#C8C0B0"))).transform.position = new Vector3(0, -0.1f, 0);
        // a near figure in full detail and a far one small enough for the coarse copies
        var near = Figure(new Vector3(-0.6f, 0, 0), batched);
        Figure(new Vector3(9f, 0, 40f), batched);
        if (change == Change.PartsChanged)
        {
            var c = new GameObject("changer").AddComponent<Changer>();
            c.parts = near;
            c.other = Primitives.Cylinder(0.3f, 0.9f, 16);
        }
    }, (engine, img) =>
    {
        var pixels = new Raylib_cs.Color[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) pixels[y * W + x] = Raylib_cs.Raylib.GetImageColor(img, x, y);
        var renderer = RenderWorld.For(engine).renderer!;
        return (pixels, renderer.LastDrawCalls, renderer.LastDrawnTriangles);
    });

    /// <summary>A little figure of turned, stretched, coloured parts under one root, its parts returned in batch order.</summary>
    private static MeshRenderer[] Figure(Vector3 at, bool batched)
    {
        var root = new GameObject("figure");
        root.transform.position = at;
        root.transform.rotation = Mathx.Euler(0, 25, 0);
        var parts = new List<MeshRenderer>();
        MeshRenderer Part(string name, Transform parent, Mesh mesh, Material mat, Vector3 pos, Vector3 euler, Vector3 scale, bool shadows = true)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = pos;
            go.transform.localRotation = Mathx.Euler(euler);
            go.transform.localScale = scale;
            var r = MeshRenderer.AddTo(go, mesh, mat, shadows);
            parts.Add(r);
            return r;
        }
        var body = Part("body", root.transform, Primitives.Box(0.8f, 1f, 0.5f), new Material(Color.Hex("#3070D0")) { glossiness = 0.3f, rimLight = 0.35f },
            new Vector3(0, 1.4f, 0), new Vector3(10, 0, 15), Vector3.One);
        Part("head", body.transform, Primitives.Sphere(0.3f, 20, 14), new Material(Color.Hex("#F0C090")) { glossiness = 0.6f, rimLight = 0.35f },
            new Vector3(0, 0.85f, 0), new Vector3(0, 40, 0), new Vector3(1.3f, 0.9f, 1f));
        Part("arm", body.transform, Primitives.Capsule(0.12f, 0.8f, 14, 6), new Material(Color.Hex("#20A050")) { emission = new Color(0.2f, 0.05f, 0f), rimLight = 0.35f },
            new Vector3(0.6f, 0, 0), new Vector3(0, 0, 40), Vector3.One);
        Part("leg", root.transform, Primitives.Capsule(0.14f, 0.9f, 14, 6), new Material(Color.Hex("#D04040")) { glossiness = 0.1f },
            new Vector3(-0.2f, 0.5f, 0), new Vector3(-20, 0, 0), new Vector3(1f, 1.2f, 1.6f));
        Part("leg", root.transform, Primitives.Capsule(0.14f, 0.9f, 14, 6), new Material(Color.Hex("#D04040")) { glossiness = 0.1f },
            new Vector3(0.25f, 0.5f, 0), new Vector3(15, 0, 5), Vector3.One);
        // an eye without rim light or a shadow of its own, and a see-through visor that is drawn on its own
        Part("eye", body.transform, Primitives.Sphere(0.07f, 12, 8), new Material(Color.white) { glossiness = 0.8f }, new Vector3(0.12f, 0.9f, -0.25f), Vector3.Zero, Vector3.One, shadows: false);
        Part("visor", body.transform, Primitives.Box(0.5f, 0.15f, 0.1f), new Material(new Color(0.2f, 0.8f, 1f, 0.5f)), new Vector3(0, 0.85f, -0.3f), Vector3.Zero, Vector3.One);
        if (batched) root.AddComponent<MeshBatch>().SetParts(parts);
        return parts.ToArray();
    }
}
