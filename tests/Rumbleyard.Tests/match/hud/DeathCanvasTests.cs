/*
 * Kills the player of a running match and checks the ways out of the death screen: the countdown
 * running out, giving up, paying gold and watching an ad. Match and Dead both start a mode-1 match
 * with a given amount of gold; Match.KillPlayer and Dead then kill the main fighter and wait until
 * the screen is up. From there the screen works in real time while Time.timeScale is 0, so the
 * tests click or tap and let frames pass before they look. DialogKeyTests works by keyboard and
 * pad, and also covers the exit dialog of a match.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;
using Rumbleyard.Tests.Match;

namespace Rumbleyard.Tests.Match.Hud;

/// <summary>The death screen in a running mode-1 match whose player is killed by a hit record.</summary>
public sealed class DeathCanvasTests
{
    private sealed class Match : IDisposable
    {
        public readonly MatchFixture f;
        public readonly DeathCanvas screen;
        public readonly AdController ads;

        public Match(int gold)
        {
            f = new MatchFixture(mode: 1, profile: gd => gd.goldCount = gold, report: true);
            screen = f.canvas.deathCanvas.GetComponent<DeathCanvas>() ?? f.canvas.deathCanvas.AddComponent<DeathCanvas>();
            ads = AdController.For(f.gd).Must("the profile's ad controller");
            f.Run(1.5);
            Assert.True(f.ms.startGame);
        }

        /// <summary>Kills the player and waits until the death screen is up.</summary>
        public void KillPlayer()
        {
            Assert.NotNull(f.ms.mainRP);
            f.Kill(f.ms.mainRP);
            f.Run(1.55);
            Assert.True(f.canvas.deathCanvas.activeSelf);
        }

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void ItFreezesTheGameAndCountsNineToOneInRealTimeThenEndsTheMatch()
    {
        using var m = new Match(gold: 0);
        var old = m.f.ms.mainRP;
        m.KillPlayer();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m.f.ms.haveRevived);
        Assert.False(m.f.canvas.mainCanvas.activeSelf);
        Assert.False(m.screen.endButton.active);
        Assert.False(m.screen.reviveButton2.interactable);

        var seen = new List<string>();
        var endShownAt = "";
        // 600 frames are 10 s, one more than the nine counts need, so a countdown that never ends
        // the match fails the checks below and does not hang the loop.
        for (int frame = 0; frame < 60 * 10 && !m.f.ms.endGame; frame++)
        {
            // A text is kept only when it differs from the last one, so some sixty frames of the
            // same number give one entry, and a skipped number shows as a gap in the list.
            if (seen.Count == 0 || seen[^1] != m.screen.CountTxt.text) seen.Add(m.screen.CountTxt.text);
            if (endShownAt == "" && m.screen.endButton.active) endShownAt = m.screen.CountTxt.text;
            m.f.engine.Tick(1.0 / 60);
        }
        Assert.Equal(new[] { "9", "8", "7", "6", "5", "4", "3", "2", "1" }, seen);
        // 9, 8 and 7 have passed by then, so the player cannot give up in the first three seconds.
        Assert.Equal("6", endShownAt);
        Assert.True(m.f.ms.endGame);
        Assert.False(m.f.canvas.deathCanvas.activeSelf);
        Assert.NotNull(MatchReport.Current);
        // Compared to one decimal, in real time: game time stands still between the two events and
        // could not measure the nine seconds.
        Assert.Equal(9.0, MatchReport.Current.OfKind("death screen end").Single().realTime - MatchReport.Current.OfKind("death screen").Single().realTime, 1);
        Assert.Same(old, m.f.ms.mainRP);
    }

    [Fact]
    public void WithAnAdOnScreenTheCountdownLeavesTheChoiceOpen()
    {
        using var m = new Match(gold: 0);
        m.KillPlayer();
        m.ads.isPlayingAds = true;
        // Ten seconds are more than the whole countdown, so it is the ad flag that must keep the
        // match open.
        m.f.Run(10);
        Assert.True(m.f.canvas.deathCanvas.activeSelf);
        Assert.False(m.f.ms.endGame);
        Assert.True(m.screen.endButton.active);
        m.ads.isPlayingAds = false;
        m.screen.endButton.Click();
        m.f.Run(0.1);
        Assert.True(m.f.ms.endGame);
        Assert.False(m.f.canvas.deathCanvas.activeSelf);
    }

    [Fact]
    public void FiveGoldBuyAReviveAndLeaveNothing()
    {
        using var m = new Match(gold: 5);
        var old = m.f.ms.mainRP;
        m.KillPlayer();
        Assert.True(m.screen.reviveButton2.interactable);
        m.screen.reviveButton2.Click();
        m.f.Run(0.1);
        Assert.Equal(0, m.f.gd.goldCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(m.f.canvas.deathCanvas.activeSelf);
        Assert.True(m.f.canvas.mainCanvas.activeSelf);
        // A revive puts a new fighter in mainRP and does not wake the old one, which is why old is
        // read before the kill.
        Assert.NotSame(old, m.f.ms.mainRP);
        Assert.NotNull(m.f.ms.mainRP);
        Assert.False(m.f.ms.mainRP.isDead);
        // the countdown stopped with the screen: nothing ends the match later
        m.f.Run(10);
        Assert.False(m.f.ms.endGame);
    }

    [Fact]
    public void FourGoldCannotBeClicked()
    {
        using var m = new Match(gold: 4);
        m.KillPlayer();
        Assert.False(m.screen.reviveButton2.interactable);
        // The price of 5 is guarded twice, in the button that is not interactable and in the
        // method itself. Neither call may take the 4 gold or close the screen.
        m.screen.reviveButton2.Click();
        m.screen.GoldRevive(); // even called directly it does not pay with too little gold
        Assert.Equal(4, m.f.gd.goldCount);
        Assert.True(m.f.canvas.deathCanvas.activeSelf);
    }

    [Fact]
    public void AWatchedHouseAdRevives()
    {
        using var m = new Match(gold: 0);
        m.f.Run(9); // the ad cool-down of the run is over
        var old = m.f.ms.mainRP;
        m.KillPlayer();
        m.screen.reviveButton.Click();
        Assert.Equal("revive", m.ads.rewardID);
        m.f.Run(0.1);
        Assert.True(m.ads.isPlayingAds);
        // the house ad can be closed with its reward after 5 real seconds, before the countdown is over
        m.f.Run(6);
        // 6 s cover the 5 s of the ad and still lie within the nine of the countdown, so the
        // closed screen comes from the reward and not from the time running out.
        Assert.False(m.f.canvas.deathCanvas.activeSelf);
        Assert.False(m.f.ms.endGame);
        Assert.NotSame(old, m.f.ms.mainRP);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("", m.ads.rewardID);
        Assert.NotNull(MatchReport.Current);
        Assert.Contains(MatchReport.Current.Events, e => e.kind == "revive" && e.detail == "ad");
    }

    [Fact]
    public void While_the_ads_cool_down_the_ad_revive_counts_to_the_next_in_real_time_then_offers_it()
    {
        using var m = new Match(gold: 0);
        m.KillPlayer();
        m.ads.adsTimer = 3.2f; // an ad closed a moment ago
        m.f.Run(0.05);
        var button = m.f.canvas.deathCanvas.transform.Find("reviveButton").Must("the ad revive").GetComponent<Rumbleyard.Platform.UI.Button>().Must("its button");
        var wait = button.GetComponent<Rumbleyard.Ads.AdWait>().Must("the button's wait");
        var caption = Rumbleyard.Platform.UI.UIFactory.Caption(button).Must("its caption");
        string first = wait.label.text;
        Assert.StartsWith("READY IN ", first);
        Assert.True(wait.label.enabled && wait.bar.enabled);
        Assert.False(caption.enabled);
        // the game stands still behind the screen, the wait counts on
        m.f.Run(2);
        Assert.Equal(0f, Time.timeScale);
        Assert.StartsWith("READY IN ", wait.label.text);
        // A changed text shows that the wait goes on while timeScale is 0; a wait in game time
        // would still show the same words.
        Assert.NotEqual(first, wait.label.text);
        m.ads.adsTimer = AdController.CoolDown;
        m.f.Run(0.05);
        Assert.False(wait.label.enabled);
        Assert.True(caption.enabled);
    }

    [Fact]
    public void AnAdLeftEarlyDoesNotRevive()
    {
        using var m = new Match(gold: 0);
        m.f.Run(9);
        m.KillPlayer();
        m.screen.reviveButton.Click();
        m.f.Run(0.1);
        // The ad is taken from the service and left before its time. The 10 s after it are enough
        // for the rest of the countdown, which must end the match although an ad was asked for.
        m.f.engine.GetSystem<RewardedAdService>().Must("the ad service").Showing.Must("the ad on screen").CloseEarly();
        m.f.Run(10);
        // no reward: the countdown goes on and ends the match
        Assert.True(m.f.ms.endGame);
        Assert.NotNull(MatchReport.Current);
        Assert.Contains(MatchReport.Current.Events, e => e.kind == "death screen end");
    }
}

/// <summary>The match's dialogs answer the keyboard and the pad as well as the mouse.</summary>
public sealed class DialogKeyTests
{
    /// <summary>
    /// Looked up anew on each use, so the taps go to the input system that is current then and not
    /// to one remembered from an earlier fixture.
    /// </summary>
    private static SimulatedInput Keys => InputSystem.Current.Simulated;

    /// <summary>
    /// Taps the names in a text split at spaces. Each is tried as a key first; if it is none, Pad
    /// is cut off and the rest read as a pad button: PadDpadRight gives DpadRight, as Replace minds
    /// the case and leaves the pad in Dpad alone. An unknown name throws.
    /// </summary>
    private static void Press(string what)
    {
        foreach (var k in what.Split(' '))
        {
            if (Enum.TryParse<KeyCode>(k, out var key)) Keys.TapKey(key);
            else Keys.TapPadButton(Enum.Parse<PadButton>(k.Replace("Pad", "")));
        }
    }

    /// <summary>
    /// Hands back a match with the death screen up; the caller owns the fixture and must dispose
    /// it.
    /// </summary>
    private static MatchFixture Dead(int gold)
    {
        var f = new MatchFixture(mode: 1, profile: gd => gd.goldCount = gold, report: true);
        if (f.canvas.deathCanvas.GetComponent<DeathCanvas>() == null) f.canvas.deathCanvas.AddComponent<DeathCanvas>();
        f.Run(1.5);
        Assert.NotNull(f.ms.mainRP);
        f.Kill(f.ms.mainRP);
        f.Run(1.55);
        Assert.True(f.canvas.deathCanvas.activeSelf);
        return f;
    }

    [Theory]
    [InlineData("RightArrow", "Return")]
    [InlineData("D", "KeypadEnter")]
    [InlineData("PadDpadRight", "PadA")]
    public void The_gold_revive_is_chosen_and_taken_without_the_mouse(string choose, string take)
    {
        using var f = Dead(gold: 10);
        var screen = f.canvas.deathCanvas.GetComponent<DeathCanvas>();
        Assert.NotNull(screen);
        Assert.True(screen.reviveButton.chosen); // the free revive comes first
        Press(choose);
        f.engine.Tick(1.0 / 60);
        Assert.True(screen.reviveButton2.chosen);
        Press(take);
        f.engine.Tick(1.0 / 60);
        Assert.Equal(5, f.gd.goldCount);
        Assert.False(f.canvas.deathCanvas.activeSelf);
    }

    [Theory]
    [InlineData("Return")]
    [InlineData("PadA")]
    public void Enter_or_a_asks_for_the_free_revive(string take)
    {
        using var f = Dead(gold: 0);
        Press("RightArrow"); // the gold revive cannot be had: the choice stays
        f.engine.Tick(1.0 / 60);
        Press(take);
        f.engine.Tick(1.0 / 60);
        Assert.NotNull(MatchReport.Current);
        // Exactly one event shows both that the choice stayed on the free revive and that one
        // press asks for it once.
        Assert.Single(MatchReport.Current.OfKind("revive asked"));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("PadB")]
    public void Esc_or_b_gives_up_once_no_thanks_is_there(string back)
    {
        using var f = Dead(gold: 0);
        Press(back);
        f.engine.Tick(1.0 / 60);
        Assert.False(f.ms.endGame); // "NO THANKS" is not up yet
        // 240 frames are 4 s: NO THANKS comes up after about three, and the countdown would end
        // the match by itself only after nine, so the end below comes from the key.
        for (int i = 0; i < 60 * 4; i++) f.engine.Tick(1.0 / 60);
        Press(back);
        f.engine.Tick(1.0 / 60);
        Assert.True(f.ms.endGame);
    }

    // the dialog opens on CONTINUE: Enter goes back to the match unless QUIT was chosen first
    [Theory]
    [InlineData("Return", false)]
    [InlineData("PadA", false)]
    [InlineData("RightArrow Return", true)]
    [InlineData("PadDpadRight PadA", true)]
    [InlineData("Escape", false)]
    [InlineData("PadB", false)]
    public void The_exit_dialog_quits_on_enter_after_choosing_quit_and_goes_back_on_esc(string key, bool quits)
    {
        using var f = new StageFixture(mode: 1, level: 2, report: "-");
        f.Run(0.5);
        var canvas = f.Hud();
        canvas.exitBtn.Click();
        f.engine.Tick(1.0 / 60);
        Assert.NotNull(canvas.exitCanvas);
        Assert.True(canvas.exitCanvas.activeSelf);
        // the button Enter presses is framed, so the keys' choice can be seen
        var chosen = canvas.exitCanvas.GetComponentsInChildren<Rumbleyard.Platform.UI.Button>().Single(b => b.transform.Find("chosen frame") is { } fr && fr.gameObject.activeInHierarchy);
        Assert.Equal("contBtn", chosen.gameObject.name);
        // RightArrow Return taps both keys before the one frame that follows, so within that frame
        // the choice must move before Enter acts on it.
        Press(key);
        f.engine.Tick(1.0 / 60);
        Assert.NotNull(f.report);
        Assert.Equal(quits, f.report.OfKind("exit").Any());
        if (!quits) Assert.False(canvas.exitCanvas.activeSelf);
    }
}
