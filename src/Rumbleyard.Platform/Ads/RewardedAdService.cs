using Rumbleyard.Platform.Device;

namespace Rumbleyard.Platform.Ads;

public sealed class RewardedAdOptions
{
    /// <summary>Real seconds a load takes before it reports.</summary>
    public double LoadSeconds = 1.5;

    /// <summary>Real seconds the house ad runs before it can be closed with its reward.</summary>
    public double CountdownSeconds = 5;

    /// <summary>A setting for trying the failure paths: every load fails.</summary>
    public bool ForceLoadFailure;

    /// <summary>A setting for trying the failure paths: every show fails.</summary>
    public bool ForceShowFailure;

    /// <summary>Every ad is marked as a test ad (besides ads for <see cref="RewardedAdService.TestUnitId"/>).</summary>
    public bool TestAds;

    /// <summary>The reward amount reported when an ad is watched to the end.</summary>
    public double RewardAmount = 1;

    /// <summary>The house ads' titles, handed in by the application; the ads shown take them in turn.</summary>
    public IReadOnlyList<string> Titles = [];
}

/// <summary>
/// Rewarded ads on the desktop. There is no ad network here: an ad "loads" after a short wait and,
/// when shown, covers the screen with one of the application's own house ads (see <see cref="HouseAd"/>),
/// which the window's UI draws. Nothing is sent anywhere and nothing about the player is collected.
/// All calls come from the main thread, and every event is raised on it at the start of a frame
/// (never inside the call that caused it), so a handler may load, show or destroy ads freely.
/// </summary>
public sealed class RewardedAdService : IFrameStartSystem
{
    /// <summary>The published unit for test ads.</summary>
    public const string TestUnitId = "ca-app-pub-3940256099942544/5224354917";

    public const string NoNetworkMessage = "Network error: the network is not reachable.";
    public const string ForcedLoadFailureMessage = "No fill: load failure forced by the ad settings.";
    public const string InvalidUnitMessage = "Invalid request: the ad unit id is not in the form publisher/unit.";
    public const string NotLoadedMessage = "The ad is not ready to be shown.";
    public const string AlreadyShowingMessage = "Another ad is already on screen.";
    public const string ForcedShowFailureMessage = "Show failure forced by the ad settings.";

    private readonly IDeviceServices? device;
    private readonly List<RewardedAd> ads = new();
    private readonly List<Pending> queue = new(), raising = new();
    private Action? initialized;
    private bool initializeAsked;
    private int shownCount;

    public RewardedAdOptions Options { get; }

