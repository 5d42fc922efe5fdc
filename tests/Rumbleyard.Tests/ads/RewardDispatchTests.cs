/*
 * Checks what RewardDispatch.Run does with the controller's rewardID inside a running match:
 * nothing for an empty id, only the sound for an unknown one, and a new fighter for a revive
 * unless the match is over. Each test gets a started match from Match, sets the id by hand, calls
 * Run and reads the match's state.
 */
using Rumbleyard.Platform;
using Rumbleyard.Tests.Match;

namespace Rumbleyard.Tests.Ads;

public class RewardDispatchTests
{
    /// <summary>
    /// Hands the fixture over undisposed; each caller owns it and releases it through its using.
    /// </summary>
    private static (MatchFixture f, AdController ads) Match()
    {
        var f = new MatchFixture(mode: 1, profile: gd =>
        {
            gd.au = gd.gameObject.AddComponent<AudioSource>();
            gd.notification = [SoundSynth.Silence("a", 0.1f), SoundSynth.Silence("b", 0.1f), SoundSynth.Tone("reward", 660, 0.5f)];
        }, report: true);
        var ads = AdController.For(f.gd).Must("the profile's ad controller");
        f.Run(1.5);
        return (f, ads);
    }

    [Fact]
    public void AnEmptyIdPlaysNothingAndPaysNothing()
    {
        var (f, ads) = Match();
        using var _ = f;
        ads.rewardID = "";
        RewardDispatch.Run(ads);
        Assert.NotNull(f.gd.au);
        Assert.False(f.gd.au.isPlaying);
        Assert.NotNull(f.game.report);
        Assert.DoesNotContain(f.game.report.Events, e => e.kind == "reward paid");
    }

    [Fact]
    public void AnUnknownIdOnlyPlaysTheSoundAndIsCleared()
    {
        var (f, ads) = Match();
        using var _ = f;
        ads.rewardID = "nothingLikeThis";
        RewardDispatch.Run(ads);
        Assert.NotNull(f.gd.au);
        Assert.True(f.gd.au.isPlaying);
        Assert.Equal("", ads.rewardID);
        Assert.False(f.ms.haveRevived);
    }

    [Fact]
    public void ReviveBringsThePlayerBackAndHidesTheDeathScreen()
    {
        var (f, ads) = Match();
        using var _ = f;
        var old = f.ms.mainRP;
        Assert.NotNull(old);
        f.Kill(old);
        // The death screen has to be up first, or finding it hidden after the revive would prove
        // nothing.
        f.Run(1.6);
        Assert.True(f.canvas.deathCanvas.activeSelf);
        ads.rewardID = "revive";
        RewardDispatch.Run(ads);
        f.Run(0.1);
        Assert.False(f.canvas.deathCanvas.activeSelf);
        // Reviving replaces the fighter, so mainRP must be another object than the one killed.
        Assert.NotSame(old, f.ms.mainRP);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ReviveAfterTheEndDoesNothing()
    {
        var (f, ads) = Match();
        using var _ = f;
        var player = f.ms.mainRP;
        f.ms.ForceEndgame();
        f.Run(0.1);
        Assert.True(f.ms.endGame);
        ads.rewardID = "revive";
        RewardDispatch.Run(ads);
        f.Run(0.1);
        Assert.Same(player, f.ms.mainRP);
        // The id is used up even though nobody was revived.
        Assert.Equal("", ads.rewardID);
    }

    [Fact]
    public void TheTableNamesEachIdOnce()
    {
        var ids = RewardDispatch.Table.Select(r => r.id).ToList();
        Assert.Contains("revive", ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
