/*
 * Drives the rewarded-ad service through loading, showing, closing and destroying an ad on a
 * simulated device, stepping the engine by hand so that delays are counted in frames. Service
 * installs it with short delays, Watch turns an ad's events into text in the shared events list,
 * and Loaded hands back an ad ready to show with that list emptied. Events are raised on a tick
 * after the call that caused them, so a test calls, ticks and then compares the list. At 0.125 s a
 * frame, the usual 1 s load takes 8 frames and the 3 s countdown 24.
 */
using Rumbleyard.Platform.Ads;
using Rumbleyard.Platform.Device;

namespace Rumbleyard.Platform.Tests.Ads;

public class RewardedAdServiceTests : IDisposable
{
    private const string Unit = "pub-4817206395512840/3106628774";
    private const double Frame = 0.125; // exact in binary, so frame counts land on whole seconds

    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    private readonly SimulatedDevice device = new();
    private readonly List<string> events = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Options passed in replace the whole default set, so a test that gives its own must set
    /// LoadSeconds again if its frame counts depend on it.
    /// </summary>
    private RewardedAdService Service(RewardedAdOptions? options = null)
        => RewardedAdService.Install(engine, options ?? new RewardedAdOptions { LoadSeconds = 1, CountdownSeconds = 3, Titles = ["FIRST", "SECOND", "THIRD", "FOURTH"] }, device);

    /// <summary>
    /// Ads watched in one test write to the same list, so the list shows the order of events across
    /// ads but not which ad raised them.
    /// </summary>
    private RewardedAd Watch(RewardedAd ad)
    {
        ad.Loaded += () => events.Add("loaded");
        ad.FailedToLoad += m => events.Add("failed to load: " + m);
        ad.Opening += () => events.Add("opening");
        ad.FailedToShow += m => events.Add("failed to show: " + m);
        ad.Closed += () => events.Add("closed");
        ad.UserEarnedReward += r => events.Add("earned " + r);
        return ad;
    }

    /// <summary>
    /// 11 frames are 1.375 s, which covers the default 1 s load. Clearing the list drops the
    /// "loaded" entry and also anything that earlier ads in the test have logged.
    /// </summary>
    private RewardedAd Loaded(RewardedAdService service)
    {
        var ad = Watch(service.CreateRewardedAd(Unit));
        ad.Load();
        engine.RunFrames(11, Frame);
        Assert.True(ad.IsLoaded());
        events.Clear();
        return ad;
    }

    /// <summary>
    /// The callback must not run inside Initialize. Two ticks are run before the count is checked,
    /// so a callback repeated on the second tick would fail the test too.
    /// </summary>
    [Fact]
    public void InitialisingAnswersOnTheNextFrame()
    {
        var service = Service();
        int calls = 0;
        service.Initialize(() => calls++);
        Assert.Equal(0, calls);
        engine.Tick(Frame);
        engine.Tick(Frame);
        Assert.Equal(1, calls);
        Assert.True(service.IsInitialized);
    }

    [Fact]
    public void LoadCompletesAfterItsDelayInRealTimeEvenWithTheGamePaused()
    {
        var ad = Watch(Service().CreateRewardedAd(Unit));
        engine.Time.timeScale = 0;
        ad.Load();
        // 7 frames are 0.875 s, one frame short of the 1 s delay; the single frame run further
        // down reaches it exactly.
        engine.RunFrames(7, Frame);
        Assert.False(ad.IsLoaded());
        Assert.True(ad.IsLoading);
        Assert.Empty(events);
        // Had this call restarted the delay, the ad would be ready at 1.875 s and the next frame
        // would raise nothing.
        ad.Load(); // a load already running is not restarted
        engine.RunFrames(1, Frame);
        Assert.Equal(new[] { "loaded" }, events);
        Assert.True(ad.IsLoaded());
        engine.RunFrames(20, Frame);
        Assert.Single(events);
    }

    /// <summary>
    /// Columns are unit, network reachable, load failure forced, expected message. The first two
    /// rows use a well-formed unit, so the network or the forced flag is the sole cause; the other
    /// four have a network and no forcing, so the malformed unit is.
    /// </summary>
    public static TheoryData<string, bool, bool, string> LoadFailures => new()
    {
        { Unit, false, false, RewardedAdService.NoNetworkMessage },
        { Unit, true, true, RewardedAdService.ForcedLoadFailureMessage },
        { "", true, false, RewardedAdService.InvalidUnitMessage },
        { "pub-1/abc", true, false, RewardedAdService.InvalidUnitMessage },
        { "pub-1/2/3", true, false, RewardedAdService.InvalidUnitMessage },
        { "/3106628774", true, false, RewardedAdService.InvalidUnitMessage },
    };

