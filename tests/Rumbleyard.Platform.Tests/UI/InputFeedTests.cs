/*
 * Feeds scripted fingers, mouse moves and keys into the engine's simulated input and checks that
 * they arrive at the widgets. The base class switches input reading off, and the constructor here
 * switches it on again, so the UI takes its events from the input system and not from direct
 * calls. Every step has the same shape: change the simulated state, tick the engine for one frame
 * so that the UI reads it, then assert.
 */
using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

/// <summary>The UI reads the game's input each frame: scripted fingers, the mouse and typed keys reach the widgets.</summary>
public class InputFeedTests : UITestBase
{
    private SimulatedInput sim => InputSystem.For(engine).Simulated;

    public InputFeedTests() => ui.readInput = true;

    [Fact]
    public void FingersAndTheMouseClickButtonsThroughTheGameInput()
    {
        var b = ButtonAt("Play", canvas.transform, new Vector2(300, 300), new Vector2(200, 80));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var at = Screen(new Vector2(300, 300));

        sim.SimulatePointer(0, at);
        engine.Tick(1 / 60.0);
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        sim.ReleasePointer(0);
        // The click is counted on release, in the frame that sees the finger lifted, so press and
        // release need a tick each.
        engine.Tick(1 / 60.0);
        Assert.Equal(1, clicks);

        sim.SimulatePointer(4, at); // a second finger
        engine.Tick(1 / 60.0);
        sim.ReleasePointer(4);
        engine.Tick(1 / 60.0);
        Assert.Equal(2, clicks);

        // the mouse hovering highlights without clicking
        var other = ButtonAt("Other", canvas.transform, new Vector2(800, 300), new Vector2(200, 80));
        sim.SimulateMousePosition(Screen(new Vector2(800, 300)));
        engine.Tick(1 / 60.0);
        Assert.Equal(SelectionState.Highlighted, other.currentSelectionState);
        sim.SimulateMousePosition(Screen(new Vector2(900, 900)));
        engine.Tick(1 / 60.0);
        Assert.Equal(SelectionState.Normal, other.currentSelectionState);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TypedTextAndEnterReachTheFocusedField()
    {
        InputField field = null!;
        engine.Build(() =>
        {
            field = UIFactory.InputField(canvas.transform, "Name", new Vector2(500, 70));
            field.rectTransform().Place(Vector2.Zero, new Vector2(500, 70), new Vector2(300, 300));
        });
        string? ended = null;
        field.onEndEdit.AddListener(s => ended = s);
        sim.SimulatePointer(0, Screen(new Vector2(500, 335)));
        engine.Tick(1 / 60.0);
        sim.ReleasePointer(0);
        // The text is queued for the same frame as the release, so the field must already take
        // text in the frame in which the finger lifts. Backspace then removes the last letter of
        // ROOKIE, and Return hands over ROOKI.
        sim.SimulateText("ROOKIE");
        engine.Tick(1 / 60.0);
        sim.TapKey(KeyCode.Backspace);
        engine.Tick(1 / 60.0);
        sim.TapKey(KeyCode.Return);
        engine.Tick(1 / 60.0);
        Assert.Equal("ROOKI", ended);
    }
}
