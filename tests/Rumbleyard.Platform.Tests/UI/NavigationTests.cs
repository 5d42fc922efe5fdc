using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

/// <summary>Menus driven by the arrow keys or a pad: the choice moves to the nearest control that way.</summary>
public class NavigationTests : UITestBase
{
    private readonly Button play, shop, settings, quit;
    private readonly List<string> clicks = new();

    public NavigationTests()
    {
        // PLAY  SHOP  SETTINGS
        //       QUIT
        play = ButtonAt("Play", canvas.transform, new Vector2(400, 800), new Vector2(200, 80));
        shop = ButtonAt("Shop", canvas.transform, new Vector2(700, 800), new Vector2(200, 80));
        settings = ButtonAt("Settings", canvas.transform, new Vector2(1000, 800), new Vector2(200, 80));
        quit = ButtonAt("Quit", canvas.transform, new Vector2(700, 500), new Vector2(200, 80));
        foreach (var b in new[] { play, shop, settings, quit }) b.onClick.AddListener(() => clicks.Add(b.name));
        events.navigation = true;
    }

    [Fact]
    public void ArrowsMoveBetweenNeighboursAndSubmitPresses()
    {
        events.Navigate(new Vector2(1, 0)); // nothing chosen yet: the top-left control
        Assert.Equal(play.gameObject, events.currentSelectedGameObject);
        Assert.Equal(SelectionState.Highlighted, play.currentSelectionState);
        events.Navigate(new Vector2(1, 0));
        Assert.Equal(shop.gameObject, events.currentSelectedGameObject);
        events.Navigate(new Vector2(0, -1));
        Assert.Equal(quit.gameObject, events.currentSelectedGameObject);
        events.Navigate(new Vector2(0, -1)); // nothing further down: stays
        Assert.Equal(quit.gameObject, events.currentSelectedGameObject);
        events.Submit();
        Assert.Equal(new[] { "Quit" }, clicks);

        // controls that cannot be pressed are skipped
        settings.interactable = false;
        events.Navigate(new Vector2(0, 1));
        events.Navigate(new Vector2(1, 0));
        Assert.Equal(shop.gameObject, events.currentSelectedGameObject);
    }

    [Fact]
    public void KeysAndThePadReachTheMenuThroughTheGameInput()
    {
        ui.readInput = true;
        var sim = InputSystem.For(engine).Simulated;
        void Frames() { engine.Tick(1 / 60.0); engine.Tick(1 / 60.0); } // the press, then the release
        sim.TapKey(KeyCode.RightArrow);
        Frames();
        sim.TapKey(KeyCode.RightArrow);
        Frames();
        Assert.Equal(shop.gameObject, events.currentSelectedGameObject);
        sim.padConnected = true;
        sim.TapPadButton(PadButton.DpadRight);
        Frames();
        sim.TapPadButton(PadButton.A);
        Frames();
        Assert.Equal(new[] { "Settings" }, clicks);

        // in a match the keys move the fighter instead
        events.navigation = false;
        sim.TapKey(KeyCode.LeftArrow);
        Frames();
        Assert.Equal(settings.gameObject, events.currentSelectedGameObject);
    }
}
