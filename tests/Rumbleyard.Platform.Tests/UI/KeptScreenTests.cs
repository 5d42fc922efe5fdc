using System.Numerics;
using Rumbleyard.Platform.Desktop;
using Rumbleyard.Platform.Tests.Rendering;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

/// <summary>
/// Over a still 3D view the interface is drawn again only where it or the picture under it changed: what
/// the screen shows must stay what drawing everything gives, frame for frame, whatever changes (a caption,
/// a tint, a move, a fade, a panel brought to the front, a list scrolled), and a list's rows out of its
/// view are not drawn at all.
/// </summary>
[Collection("Window")]
public class KeptScreenTests
{
    // frames at which the two runs' screens are compared, and what changed in that very frame
    private static readonly (int frame, string after)[] Checks =
    [
        (8, "the first frames over a still camera, a cube swaying behind a dimmed card"),
        (12, "a button's caption changed"),
        (14, "a button tinted as the pointer would"),
        (16, "a badge moved across the card"),
        (18, "a label switched off"),
        (20, "the card faded a little"),
        (21, "the card shown whole again"),
        (22, "a panel brought in front of the card"),
        (24, "the list scrolled"),
        (25, "a row's caption changed (rows are drawn from kept pictures)"),
        (26, "the badge switched on again over the list"),
        (27, "a row tinted as the pointer would"),
        (30, "the camera moved on frame 29, then the list scrolled back"),
        (33, "three frames after the camera stopped"),
    ];

    [WindowFact]
    public void KeptScreensMatchWholeRedraws()
    {
        var r = Run();
        foreach (var (frame, after) in Checks)
        {
            var a = r.kept[frame];
            var b = r.whole[frame];
            int differing = WindowPixels.Differing(a, b, out int worst);
            Assert.True(differing <= 8, $"after {after} (frame {frame}) {differing / 4} pixels differ from drawing everything (worst by {worst})");
        }
        // the point of it: with only the cube moving, a small part of the screen is drawn again
        Assert.InRange(r.shares[10], 0.01f, 0.6f);
        Assert.Equal(1f, r.shares[30]);
    }

    [WindowFact]
    public void RowsOutOfAListsViewAreNotDrawnUntilScrolledIn()
    {
        var r = Run();
        // the last row starts out of the list's view; the list scrolls down to it on frame 23
        Assert.True(r.lastRowDrawn[22] < 0, "a row out of the list's view was drawn");
        Assert.Equal(23, r.lastRowDrawn[23]);
        Assert.Equal(22, r.firstRowDrawn[22]);
        Assert.True(r.firstRowDrawn[23] < 23, "a row scrolled out of the list's view was drawn");
    }

    // boxes to draw again: apart, overlapping, one inside another, crossing, touching, more than are kept apart
    [Theory]
    [InlineData("0,0,10,10 20,20,30,30")]
    [InlineData("0,0,10,10 5,5,15,15")]
    [InlineData("0,0,40,40 10,10,20,20")]
    [InlineData("0,10,40,20 10,0,20,40 5,5,35,12")]
    [InlineData("0,0,10,10 10,0,20,10")]
    [InlineData("0,0,9,9 11,11,20,20 22,0,30,8 0,22,8,30 40,40,50,50 60,0,70,9 0,60,9,70 33,33,37,37")]
    public void BoxesCutApartCoverTheSamePixelsOnce(string given)
    {
        var kept = new KeptScreen();
        var boxes = given.Split(' ').Select(b => b.Split(',').Select(int.Parse).ToArray()).Select(v => new StillView.ScreenBox(v[0], v[1], v[2], v[3])).ToList();
        foreach (var b in boxes) kept.Add(b);
        var merged = kept.boxes.ToList();
        kept.MakeDisjoint();
        for (int y = 0; y < 72; y++)
            for (int x = 0; x < 72; x++)
            {
                int times = kept.boxes.Count(b => In(b, x, y));
                // every pixel asked for is drawn once, none twice, and none outside what the merged boxes hold
                Assert.True(times <= 1, $"pixel {x},{y} is in {times} pieces");
                if (boxes.Any(b => In(b, x, y))) Assert.True(times == 1, $"pixel {x},{y} asked for is in no piece");
                if (times == 1) Assert.True(merged.Any(b => In(b, x, y)), $"pixel {x},{y} was not asked for");
            }
    }

