/*
 * Drives AdController through the life of a rewarded ad with a fake ad service, so loading,
 * showing, earning and closing happen exactly when a test says so. The constructor builds a small
 * engine scene and replaces the controller's hooks with lists that record notices, paid rewards
 * and audio pauses. Tests then advance the clock with Wait, fire events on service.Last, the
 * newest ad, and compare the lists. The usual order is to wait out the cool-down, finish the load,
 * request the ad, open it, perhaps earn, and close it.
 */
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Ads;

/// <summary>
/// xUnit makes a new instance for each test case, so the lists, the clock and the fake service
/// start afresh, and Dispose releases the engine fixture.
/// </summary>
public sealed class AdControllerTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly GameFixture game = new();
    private Engine engine => game.engine;
    private readonly FakeAdService service = new();
    private readonly List<string> notices = new();
    private readonly List<string> dispatched = new();
    private readonly List<bool> audioPauses = new();
    /// <summary>
    /// Read through a lambda at each check, so a test can cut or restore the network halfway.
    /// </summary>
    private bool reachable = true;
    private AdController ads = null!; // made in the constructor's build

    public AdControllerTests()
    {
        engine.MakeCurrent();
        engine.Build(() =>
        {
            var profile = new GameObject("GameData");
            profile.AddComponent<GameData>();
            ads = profile.AddComponent<AdController>();
            // The hooks are set inside the build, before the first tick starts the controller, so
            // its start-up load already goes to the fake service.
            ads.service = service;
            ads.networkReachable = () => reachable;
            ads.showNotice = notices.Add;
            ads.pauseAudio = audioPauses.Add;
            // Notes the id before clearing it; in the other order the list would hold only cleared
            // ids.
            ads.dispatch = a => { dispatched.Add(a.rewardID); a.rewardID = ""; };
        });
        // A tick of zero length runs the start without using up any of the cool-down.
        engine.Tick(0); // the controller starts with its clock at 0
    }

    public void Dispose() => game.Dispose();

    private void Wait(double seconds) => engine.RunSeconds(seconds, Frame);

    /// <summary>
    /// Leaves the controller as it is just after an ad: the cool-down restarted by the show, a new
    /// ad loading, and "first" still held as the reward because nothing was earned.
    /// </summary>
    private void ShowOneAd()
    {
        // Slightly over the ten-second cool-down, so rounding in the summed frames cannot leave
        // the clock just short.
        Wait(10.1);
        service.Last.FinishLoad();
        ads.PlayRewardedAds("first");
        service.Last.Open();
        service.Last.Close();
        notices.Clear();
    }

    [Fact]
    public void StartsTheServiceAndLoadsTheAppUnit()
    {
        Assert.True(service.initialised);
        Assert.True(service.pauseWhileFullScreen);
        Assert.Single(service.created);
        Assert.Equal(AdController.AppUnitId, service.Last.unitId);
        Assert.Equal(1, service.Last.loads);
    }

    [Fact]
    public void TestAdsRequestTheServicesTestUnit()
    {
        Assert.NotNull(GameData.gameData);
        GameData.gameData.isTestAds = true;
        ads.RequestAndLoadRewardedAd();
        Assert.Equal("test/unit", service.Last.unitId);
        // Requesting again replaces the ad made at start-up, and the replaced one must be
        // destroyed.
        Assert.True(service.created[0].destroyed);
    }

    /// <summary>
    /// The rows fit ten seconds less the time gone, rounded up: 10 - 2.5 = 7.5 shows 8, and 10 -
    /// 3.6 = 6.4 shows 7. With no time gone the count is 11, not 10.
    /// </summary>
    [Theory]
    [InlineData(0.0, 11)]
    [InlineData(2.5, 8)]
    [InlineData(3.6, 7)]
    [InlineData(9.5, 1)]
    public void CoolDownNoticeCountsTheSecondsLeft(double afterAd, int n)
    {
        ShowOneAd();
        // Set beforehand to show that a request refused by the cool-down does not replace the
        // stored reward id.
        ads.rewardID = "kept";
        Wait(afterAd);
        ads.PlayRewardedAds("revive");
        Assert.Equal(new[] { "AD IS STILL LOADING!\nTRY AGAIN IN " + n + " SECONDS!" }, notices);
        Assert.Equal("kept", ads.rewardID);
    }

    [Fact]
    public void RightAfterStartUpTheCountIsEleven()
    {
        ads.PlayRewardedAds("revive");
        Assert.Equal("AD IS STILL LOADING!\nTRY AGAIN IN 11 SECONDS!", Assert.Single(notices));
        Assert.Equal("", ads.rewardID);
    }

    [Fact]
    public void TheCoolDownRunsWhileTheGameIsFrozen()
    {
        // A time scale of 0 stops game time, so the ad can only be shown below if the cool-down
        // counts real frame time.
        engine.Time.timeScale = 0f;
        Wait(10.1);
        service.Last.FinishLoad();
        ads.PlayRewardedAds("revive");
        Assert.Empty(notices);
        Assert.Equal(1, service.Last.shows);
    }

    [Fact]
    public void TheClockStopsAtOneHundred()
    {
        Wait(101);
        // The clock stops once it has passed 100, so it may overshoot by part of a frame, about
        // 0.017 s.
        Assert.InRange(ads.adsTimer, 100f, 100.1f);
    }

    [Fact]
    public void NoNetworkSaysSoAndKeepsTheRequestOut()
    {
        // The ad is loaded and the cool-down is over, so the missing network is the only thing
        // left to refuse the request.
        Wait(10.1);
        service.Last.FinishLoad();
        reachable = false;
        ads.PlayRewardedAds("revive");
        Assert.Equal(new[] { "NO INTERNET CONNECTION!" }, notices);
        Assert.Equal("", ads.rewardID);
        Assert.Equal(0, service.Last.shows);
    }

    [Fact]
    public void AnEarnedAdPaysTheRequestedRewardWithAudioPausedMeanwhile()
    {
        Wait(10.1);
        service.Last.FinishLoad();
        ads.PlayRewardedAds("revive");
        // Kept in a variable because closing the ad requests another, and service.Last then means
        // the new one.
        var shown = service.Last;
        Assert.Equal(1, shown.shows);
        // The cool-down restarts when the ad is shown, not when it closes.
        Assert.Equal(0f, ads.adsTimer);
        shown.Open();
        Assert.True(ads.isPlayingAds);
        shown.Earn(10);
        // The reward is paid as soon as it is earned, before the ad closes.
        Assert.Equal(new[] { "revive" }, dispatched);
        shown.Close();
        Assert.False(ads.isPlayingAds);
        Assert.Equal(new[] { true, false }, audioPauses);
        // a fresh ad loads at once for the next request
        Assert.Equal(2, service.created.Count);
        Assert.True(shown.destroyed);
        Assert.Equal(1, service.Last.loads);
        Assert.Empty(notices);
    }

    [Fact]
    public void AnAdClosedEarlyPaysNothingAndTheLaterAdPaysItsOwnRequest()
    {
        var gd = GameData.gameData;
        Assert.NotNull(gd);
        // Sets up one achievement that counts watched ads, with its tally at 0.
        gd.achvEvent = [ProgressEvent.AdWatched];
        gd.achvComplete = [0];
        Wait(10.1);
        service.Last.FinishLoad();
        ads.PlayRewardedAds("freeGems");
        service.Last.Open();
        service.Last.Close();
        Assert.Empty(dispatched);
        // Closing early leaves the old id in place; the next accepted request overwrites it, so
        // the later ad pays "revive" and not both.
        Assert.Equal("freeGems", ads.rewardID);
        Assert.Equal(0, gd.achvComplete[0]); // left early: not watched

        Wait(10.1);
        service.Last.FinishLoad();
        ads.PlayRewardedAds("revive");
        service.Last.Open();
        service.Last.Earn();
        service.Last.Close();
        Assert.Equal(new[] { "revive" }, dispatched);
        Assert.Equal(1, gd.achvComplete[0]);
    }

    [Fact]
    public void AFailedLoadReloadsOnTheNextRequestOnlyWhenReachable()
    {
        // The load begun at start-up is still open, so it can be made to fail here.
        service.Last.FailLoad();
        Assert.True(ads.rewardAdsFailed);
        Wait(10.1);

        reachable = false;
        ads.PlayRewardedAds("revive");
        Assert.Equal("NO INTERNET CONNECTION!", notices[^1]);
        // Still one ad: with no network the failed load is not tried again.
        Assert.Single(service.created);

        reachable = true;
        ads.PlayRewardedAds("revive");
        Assert.Equal(AdController.LoadingLaterNotice, notices[^1]);
        Assert.Equal(2, service.created.Count);
        Assert.False(ads.rewardAdsFailed);
        // Loading again after a failure also restarts the cool-down, and the request's reward id
        // is kept.
        Assert.Equal(0f, ads.adsTimer);
        Assert.Equal("revive", ads.rewardID);
    }

    [Fact]
    public void ALoadStillRunningIsNotRestarted()
    {
        Wait(10.1);
        ads.PlayRewardedAds("revive");
        Assert.Equal(AdController.LoadingLaterNotice, Assert.Single(notices));
        Assert.Single(service.created);
        // The clock was not reset, which tells this case from the reload after a failure.
        Assert.InRange(ads.adsTimer, 10f, 11f);
    }

    [Fact]
    public void AFailedShowMarksTheFailureForTheNextRequest()
    {
        Wait(10.1);
        service.Last.FinishLoad();
        ads.PlayRewardedAds("revive");
        service.Last.FailShow("broken");
        Assert.True(ads.rewardAdsFailed);
    }

    [Fact]
    public void LogLinesAreThePlainDiagnostics()
    {
        var lines = new List<string>();
        // Attached after start-up, so the request made by the constructor's first tick is not in
        // the list.
        ads.logLine = lines.Add;
        var ad = service.Last;
        ad.FailLoad();
        ads.RequestAndLoadRewardedAd();
        // The request made a new ad, so the events that follow must be fired on that one.
        ad = service.Last;
        ad.FinishLoad();
        ad.Open();
        ad.FailShow("timeout");
        ad.Earn(2.5);
        // Closing requests another ad, which has not loaded when ShowRewardedAd is called; that
        // gives the "not ready yet" line.
        ad.Close();
        ads.ShowRewardedAd();
        Assert.Equal(new[]
        {
            "Reward ad failed to load.",
            "Requesting Rewarded ad.",
            "Reward ad loaded.",
            "Reward ad opening.",
            "Reward ad failed to show with error: timeout",
            "User earned Reward ad reward: 2.5",
            "Reward ad closed.",
            "Requesting Rewarded ad.",
            "Rewarded ad is not ready yet.",
            "Requesting Rewarded ad.", // the show had failed: the show path loads again
        }, lines);
    }
}
