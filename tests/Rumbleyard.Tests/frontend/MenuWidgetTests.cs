/*
 * Checks small pieces of menu behaviour that need no full game run: close buttons, the version
 * caption, currency labels, a spinning image and the full-screen setting. Except for the caption,
 * which is a plain function, each test creates a profile, puts the parts together by hand or
 * changes state directly, and then steps single frames so the components can react.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Frontend;

public class MenuWidgetTests
{
    [Fact]
    public void A_close_button_without_animation_closes_at_once_with_one_the_panel_stays_until_its_closing_animation_ends()
    {
        using var game = new GameFixture();
        game.CreateProfile();
        var canvas = Canvas.Create("c");
        var plain = UIObjects.Create("plain", canvas.transform).gameObject;
        var b1 = UIFactory.Button(plain.transform, "x", "X", new Vector2(50, 50));
        var c1 = b1.gameObject.AddComponent<CloseButton>();
        c1.panel = plain;

        var animated = UIObjects.Create("animated", canvas.transform).gameObject;
        var card = UIObjects.Create("card", animated.transform).gameObject;
        var anim = card.AddComponent<Animator>();
        var controller = Clips.PanelController();
        // The animated panel is switched off by this behaviour on the closing state, not by the
        // button, so it stays active until the animation gets there.
        controller.GetState("Close").Must("the closing state").AddBehaviour(() => new AnimDestroyPanel());
        anim.runtimeAnimatorController = controller;
        var b2 = UIFactory.Button(card.transform, "x", "X", new Vector2(50, 50));
        var c2 = b2.gameObject.AddComponent<CloseButton>();
        c2.panel = animated;
        c2.anim = anim;
        // Lets the opening animation play out before the button asks for the closing one.
        game.Frames(30);

        b1.Press();
        Assert.False(plain.activeSelf);
        b2.Press();
        game.Frames(2);
        Assert.True(animated.activeSelf); // closing
        game.Frames(40);
        Assert.False(animated.activeSelf);
        // If the animator were still in its closing state, the panel would switch itself off again
        // within these 30 frames.
        animated.SetActive(true); // opens again, with its opening animation
        game.Frames(30);
        Assert.True(animated.activeSelf);
    }

    /// <summary>
    /// The test mark outranks the shorten flag: with test ads both rows give the same short
    /// caption, and only without them does the flag choose between the two forms.
    /// </summary>
    [Theory]
    [InlineData(false, false, "VERSION 2.3.4")]
    [InlineData(false, true, "V2.3.4")]
    [InlineData(true, false, "V2.3.4 [TEST]")]
    [InlineData(true, true, "V2.3.4 [TEST]")]
    public void The_version_label_reads(bool testAds, bool shorten, string text)
        => Assert.Equal(text, AppVersionTxt.Caption("2.3.4", shorten, testAds));

    [Fact]
    public void Currency_labels_follow_the_profile_and_an_image_spins_by_its_rate()
    {
        using var game = new GameFixture();
        var gd = game.CreateProfile();
        var canvas = Canvas.Create("c");
        var gold = UIFactory.Label(canvas.transform, "gold", "", 30).gameObject.AddComponent<GemValue>();
        gold.goldCount = true;
        var gems = UIFactory.Label(canvas.transform, "gems", "", 30).gameObject.AddComponent<GemValue>();
        gems.gemCount = true;
        var spin = UIObjects.Create("spin", canvas.transform).gameObject.AddComponent<UIRotate>();
        spin.z = 90;
        game.Frames(1);
        gd.goldCount = 1234;
        gd.gemCount = 7;
        game.Frames(1);
        Assert.Equal("1234", gold.Must<Text>().text);
        Assert.Equal("7", gems.Must<Text>().text);
        game.Frames(59);
        // At 90 degrees a second a frame turns 1.5 degrees. The test runs 61 frames, which gives
        // 91.5, or 90 if the first one does not turn it, and both lie within the range.
        Assert.InRange(spin.transform.localEulerAngles.Z, 88f, 92f);
    }

    [Fact]
    public void Leaving_full_screen_with_the_keys_is_kept_in_the_setting()
    {
        using var game = new GameFixture();
        var gd = game.CreateProfile();
        game.Frames(2);
        gd.fullScreen = 1;
        // Setting and window agree for one frame first, so that the next frame sees the window
        // drop out of full screen; that change is what gets written back as 0.
        RenderWorld.Current.fullScreen = true; // the window went full screen
        game.Frames(1);
        RenderWorld.Current.fullScreen = false; // F11
        game.Frames(1);
        Assert.Equal(0, gd.fullScreen);
    }
}
