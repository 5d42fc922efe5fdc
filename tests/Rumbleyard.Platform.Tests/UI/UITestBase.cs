using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

/// <summary>A headless engine with a screen of a chosen size and one canvas to build on.</summary>
public abstract class UITestBase : IDisposable
{
    protected readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    protected readonly UISystem ui;
    protected Canvas canvas = null!;

    protected UITestBase(int width = 1920, int height = 1080)
    {
        engine.MakeCurrent();
        ui = UISystem.Get(engine);
        ui.SetScreenSize(width, height);
        ui.readInput = false; // these tests drive the UI's entry points themselves
        engine.Build(() => canvas = Canvas.Create("Canvas"));
    }

    public void Dispose() => engine.Dispose();

    protected EventSystem events => ui.events;

    /// <summary>A child element anchored at one point of its parent, with a size and offset in canvas units.</summary>
    protected static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = UIObjects.Create(name, parent);
        rt.Place(anchor, size, position);
        return rt;
    }

    /// <summary>An image centred at a canvas point (relative to its parent's lower-left corner).</summary>
    protected Image ImageAt(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        Image img = null!;
        engine.Build(() =>
        {
            var rt = Element(name, parent, Vector2.Zero, size, centre);
            rt.pivot = new Vector2(0.5f, 0.5f);
            img = rt.gameObject.AddComponent<Image>();
        });
        return img;
    }

    /// <summary>A button with an image, centred at a canvas point.</summary>
    protected Button ButtonAt(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var img = ImageAt(name, parent, centre, size);
        Button b = null!;
        engine.Build(() => b = img.gameObject.AddComponent<Button>());
        return b;
    }

    /// <summary>Screen pixels (y up) of a canvas point.</summary>
    protected Vector2 Screen(Vector2 canvasPoint) => canvas.CanvasToScreen(canvasPoint);
}