    /// <summary>Whether the application should pause while an ad covers the screen (kept; the desktop game pauses its audio itself).</summary>
    public bool PauseWhileFullScreen { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The house ad on screen, or null.</summary>
    public HouseAd? Showing { get; private set; }

    private string Title(int number)
    {
        var titles = Options.Titles;
        return titles.Count == 0 ? "" : titles[(number - 1) % titles.Count];
    }

    public RewardedAdService(RewardedAdOptions? options = null, IDeviceServices? device = null)
    {
        Options = options ?? new RewardedAdOptions();
        this.device = device;
    }

    /// <summary>Creates the service and plugs it into the engine's frame, which raises its events.</summary>
    public static RewardedAdService Install(Engine engine, RewardedAdOptions? options = null, IDeviceServices? device = null)
        => engine.AddSystem(new RewardedAdService(options, device));

    public void SetPauseWhileFullScreen(bool pause) => PauseWhileFullScreen = pause;

    /// <summary>Readies the service; <paramref name="onInitialized"/> runs at the start of the next frame.</summary>
    public void Initialize(Action? onInitialized)
    {
        initialized += onInitialized;
        initializeAsked = true;
    }

    /// <summary>A new rewarded ad for the unit; nothing loads until <see cref="RewardedAd.Load"/>.</summary>
    public RewardedAd CreateRewardedAd(string unitId)
    {
        var ad = new RewardedAd(this, unitId ?? "", Options.TestAds || unitId == TestUnitId);
        ads.Add(ad);
        return ad;
    }

    /// <summary>Ads created and not yet destroyed.</summary>
    public int LiveAds => ads.Count;

    // ---------------------------------------------------------------- the frame

    public void OnFrameStart(Engine engine)
    {
        double dt = engine.Time.unscaledDeltaTime; // ads run on real time: the game may be paused under them

        if (initializeAsked)
        {
            initializeAsked = false;
            IsInitialized = true;
            var done = initialized;
            initialized = null;
            done?.Invoke();
        }

        for (int i = 0; i < ads.Count; i++)
        {
            var ad = ads[i];
            if (!ad.IsLoading) continue;
            ad.loadElapsed += dt;
            if (ad.loadElapsed >= Options.LoadSeconds) FinishLoad(ad);
        }

        Showing?.Advance(dt);

        // events queued so far; those their handlers cause wait for the next frame
        raising.AddRange(queue);
        queue.Clear();
        for (int i = 0; i < raising.Count; i++)
        {
            var p = raising[i];
            if (!p.ad.IsDestroyed) p.ad.Raise(p.kind, p.message, p.amount);
        }
        raising.Clear();
    }

    private void FinishLoad(RewardedAd ad)
    {
        ad.IsLoading = false;
        string? failure = !IsValidUnit(ad.UnitId) ? InvalidUnitMessage
            : Options.ForceLoadFailure ? ForcedLoadFailureMessage
            : device is not null && !device.IsNetworkReachable ? NoNetworkMessage
            : null;
        if (failure is null)
        {
            ad.loaded = true;
            Queue(ad, AdEvent.Loaded);
        }
        else
        {
            Queue(ad, AdEvent.FailedToLoad, failure);
        }
    }

    /// <summary>A unit id in the service's form: a publisher id, a slash, a unit number.</summary>
    public static bool IsValidUnit(string unitId)
    {
        int slash = unitId.IndexOf('/');
        if (slash <= 0 || slash == unitId.Length - 1 || unitId.IndexOf('/', slash + 1) >= 0) return false;
        for (int i = slash + 1; i < unitId.Length; i++) if (!char.IsAsciiDigit(unitId[i])) return false;
        return true;
    }

    // ---------------------------------------------------------------- what the ads ask for

    internal void Show(RewardedAd ad)
    {
        string? failure = !ad.loaded ? NotLoadedMessage
            : Showing is not null ? AlreadyShowingMessage
            : Options.ForceShowFailure ? ForcedShowFailureMessage
            : null;
        if (failure is not null)
        {
            Queue(ad, AdEvent.FailedToShow, failure);
            return;
        }
        ad.loaded = false; // an ad plays once
        shownCount++;
        Showing = new HouseAd(this, ad, shownCount, Title(shownCount), Options.CountdownSeconds);
        Queue(ad, AdEvent.Opening);
    }

    internal void Finish(HouseAd house, bool earned)
    {
        if (!ReferenceEquals(Showing, house)) return;
        Showing = null;
        if (earned) Queue(house.Ad, AdEvent.UserEarnedReward, amount: Options.RewardAmount);
        Queue(house.Ad, AdEvent.Closed);
    }

    internal void Destroy(RewardedAd ad)
    {
        ads.Remove(ad);
        if (Showing is { } house && ReferenceEquals(house.Ad, ad)) { Showing = null; house.End(); }
    }

    private void Queue(RewardedAd ad, AdEvent kind, string? message = null, double amount = 0)
        => queue.Add(new Pending(ad, kind, message, amount));

    private readonly record struct Pending(RewardedAd ad, AdEvent kind, string? message, double amount);
}

internal enum AdEvent { Loaded, FailedToLoad, Opening, FailedToShow, Closed, UserEarnedReward }

/// <summary>One rewarded ad of the desktop service. Its events are raised on the main thread at the start of a frame.</summary>
public sealed class RewardedAd
{
    private readonly RewardedAdService service;
    internal bool loaded;
    internal double loadElapsed;

    public string UnitId { get; }

    /// <summary>A test ad: the screen says so.</summary>
    public bool IsTestAd { get; }

