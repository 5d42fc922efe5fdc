/*
 * Drives the fixed, dynamic and floating joysticks through simulated pointers on a UI canvas. Make
 * builds a canvas with a stick area, a background and a handle, and each test then alternates a
 * pointer change with a frame, because the joystick reacts while the engine ticks. Pointers are
 * given in screen pixels and results are read in canvas units, with Screen converting between
 * them. At this scale the canvas measures 1920 by 1080 units.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.InputTests;

/// <summary>Joysticks built on a UI canvas, on a 1280x720 screen (two pixels for three canvas units).</summary>
public class CanvasJoystickTests : IDisposable
{
    private const float Px = 720f / 1080f;
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    private SimulatedInput Sim => Input.simulated;
    private Canvas canvas = null!; // made in the constructor's build

    public CanvasJoystickTests()
    {
        engine.MakeCurrent();
        // Input and UI each hold a screen size of their own; they must agree, or a pointer would
        // land elsewhere on the canvas than the test means.
        Sim.SetScreenSize(1280, 720);
        UISystem.Current.SetScreenSize(1280, 720);
    }

    public void Dispose() => engine.Dispose();

    private void Frame() => engine.Tick(1 / 60.0);

    /// <summary>A joystick filling the lower-left quarter of the canvas, its 200-unit background at (300, 250).</summary>
    private T Make<T>() where T : Joystick, new()
    {
        T? j = null;
        engine.Build(() =>
        {
            canvas ??= Canvas.Create("HUD");
            var area = UIObjects.Create("Stick", canvas.transform);
            area.anchorMin = Vector2.Zero;
            // With a zero sizeDelta the anchors alone set the size: half of 1920 by 1080, so the
            // area spans 960 by 540 units from the lower-left corner.
            area.anchorMax = new Vector2(0.5f, 0.5f);
            area.sizeDelta = Vector2.Zero;
            area.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0);
            var bg = UIObjects.Create("Background", area.transform);
            bg.anchorMin = bg.anchorMax = Vector2.Zero;
            // Half of this width is the joystick's reach, which is why Radius reads 100.
            bg.sizeDelta = new Vector2(200, 200);
            bg.anchoredPosition = new Vector2(300, 250);
            bg.gameObject.AddComponent<Image>().sprite = Sprites.Circle;
            var h = UIObjects.Create("Handle", bg.transform);
            h.sizeDelta = new Vector2(80, 80);
            h.gameObject.AddComponent<Image>().sprite = Sprites.Circle;
            j = area.gameObject.AddComponent<T>();
            j.background = bg.gameObject;
            j.handle = h.gameObject;
        });
        Assert.NotNull(j);
        return j;
    }

    /// <summary>
    /// Turns canvas units into the pixels a pointer is given in: 300 units become 200 pixels.
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(x * Px, y * Px);

    [Fact]
    public void A_fixed_joystick_on_a_canvas_measures_from_its_background_and_moves_its_handle()
    {
        var j = Make<FixedJoystick>();
        Frame();
        Assert.Equal(100f, j.Radius, 3);
        DesktopControlsTests.AssertNear(new Vector2(300, 250), j.RestPosition);
        Sim.SimulatePointer(1, Screen(300, 250));
        Frame();
        Sim.SimulatePointer(1, Screen(350, 250));
        Frame();
        // 50 units from the centre over a radius of 100 gives 0.5, and the handle stands at those
        // same 50 units.
        DesktopControlsTests.AssertNear(new Vector2(0.5f, 0), j.Direction);
        Assert.NotNull(j.handle);
        DesktopControlsTests.AssertNear(new Vector2(50, 0), j.handle.Rect().anchoredPosition);
        Assert.NotNull(j.background);
        DesktopControlsTests.AssertNear(new Vector2(300, 250), j.background.Rect().anchoredPosition);
        Sim.ReleasePointer(1);
        Frame();
        Assert.Equal(Vector2.Zero, j.handle.Rect().anchoredPosition);
    }

    [Fact]
    public void A_dynamic_joystick_on_a_canvas_moves_its_background_to_the_press_and_along_the_drag()
    {
        var j = Make<DynamicJoystick>();
        Frame();
        Assert.NotNull(j.background);
        Assert.False(j.background.activeSelf);
        Sim.SimulatePointer(0, Screen(500, 400));
        Frame();
        Assert.True(j.background.activeSelf);
        DesktopControlsTests.AssertNear(new Vector2(500, 400), j.background.Rect().anchoredPosition);
        // 300 units right of the press with a reach of 100: the background follows by the other
        // 200, from 500 to 700, while the handle stays at the rim.
        Sim.SimulatePointer(0, Screen(800, 400));
        Frame();
        DesktopControlsTests.AssertNear(new Vector2(700, 400), j.background.Rect().anchoredPosition);
        DesktopControlsTests.AssertNear(new Vector2(1, 0), j.Direction);
        Assert.NotNull(j.handle);
        DesktopControlsTests.AssertNear(new Vector2(100, 0), j.handle.Rect().anchoredPosition);
        Sim.ReleasePointer(0);
        Frame();
        Assert.False(j.background.activeSelf);
        // Once released, the background is hidden again and also returns to its resting place, so
        // the last press leaves no trace.
        DesktopControlsTests.AssertNear(new Vector2(300, 250), j.background.Rect().anchoredPosition);
    }

    [Fact]
    public void Presses_outside_its_rectangle_or_on_a_button_above_it_leave_the_joystick_alone()
    {
        var j = Make<FloatingJoystick>();
        engine.Build(() =>
        {
            var b = UIFactory.Button(canvas.transform, "Jump", "JUMP", new Vector2(200, 200));
            var r = b.gameObject.Rect();
            r.anchorMin = r.anchorMax = Vector2.Zero;
            r.anchoredPosition = new Vector2(700, 300);
        });
        Frame();
        Sim.SimulatePointer(1, Screen(1200, 300)); // right half of the canvas
        // This point lies inside the 960 by 540 area, so only the button can keep the press from
        // the joystick.
        Sim.SimulatePointer(2, Screen(700, 300));  // on the button
        Frame();
        Assert.False(j.isHeld);
        Sim.SimulatePointer(3, Screen(200, 300));
        Frame();
        Assert.True(j.isHeld);
        // Pointers 1 and 2 are still down, yet the joystick belongs to the one that began on its
        // free area.
        Assert.Equal(3, j.heldBy);
    }
}
