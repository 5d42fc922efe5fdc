/*
 * Replaces the ad service and its ads with objects that record calls and raise events on demand.
 * The service keeps the ads it creates in order; a test takes one through Last and drives it with
 * FinishLoad, Open, Earn and Close, because Load and Show only count calls.
 */
namespace Rumbleyard.Tests.Ads;

/// <summary>An advertising service whose ads load, fail and play only when the test says so.</summary>
internal sealed class FakeAdService : IRewardedAdService
{
    public readonly List<FakeAd> created = new();
    public bool initialised, pauseWhileFullScreen;
    public string TestUnitId => "test/unit";
    /// <summary>
    /// Throws when no ad has been created, so the code under test must have asked for one first.
    /// </summary>
    public FakeAd Last => created[^1];

    public void SetPauseWhileFullScreen(bool pause) => pauseWhileFullScreen = pause;
    public void Initialize(Action onInitialized) { initialised = true; onInitialized(); }

    public IRewardedAd CreateRewardedAd(string unitId)
    {
        var ad = new FakeAd(unitId);
        created.Add(ad);
        return ad;
    }
}

internal sealed class FakeAd(string unitId) : IRewardedAd
{
    public readonly string unitId = unitId;
    public int loads, shows;
    public bool loaded, destroyed;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action? Closed;
    public event Action<double>? UserEarnedReward;

    public void Load() => loads++;
    public bool IsLoaded() => loaded && !destroyed;
    public void Show() => shows++;
    public void Destroy() => destroyed = true;

    public void FinishLoad() { loaded = true; Loaded?.Invoke(); }
    public void FailLoad() => FailedToLoad?.Invoke("no fill");
    public void FailShow(string message) => FailedToShow?.Invoke(message);
    /// <summary>
    /// Opening uses the ad up: loaded is cleared before the event, so a handler asking IsLoaded
    /// already gets false.
    /// </summary>
    public void Open() { loaded = false; Opening?.Invoke(); }
    public void Earn(double amount = 1) => UserEarnedReward?.Invoke(amount);
    public void Close() => Closed?.Invoke();
}