    public bool IsLoading { get; internal set; }
    public bool IsDestroyed { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action? Closed;
    public event Action<double>? UserEarnedReward;

    internal RewardedAd(RewardedAdService service, string unitId, bool testAd)
    {
        this.service = service;
        UnitId = unitId;
        IsTestAd = testAd;
    }

    /// <summary>Starts loading; a load already running goes on. Reports Loaded or FailedToLoad.</summary>
    public void Load()
    {
        if (IsDestroyed || IsLoading) return;
        IsLoading = true;
        loadElapsed = 0;
    }

    public bool IsLoaded() => loaded && !IsDestroyed;

    /// <summary>Covers the screen with the house ad (Opening), or reports FailedToShow.</summary>
    public void Show()
    {
        if (IsDestroyed) return;
        service.Show(this);
    }

    /// <summary>Lets go of the ad: no event is raised for it afterwards; a house ad of it on screen goes away.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoading = false;
        loaded = false;
        service.Destroy(this);
    }

    internal void Raise(AdEvent kind, string? message, double amount)
    {
        switch (kind)
        {
            case AdEvent.Loaded: Loaded?.Invoke(); break;
            case AdEvent.FailedToLoad: FailedToLoad?.Invoke(message ?? ""); break;
            case AdEvent.Opening: Opening?.Invoke(); break;
            case AdEvent.FailedToShow: FailedToShow?.Invoke(message ?? ""); break;
            case AdEvent.Closed: Closed?.Invoke(); break;
            case AdEvent.UserEarnedReward: UserEarnedReward?.Invoke(amount); break;
        }
    }
}

/// <summary>
/// The full-screen house ad while it is up: one of the application's own products (an item on a
/// stand under a title) with a countdown. The UI draws it and calls <see cref="Close"/> from its
/// close control once <see cref="CanClose"/>, or <see cref="CloseEarly"/> when the player skips (Esc).
/// </summary>
public sealed class HouseAd
{
    private readonly RewardedAdService service;
    private double elapsed;

    /// <summary>The ad being shown.</summary>
    public RewardedAd Ad { get; }

    /// <summary>1 for the first house ad of the run, 2 for the next...: a UI picks the item on the stand by it.</summary>
    public int Number { get; }

    public string Title { get; }

    /// <summary>Seconds the countdown started from.</summary>
    public double Duration { get; }

    public bool IsShowing { get; private set; } = true;
    public bool IsTestAd => Ad.IsTestAd;

    /// <summary>The marker in the ad's corner.</summary>
    public string Label => IsTestAd ? "TEST AD" : "AD";

    /// <summary>Real seconds left before the ad can be closed with its reward.</summary>
    public double SecondsLeft => Math.Max(0, Duration - elapsed);

    /// <summary>Whole seconds left as the countdown shows them (3, 2, 1, then 0).</summary>
    public int CountdownNumber => (int)Math.Ceiling(SecondsLeft);

    /// <summary>0 when the ad opens, 1 when it can be closed.</summary>
    public float Progress => Duration > 0 ? (float)Math.Min(1, elapsed / Duration) : 1f;

    public bool CanClose => IsShowing && SecondsLeft <= 0;

    internal HouseAd(RewardedAdService service, RewardedAd ad, int number, string title, double duration)
    {
        this.service = service;
        Ad = ad;
        Number = number;
        Title = title;
        Duration = Math.Max(0, duration);
    }

    internal void Advance(double dt) => elapsed += dt;

    /// <summary>The close control: works once the countdown is over, and pays the reward (UserEarnedReward, then Closed).</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsShowing = false;
        service.Finish(this, earned: true);
        return true;
    }

    /// <summary>The player leaves the ad: before the countdown ends it closes with no reward (Closed only); after it, it is an ordinary close.</summary>
    public void CloseEarly()
    {
        if (!IsShowing) return;
        if (CanClose) { Close(); return; }
        IsShowing = false;
        service.Finish(this, earned: false);
    }

    internal void End() => IsShowing = false;
}