    private static bool In(StillView.ScreenBox b, int x, int y) => x >= b.x0 && x < b.x1 && y >= b.y0 && y < b.y1;

    private sealed record Result(Dictionary<int, byte[]> kept, Dictionary<int, byte[]> whole, Dictionary<int, float> shares,
        Dictionary<int, long> firstRowDrawn, Dictionary<int, long> lastRowDrawn);

    private static Result Run()
    {
        var engine = new Rumbleyard.Platform.Engine(new EngineOptions { Headless = false, RethrowErrors = true });
        using var _ = engine;
        engine.MakeCurrent();
        QualitySettings.qualityLevel = QualitySettings.Normal;
        var renderer = engine.AddSystem(new SceneRenderer());
        renderer.still.bandCount = 0;
        var ui = UISystem.Get(engine);
        ui.readInput = false;
        var kept = new Dictionary<int, byte[]>();
        var whole = new Dictionary<int, byte[]>();
        var shares = new Dictionary<int, float>();
        var first = new Dictionary<int, long>();
        var last = new Dictionary<int, long>();
        Text firstRow = null!, lastRow = null!;
        Button changing = null!;
        engine.Build(() =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = Color.Hex("#4a6fa5");
            cam.skyGradient = 0f;
            cam.transform.position = new Vector3(0, 5, -9);
            cam.transform.LookAt(new Vector3(0, 0.5f, 0));
            new GameObject("sun").AddComponent<Light>().transform.rotation = Mathx.Euler(50, -30, 0);
            MeshRenderer.AddTo(new GameObject("floor"), Primitives.Box(12, 0.2f, 8), new Material(Color.white)).transform.position = new Vector3(0, -0.1f, 0);
            var swaying = MeshRenderer.AddTo(new GameObject("swaying"), Primitives.Cube(1), new Material(Color.red));

            var canvas = Canvas.Create("Canvas");
            // a dimmed screen under a card, as a settings page has: drawn twice over anywhere, it shows darker
            var dim = UIFactory.Panel(canvas.transform, "Dim", new Color(0, 0, 0, 0.5f), 0);
            dim.rectTransform.Stretch();
            var card = UIFactory.Panel(canvas.transform, "Card", new Color(0.15f, 0.17f, 0.25f, 0.92f));
            card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 700), Vector2.Zero);
            var group = card.gameObject.AddComponent<CanvasGroup>();
            var button = UIFactory.Button(card.transform, "Play", "PLAY", new Vector2(360, 110), Color.Hex("#ffc23d"));
            button.gameObject.Rect().Place(new Vector2(0.5f, 1f), new Vector2(360, 110), new Vector2(-200, -100));
            var label = UIFactory.Label(card.transform, "Label", "FREE FOR ALL", 40);
            label.outlineWidth = 3;
            label.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(400, 60), new Vector2(220, -100));
            var list = UIFactory.ScrollList(card.transform, "List", new Vector2(800, 400));
            list.gameObject.Rect().anchoredPosition = new Vector2(0, -120);
            list.movementType = ScrollRect.MovementType.Clamped;
            for (int i = 0; i < 12; i++)
            {
                var row = UIFactory.Button(list.content!.transform, "Row" + i, "ROW " + (i + 1), new Vector2(700, 90));
                row.gameObject.AddComponent<LayoutElement>().preferredHeight = 90;
                row.gameObject.AddComponent<CachedGroup>();
                if (i == 0) firstRow = row.Caption()!;
                if (i == 11) lastRow = row.Caption()!;
                if (i == 10) changing = row;
            }
            var badge = UIFactory.Panel(canvas.transform, "Badge", Color.Hex("#e84a4a"), 30);
            badge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(380, 300));
            // a round glow of rays spinning behind the card, as behind a menu's main button: redrawn within its circle
            var glow = UIObjects.Create("Glow", canvas.transform).gameObject.AddComponent<Image>();
            glow.sprite = Sprites.FromPixels(64, 64, (x, y) =>
            {
                var d = new Vector2(x + 0.5f - 32, y + 0.5f - 32);
                float ray = MathF.Max(0, MathF.Cos(MathF.Atan2(d.Y, d.X) * 5));
                return new Color(1, 0.85f, 0.3f, ray * Math.Clamp(1 - d.Length() / 31f, 0, 1));
            });
            glow.rectTransform.Place(new Vector2(1f, 1f), new Vector2(520, 520), new Vector2(-200, -200));
            glow.transform.SetAsFirstSibling();
            var front = UIFactory.Panel(canvas.transform, "Front", Color.Hex("#3a8f5a"));
            front.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200), new Vector2(-420, -200));
            front.transform.SetAsFirstSibling();

            var script = cam.gameObject.AddComponent<FrameScript>();
            script.act = f =>
            {
                swaying.transform.position = new Vector3(MathF.Sin(f * 0.4f) * 0.8f, 1.5f + MathF.Sin(f * 0.7f) * 0.3f, 0);
                swaying.transform.rotation = Mathx.Euler(0, f * 9f, f * 4f);
                glow.transform.localEulerAngles = new Vector3(0, 0, f * 7f);
                if (f == 12) button.Caption()!.text = "PLAY NOW";
                if (f == 14) button.image!.color = Color.Hex("#ff8a3d");
                if (f == 16) badge.rectTransform.anchoredPosition = new Vector2(-300, 250);
                if (f == 18) label.gameObject.SetActive(false);
                if (f == 20) group.alpha = 0.8f;
                if (f == 21) group.alpha = 1f; // a fading card is drawn layer by layer; its rows come from their pictures again
                if (f == 22) front.transform.SetAsLastSibling();
                if (f == 23) list.verticalNormalizedPosition = 0f;
                if (f == 24) badge.gameObject.SetActive(false);
                if (f == 25) changing.Caption()!.text = "ROW 11 NEW";
                if (f == 27) changing.image!.color = Color.Hex("#8fd0ff");
                if (f == 26) { badge.gameObject.SetActive(true); badge.rectTransform.anchoredPosition = new Vector2(0, -100); }
                if (f == 29) cam.transform.position = new Vector3(0.5f, 5.2f, -9f);
                if (f == 30) list.verticalNormalizedPosition = 1f;
            };
        });
        engine.AddSystem(new Grab(engine, ui, kept, whole, shares, () => (firstRow.lastDrawnFrame, lastRow.lastDrawnFrame), first, last));
        int rc = DesktopLoop.Run(engine, new DesktopOptions { Width = 480, Height = 270, Unpaced = true, MaxFrames = 34 });
        Assert.Equal(0, rc);
        return new Result(kept, whole, shares, first, last);
    }

    /// <summary>Reads the window's pixels once the interface is drawn, then again with all of it drawn over the kept picture.</summary>
    private sealed class Grab(Rumbleyard.Platform.Engine engine, UISystem ui, Dictionary<int, byte[]> kept, Dictionary<int, byte[]> whole,
        Dictionary<int, float> shares, Func<(long, long)> rows, Dictionary<int, long> first, Dictionary<int, long> last) : IRenderSystem
    {
        public int RenderOrder => 1000;

        public void OnRender(Rumbleyard.Platform.Engine e)
        {
            int f = (int)engine.Time.frameCount;
            shares[f] = ui.LastRedrawnShare;
            (first[f], last[f]) = rows();
            if (!Checks.Any(c => c.frame == f)) return;
            (kept[f], whole[f]) = WindowPixels.KeptAndWhole(ui);
        }
    }
}
