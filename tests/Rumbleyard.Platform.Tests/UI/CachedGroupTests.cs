using System.Numerics;
using Rumbleyard.Platform.Desktop;
using Rumbleyard.Platform.Tests.Rendering;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

/// <summary>
/// A button drawn from its kept picture shows what its parts show now, whatever changes at once: a marker with
/// a tick moved onto it or off it, brought to the front, its caption, its tint, a lock and a price switched on.
/// </summary>
[Collection("Window")]
public class CachedGroupTests
{
    // frames at which the kept screen is compared with everything drawn, and what changed in that very frame
    private static readonly (int frame, string after)[] Checks =
    [
        (8, "the first frames, a marker with its tick on the first button and a frame over it"),
        (12, "the first button's caption changed as the marker and the frame were brought to the front again"),
        (14, "the marker moved to the second button"),
        (16, "the marker's tick switched off and the second button tinted"),
        (18, "the tick on again, the third button's lock and price switched on"),
        (20, "the marker back on the first button, on top of the frame"),
    ];

    [WindowFact]
    public void KeptButtonPicturesFollowEveryPartThatChanges()
    {
        var engine = new Rumbleyard.Platform.Engine(new EngineOptions { Headless = false, RethrowErrors = true });
        using var _ = engine;
        engine.MakeCurrent();
        var renderer = engine.AddSystem(new SceneRenderer());
        renderer.still.bandCount = 0;
        var ui = UISystem.Get(engine);
        ui.readInput = false;
        var kept = new Dictionary<int, byte[]>();
        var whole = new Dictionary<int, byte[]>();
        var made = new Dictionary<int, int>();
        var buttons = new Button[3];
        engine.Build(() =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = Color.Hex("#4a6fa5");
            cam.transform.position = new Vector3(0, 5, -9);
            cam.transform.LookAt(Vector3.Zero);
            MeshRenderer.AddTo(new GameObject("floor"), Primitives.Box(12, 0.2f, 8), new Material(Color.white));
            var canvas = Canvas.Create("Canvas");
            Text? price = null;
            GameObject? lockCover = null;
            for (int i = 0; i < 3; i++)
            {
                var b = UIFactory.Button(canvas.transform, "Item" + i, "LV 0", new Vector2(240, 240), Color.Hex("#5a5a5a"));
                b.gameObject.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(240, 240), new Vector2(-300 + i * 300, 0));
                b.gameObject.AddComponent<CachedGroup>();
                buttons[i] = b;
                if (i != 2) continue;
                var cover = UIFactory.Panel(b.transform, "Lock", new Color(0, 0, 0, 0.6f), 12);
                cover.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(220, 60), new Vector2(0, 40));
                price = UIFactory.Label(cover.transform, "Price", "", 36);
                price.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 50), Vector2.Zero);
                lockCover = cover.gameObject;
                lockCover.SetActive(false);
            }
            // the gold frame round the item looked at and the green marker with its tick round the item in use
            var frame = UIFactory.Panel(canvas.transform, "Picker", Color.Hex("#ffc23d"), 0);
            var marker = UIFactory.Panel(canvas.transform, "Picked", Color.Hex("#3ac46a"), 0);
            var tick = UIFactory.Panel(marker.transform, "Tick", Color.Hex("#3ac46a"), 20);
            tick.rectTransform.Place(new Vector2(1f, 1f), new Vector2(46, 46), new Vector2(-30, -30));
            void Mark(Image m, Button on, Vector2 size)
            {
                m.transform.SetParent(on.transform, false);
                m.rectTransform.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
                m.transform.SetAsLastSibling();
                m.gameObject.SetActive(true);
            }
            Mark(marker, buttons[0], new Vector2(250, 250));
            Mark(frame, buttons[0], new Vector2(260, 40));

            var script = cam.gameObject.AddComponent<FrameScript>();
            script.act = f =>
            {
                if (f == 12)
                {
                    buttons[0].Caption()!.text = "LV 1";
                    Mark(marker, buttons[0], new Vector2(250, 250));
                    Mark(frame, buttons[0], new Vector2(260, 40));
                }
                if (f == 14) Mark(marker, buttons[1], new Vector2(250, 250));
                if (f == 16) { tick.gameObject.SetActive(false); buttons[1].image!.color = Color.Hex("#8fd0ff"); }
                if (f == 18) { tick.gameObject.SetActive(true); lockCover!.SetActive(true); price!.text = "20"; }
                if (f == 20) Mark(marker, buttons[0], new Vector2(250, 250));
            };
        });
        engine.AddSystem(new Grab(engine, ui, kept, whole, () => buttons[0].GetComponent<CachedGroup>()!.made, made));
        int rc = DesktopLoop.Run(engine, new DesktopOptions { Width = 480, Height = 270, Unpaced = true, MaxFrames = 22 });
        Assert.Equal(0, rc);
        foreach (var (frame, after) in Checks)
        {
            int differing = WindowPixels.Differing(kept[frame], whole[frame], out int worst);
            Assert.True(differing <= 8, $"after {after} (frame {frame}) {differing / 4} pixels differ from drawing everything (worst by {worst})");
        }
        // the picture is kept while nothing in the button changes, and made again when something does
        Assert.Equal(made[10], made[11]);
        Assert.True(made[12] > made[11], "the first button's picture was made again for its new caption");
    }

    /// <summary>Reads the window's pixels once the interface is drawn, then again with all of it drawn over the kept picture.</summary>
    private sealed class Grab(Rumbleyard.Platform.Engine engine, UISystem ui, Dictionary<int, byte[]> kept, Dictionary<int, byte[]> whole,
        Func<int> made, Dictionary<int, int> madeAt) : IRenderSystem
    {
        public int RenderOrder => 1000;

        public void OnRender(Rumbleyard.Platform.Engine e)
        {
            int f = (int)engine.Time.frameCount;
            madeAt[f] = made();
            if (!Checks.Any(c => c.frame == f)) return;
            (kept[f], whole[f]) = WindowPixels.KeptAndWhole(ui);
        }
    }
}
