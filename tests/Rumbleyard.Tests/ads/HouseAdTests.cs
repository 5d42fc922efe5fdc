/*
 * Runs the ad controller against the desktop ad service and checks loading, paying, leaving early,
 * the ways of closing and recovery from a failed load. The constructor builds a profile, takes its
 * controller and replaces the dispatch with one that notes the reward id in paid, so a payout
 * shows without its effects on a game. The tests then ask for an ad and step the engine through
 * its countdown.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Ads;

/// <summary>The ad controller on the desktop's own ad service, as a headless run has it.</summary>
public sealed class HouseAdTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly GameFixture game = new();
    private Engine engine => game.engine;
    private readonly List<string> paid = new();
    private AdController ads = null!; // made in the constructor's build

    public HouseAdTests()
    {
        engine.MakeCurrent();
        engine.Build(() =>
        {
            var profile = new GameObject("GameData");
            var gd = profile.AddComponent<GameData>();
            ads = AdController.For(gd).Must("the profile's ad controller");
            // Clears the id once it is noted, so an id still standing in rewardID means that
            // nothing was paid.
            ads.dispatch = a => { paid.Add(a.rewardID); a.rewardID = ""; };
        });
        engine.Tick(0);
    }

    public void Dispose() => game.Dispose();

    private RewardedAdService Service => engine.GetSystem<RewardedAdService>().Must("the ad service");

    [Fact]
    public void TheControllerIsTheProfilesAndLoadsAHouseAd()
    {
        Assert.NotNull(GameData.gameData);
        Assert.Same(ads, GameData.gameData.adsManager);
        Assert.Same(ads, AdController.For(GameData.gameData));
        engine.RunSeconds(2, Frame);
        Assert.NotNull(ads.rewardedAd);
        Assert.True(ads.rewardedAd.IsLoaded());
    }

    [Fact]
    public void AWatchedHouseAdPaysAndTheNextOneLoads()
    {
        engine.RunSeconds(10.2, Frame);
        ads.PlayRewardedAds("revive");
        engine.Tick(Frame);
        Assert.True(ads.isPlayingAds);
        Assert.True(AudioListener.pause); // the game is silent under the ad
        Assert.NotNull(Service.Showing);
        // Four seconds fall short of the countdown's end and the next 1.5 pass it, so the payout
        // is checked on both sides. Nobody closes the ad here; it goes by itself.
        engine.RunSeconds(4, Frame);
        Assert.Empty(paid); // the countdown is still running
        engine.RunSeconds(1.5, Frame);
        Assert.Equal(new[] { "revive" }, paid);
        Assert.False(ads.isPlayingAds);
        Assert.False(AudioListener.pause);
        Assert.Null(Service.Showing);
        engine.RunSeconds(2, Frame);
        Assert.NotNull(ads.rewardedAd);
        Assert.True(ads.rewardedAd.IsLoaded());
    }

    [Fact]
    public void AHouseAdLeftEarlyPaysNothing()
    {
        engine.RunSeconds(10.2, Frame);
        ads.PlayRewardedAds("revive");
        engine.Tick(Frame);
        Assert.NotNull(Service.Showing);
        Service.Showing.CloseEarly();
        engine.RunSeconds(1, Frame);
        Assert.Empty(paid);
        Assert.False(ads.isPlayingAds);
        // The id is still there because the dispatch, which would have cleared it, did not run.
        Assert.Equal("revive", ads.rewardID);
    }

    public enum Way { EscBeforeTheEnd, PadBBeforeTheEnd, EnterWhenReady, PadAWhenReady, CloseMarkWhenReady, CloseMarkBeforeTheEnd }

    [Theory]
    [InlineData(Way.EscBeforeTheEnd, false)]
    [InlineData(Way.PadBBeforeTheEnd, false)]
    [InlineData(Way.EnterWhenReady, true)]
    [InlineData(Way.PadAWhenReady, true)]
    [InlineData(Way.CloseMarkWhenReady, true)]
    [InlineData(Way.CloseMarkBeforeTheEnd, false)]  // the mark does nothing until the countdown is over
    public void The_player_closes_a_house_ad_with_the_keys_the_pad_or_its_close_mark(Way way, bool pays)
    {
        var sim = Input.simulated;
        // Without this the ad would close itself after the countdown, and the cases that wait 5.5
        // s would find nothing left to close.
        engine.GetSystem<HouseAdScreen>().Must("the house ad screen").viewerCloses = false; // the test watches
        engine.RunSeconds(10.2, Frame);
        ads.PlayRewardedAds("revive");
        // 5.5 s outlast the countdown and 1 s does not, which is why pays also serves as the
        // expected CanClose below.
        engine.RunSeconds(way is Way.EnterWhenReady or Way.PadAWhenReady or Way.CloseMarkWhenReady ? 5.5 : 1, Frame);
        // Kept in a local because Showing becomes null once the ad has closed, while IsShowing is
        // still to be read.
        var ad = Service.Showing;
        Assert.NotNull(ad);
        Assert.Equal(pays, ad.CanClose);
        switch (way)
        {
            case Way.EscBeforeTheEnd: sim.TapKey(KeyCode.Escape); break;
            case Way.PadBBeforeTheEnd: sim.TapPadButton(PadButton.B); break;
            case Way.EnterWhenReady: sim.TapKey(KeyCode.Return); break;
            case Way.PadAWhenReady: sim.TapPadButton(PadButton.A); break;
            case Way.CloseMarkWhenReady: ClickCloseMark(); break;
            case Way.CloseMarkBeforeTheEnd: ClickCloseMark(); break;
        }
        engine.RunFrames(2, Frame); // the service tells of the close at the start of the next frame
        Assert.Equal(pays ? new[] { "revive" } : [], paid);
        // Esc and pad B leave the ad unpaid during the countdown; an early click on the mark is
        // the one case where it must stay up.
        if (way == Way.CloseMarkBeforeTheEnd) Assert.True(ad.IsShowing);
        else Assert.False(ad.IsShowing);
    }

    private void ClickCloseMark()
    {
        var mark = GameObject.Find("close");
        Assert.NotNull(mark);
        EventSystem.current.Click(mark.Rect().screenRect.center);
    }

    [Fact]
    public void AForcedLoadFailureIsRetriedFromTheShowPath()
    {
        Service.Options.ForceLoadFailure = true;
        ads.RequestAndLoadRewardedAd();
        engine.RunSeconds(10.2, Frame);
        Assert.True(ads.rewardAdsFailed);
        // The failure must be switched off before playing, or the retry would fail as well. With
        // rewardAdsFailed set, PlayRewardedAds clears the flag and an ad is loaded within the next
        // 2 s.
        Service.Options.ForceLoadFailure = false;
        ads.PlayRewardedAds("revive");
        Assert.False(ads.rewardAdsFailed);
        engine.RunSeconds(2, Frame);
        Assert.NotNull(ads.rewardedAd);
        Assert.True(ads.rewardedAd.IsLoaded());
    }
}
