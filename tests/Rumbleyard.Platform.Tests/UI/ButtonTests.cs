/*
 * Drives buttons with simulated pointer input and checks their listeners, selection state, tint
 * and drawn alpha. Each test places buttons on the shared canvas with ButtonAt, converts a canvas
 * point with Screen and hands it to events, so a button is reached by what lies under that point
 * and not by reference. State is read straight after each call, with no frame run in between.
 */
using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform.Tests.UI;

public class ButtonTests : UITestBase
{
    [Fact]
    public void TapOnButtonRunsHandlersInOrder()
    {
        var b = ButtonAt("Play", canvas.transform, new Vector2(300, 300), new Vector2(200, 80));
        var calls = new List<string>();
        b.onClick.AddListener(() => calls.Add("first"));
        b.onClick.AddListener(() => calls.Add("second"));
        events.Click(Screen(new Vector2(300, 300)));
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void NonInteractableButtonIgnoresClicksAndStillCoversWhatIsBelow()
    {
        // Created first, so it is the earlier sibling and lies under the locked button; its
        // 400x400 area encloses the other's 200x80, so a click at (300, 300) falls inside both.
        var below = ButtonAt("Below", canvas.transform, new Vector2(300, 300), new Vector2(400, 400));
        var b = ButtonAt("Locked", canvas.transform, new Vector2(300, 300), new Vector2(200, 80));
        int clicked = 0, belowClicked = 0;
        b.onClick.AddListener(() => clicked++);
        below.onClick.AddListener(() => belowClicked++);
        b.interactable = false;
        events.Click(Screen(new Vector2(300, 300)));
        // Press goes to the button without a pointer, so the disabled state has to hold here as
        // well as on the click path.
        b.Press();
        Assert.Equal(0, clicked);
        Assert.Equal(0, belowClicked);
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
        Assert.NotEqual(Color.white, b.targetGraphic!.drawColor); // greyed out

        // its caption fades with it
        var caption = UIFactory.Label(b.transform, "Caption", "LOCKED");
        // The caption is added after the button was disabled, so the fade must reach late children
        // too. Single also demands that the caption is drawn exactly once.
        Assert.Equal(b.disabledContentAlpha, ui.DrawList.Single(i => i.graphic == caption).alpha, 3);

        b.interactable = true;
        Assert.Equal(1f, ui.DrawList.Single(i => i.graphic == caption).alpha, 3);
        events.Click(Screen(new Vector2(300, 300)));
        Assert.Equal(1, clicked);

        // a group that switches interaction off disables every button inside it
        var group = b.gameObject.AddComponent<CanvasGroup>();
        // The button's own interactable stays true here, so only the group can keep the count at
        // 1.
        group.interactable = false;
        events.Click(Screen(new Vector2(300, 300)));
        Assert.Equal(1, clicked);
        Assert.Equal(0, belowClicked);
    }

    [Fact]
    public void ReleasingOffTheButtonIsNoClickAndHoverAndPressTint()
    {
        var b = ButtonAt("Play", canvas.transform, new Vector2(300, 300), new Vector2(200, 80));
        int clicked = 0;
        b.onClick.AddListener(() => clicked++);
        var inside = Screen(new Vector2(300, 300));
        events.PointerMove(0, inside);
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        events.PointerDown(0, inside);
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        Assert.NotEqual(b.colors.highlightedColor, b.targetGraphic!.drawColor);
        // The button covers x 200 to 400 and y 260 to 340, so the pointer has left it before the
        // release.
        events.PointerMove(0, Screen(new Vector2(900, 900)));
        events.PointerUp(0, Screen(new Vector2(900, 900)));
        Assert.Equal(0, clicked);
        // Selected, not Normal: the press selected the button, and that outlasts the pointer
        // leaving.
        Assert.Equal(SelectionState.Selected, b.currentSelectionState);
    }

    [Fact]
    public void ClickHandlerErrorsAreReportedAsEngineErrors()
    {
        var b = ButtonAt("Broken", canvas.transform, new Vector2(300, 300), new Vector2(200, 80));
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        var e = Assert.Throws<EngineErrorException>(() => events.Click(Screen(new Vector2(300, 300))));
        // The listener's own exception arrives wrapped, and the message must carry the object's
        // name so that the failing button can be found.
        Assert.Contains("Broken", e.Message);
    }
}