    [Theory, MemberData(nameof(LoadFailures))]
    public void LoadFailsWithoutNetworkWhenForcedOrForABadUnit(string unit, bool network, bool forced, string message)
    {
        device.IsNetworkReachable = network;
        var service = Service(new RewardedAdOptions { LoadSeconds = 1, ForceLoadFailure = forced });
        var ad = Watch(service.CreateRewardedAd(unit));
        ad.Load();
        engine.RunFrames(12, Frame);
        Assert.Equal(new[] { "failed to load: " + message }, events);
        Assert.False(ad.IsLoaded());

        // once the cause is gone the same ad loads
        device.IsNetworkReachable = true;
        // Options stays live after Install: a change made here counts for the next Load.
        service.Options.ForceLoadFailure = false;
        ad.Load();
        engine.RunFrames(12, Frame);
        // The list is not cleared between the two loads, so the last entry is the second answer. A
        // malformed unit is a cause that has not gone, so those rows expect the same failure
        // again.
        Assert.Equal(unit == Unit ? "loaded" : "failed to load: " + message, events[^1]);
    }

    /// <summary>
    /// Follows one ad from Show to its reward. Show and Close change the service's state at once,
    /// while their events wait for a tick, so state is checked before the tick and the event list
    /// after it.
    /// </summary>
    [Fact]
    public void WatchedToTheEndPaysTheRewardThenCloses()
    {
        var service = Service();
        var ad = Loaded(service);

        ad.Show();
        Assert.Empty(events); // never raised inside the call
        var house = service.Showing;
        Assert.NotNull(house);
        Assert.True(house.IsShowing);
        Assert.False(string.IsNullOrEmpty(house.Title));
        Assert.Equal("AD", house.Label);
        Assert.False(ad.IsLoaded()); // an ad plays once
        engine.Tick(Frame);
        Assert.Equal(new[] { "opening" }, events);

        engine.Time.timeScale = 0; // the game pauses under the ad; the countdown runs on real time
        // With the opening tick these make 8 frames, so 1 s of the 3 s countdown is gone.
        engine.RunFrames(7, Frame);
        Assert.Equal(2.0, house.SecondsLeft, 6);
        Assert.Equal(2, house.CountdownNumber);
        Assert.False(house.CanClose);
        Assert.False(house.Close()); // the close control waits for the countdown
        // Now 23 frames, or 2.875 s, have passed with 0.125 s to go; the single frame after this
        // reaches 3 s and unlocks the close control.
        engine.RunFrames(15, Frame);
        Assert.False(house.CanClose);
        engine.RunFrames(1, Frame);
        Assert.True(house.CanClose);
        Assert.Equal(0, house.CountdownNumber);
        Assert.Equal(new[] { "opening" }, events);

        Assert.True(house.Close());
        Assert.Null(service.Showing);
        Assert.False(house.IsShowing);
        engine.Tick(Frame);
        // The reward must come before the close, because a handler of Closed may destroy the ad.
        Assert.Equal(new[] { "opening", "earned 1", "closed" }, events);
    }

    /// <summary>
    /// Leaves after 5 frames, 0.625 s into the countdown. Repeated closing must not log a second
    /// "closed", and the 40 frames after it, 5 s, run past the point where the countdown would have
    /// ended, to show that no late reward comes.
    /// </summary>
    [Fact]
    public void LeavingBeforeTheCountdownEndsClosesWithoutAReward()
    {
        var service = Service();
        var ad = Loaded(service);
        ad.Show();
        engine.RunFrames(5, Frame);
        var house = service.Showing;
        Assert.NotNull(house);
        house.CloseEarly();
        house.CloseEarly();
        Assert.False(house.Close());
        engine.RunFrames(40, Frame);
        Assert.Equal(new[] { "opening", "closed" }, events);
    }

    /// <summary>
    /// 24 frames are exactly the 3 s countdown, so this is the earliest moment at which CloseEarly
    /// still pays.
    /// </summary>
    [Fact]
    public void LeavingAfterTheCountdownCountsAsWatched()
    {
        var service = Service();
        var ad = Loaded(service);
        ad.Show();
        engine.RunFrames(24, Frame);
        Assert.NotNull(service.Showing);
        service.Showing.CloseEarly();
        engine.Tick(Frame);
        Assert.Equal(new[] { "opening", "earned 1", "closed" }, events);
    }

    /// <summary>
    /// Takes the three refusals in turn: not loaded, another ad showing, and forced. Each is
    /// reported on the next tick, not by an exception.
    /// </summary>
    [Fact]
    public void ShowingFailsWhenNotLoadedWhenAnotherAdIsUpOrWhenForced()
    {
        var service = Service();
        var notLoaded = Watch(service.CreateRewardedAd(Unit));
        notLoaded.Show();
        engine.Tick(Frame);
        Assert.Equal(new[] { "failed to show: " + RewardedAdService.NotLoadedMessage }, events);

        var first = Loaded(service);
        var second = Loaded(service);
        first.Show();
        second.Show();
        engine.Tick(Frame);
        Assert.Equal(new[] { "opening", "failed to show: " + RewardedAdService.AlreadyShowingMessage }, events);
        Assert.True(second.IsLoaded()); // a refused show does not use the ad up
        Assert.NotNull(service.Showing);
        Assert.Same(first, service.Showing.Ad);

        service.Showing.CloseEarly();
        service.Options.ForceShowFailure = true;
        // The list is cleared after CloseEarly, yet "closed" is still expected below, because that
        // event is waiting for the tick.
        events.Clear();
        second.Show();
        engine.Tick(Frame);
        Assert.Equal(new[] { "closed", "failed to show: " + RewardedAdService.ForcedShowFailureMessage }, events);
        Assert.Null(service.Showing);
    }

    /// <summary>
    /// Destroys one ad 0.625 s into its load and another between Show and its opening event. Both
    /// must drop what was pending, and the second must also ignore a later Load and Show.
    /// </summary>
    [Fact]
    public void ADestroyedAdRaisesNothingMore()
    {
        var service = Service();
        var loading = Watch(service.CreateRewardedAd(Unit));
        loading.Load();
        engine.RunFrames(5, Frame);
        loading.Destroy();
        engine.RunFrames(20, Frame);
        Assert.Empty(events);
        Assert.False(loading.IsLoaded());

        var shown = Loaded(service);
        shown.Show();
        shown.Destroy(); // before its opening was raised
        Assert.Null(service.Showing);
        engine.RunFrames(40, Frame);
        Assert.Empty(events);
        shown.Load();
        shown.Show();
        engine.RunFrames(20, Frame);
        Assert.Empty(events);
        // Neither destroyed ad is still counted by the service.
        Assert.Equal(0, service.LiveAds);
    }

    /// <summary>
    /// Either cause is enough for the mark: the TestAds option or the test unit id. LoadSeconds is
    /// 0, so a single tick completes the load.
    /// </summary>
    [Theory]
    [InlineData(false, Unit, false)]
    [InlineData(false, RewardedAdService.TestUnitId, true)]
    [InlineData(true, Unit, true)]
    public void TestAdsAreMarked(bool testAds, string unit, bool marked)
    {
        var service = Service(new RewardedAdOptions { LoadSeconds = 0, TestAds = testAds });
        var ad = service.CreateRewardedAd(unit);
        ad.Load();
        engine.Tick(Frame);
        ad.Show();
        Assert.Equal(marked, ad.IsTestAd);
        Assert.NotNull(service.Showing);
        Assert.Equal(marked ? "TEST AD" : "AD", service.Showing.Label);
    }

    /// <summary>The way the game uses it: every closed ad is destroyed and a fresh one loaded from inside the handler.</summary>
    [Fact]
    public void AHandlerMayReplaceTheAdWhileItsEventsAreRaised()
    {
        var service = Service();
        RewardedAd? current = null;
        int loads = 0, rewards = 0;
        var shown = new List<(int, string)>();
        // Subscribes itself to Closed, so closing an ad destroys it and starts the next load while
        // that ad's event is still being raised. On the first call there is nothing to destroy.
        void Request()
        {
            current?.Destroy();
            current = service.CreateRewardedAd(Unit);
            current.Loaded += () => loads++;
            current.UserEarnedReward += _ => rewards++;
            current.Closed += Request;
            current.Load();
        }
        Request();
        for (int round = 0; round < 3; round++)
        {
            engine.RunFrames(11, Frame);
            Assert.NotNull(current);
            Assert.True(current.IsLoaded());
            current.Show();
            // 31 frames are 3.875 s, enough for the countdown to end so that Close succeeds.
            engine.RunFrames(31, Frame);
            Assert.NotNull(service.Showing);
            shown.Add((service.Showing.Number, service.Showing.Title));
            Assert.True(service.Showing.Close());
            engine.Tick(Frame);
        }
        // The third close has already started a fourth ad. It has had no time to load, so loads
        // stays at 3, and it is the one live ad counted below.
        Assert.Equal((3, 3), (loads, rewards));
        Assert.Equal(1, service.LiveAds);
        Assert.Equal(new[] { 1, 2, 3 }, shown.Select(x => x.Item1));
        Assert.Equal(3, shown.Select(x => x.Item2).Distinct().Count()); // the house ads take turns
    }
}
