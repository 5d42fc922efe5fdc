using System.Globalization;
using Rumbleyard.Platform;

namespace Rumbleyard.Ads;

/// <summary>
/// Keeps one rewarded ad loaded, holds the cool-down between ads, shows the ad when a button asks for a
/// reward, and hands the reward over to the dispatch once the viewer has earned it. Lives on the profile object.
/// </summary>
public sealed class AdController : Behaviour
{
    /// <summary>Seconds that must pass between two ads.</summary>
    public const float CoolDown = 10f;

    /// <summary>The cool-down clock stops here; it only needs to say "long enough".</summary>
    public const float TimerCap = 100f;

    /// <summary>This game's rewarded unit (publisher id / unit number).</summary>
    public const string AppUnitId = "pub-4817206395512840/3106628774";

    public const string LoadingLaterNotice = "AD IS STILL LOADING!\nTRY AGAIN LATER!";
    public const string NoInternetNotice = "NO INTERNET CONNECTION!";

    public GameData? gameData;
    public string rewardID = "";
    public float adsTimer;
    public bool isPlayingAds;
    public bool rewardAdsFailed;
    public IRewardedAd? rewardedAd;

    /// <summary>The advertising service; the desktop house-ad service unless a test sets its own.</summary>
    public IRewardedAdService? service;

    // the world the controller talks to; filled with the game's own services when it starts, tests may replace them
    internal Func<bool>? networkReachable;
    internal Action<string>? showNotice;
    internal Action<bool>? pauseAudio;
    internal Action<AdController>? dispatch;
    internal Action<string> logLine = Log.Line;

    private readonly Action onLoaded, onOpening, onClosed;
    private readonly Action<string> onFailedToLoad, onFailedToShow;
    private readonly Action<double> onEarned;

    public AdController()
    {
        onLoaded = HandleLoaded;
        onFailedToLoad = HandleFailedToLoad;
        onOpening = HandleOpening;
        onFailedToShow = HandleFailedToShow;
        onClosed = HandleClosed;
        onEarned = HandleUserEarnedReward;
    }

    protected override void Start()
    {
        gameData = GameData.gameData;
        networkReachable ??= () => gameData == null || gameData.device == null || gameData.device.IsNetworkReachable;
        showNotice ??= text => { if (gameData != null) gameData.NotiNormal(text); };
        pauseAudio ??= paused => AudioListener.pause = paused;
        dispatch ??= RewardDispatch.Run;
        service ??= DesktopAds.ForCurrentEngine(gameData);

        service.SetPauseWhileFullScreen(true);
        service.Initialize(() => { });
        RequestAndLoadRewardedAd();
    }

    protected override void Update()
    {
        // the clock runs on real time: the death screen freezes the game while it offers an ad, and its
        // "try again in n seconds" has to come true meanwhile
        if (adsTimer < TimerCap) adsTimer += Time.unscaledDeltaTime;
    }

    /// <summary>The notice shown while the cool-down still runs: the seconds left, rounded up by one.</summary>
    public static string CoolDownNotice(float timer)
        => "AD IS STILL LOADING!\nTRY AGAIN IN " + Count(timer).ToString(CultureInfo.InvariantCulture) + " SECONDS!";

    // the cool-down's count at a reading of its clock: 11 right after an ad, down to 1 just before the next may show
    private static int Count(float timer) => (int)(11f - timer);

    /// <summary>Seconds the cool-down still holds a request back, counted as its notice counts them (0 once it is over).</summary>
    public int CoolDownLeft => adsTimer < CoolDown ? Count(adsTimer) : 0;

    /// <summary>The next ad is on its way: asked for and neither loaded yet nor failed.</summary>
    public bool NextAdLoading => rewardedAd is not null && !rewardAdsFailed && !rewardedAd.IsLoaded();

    /// <summary>The profile's ad controller, added to the profile object if the profile has none yet.</summary>
    public static AdController? For(GameData? gameData)
    {
        if (gameData == null) return null;
        if (Exists(gameData.adsManager)) return gameData.adsManager;
        var ads = gameData.GetComponent<AdController>() ?? gameData.gameObject.AddComponent<AdController>();
        gameData.adsManager = ads;
        return ads;
    }

    /// <summary>The one entry point of every rewarded-ad button.</summary>
    public void PlayRewardedAds(string id)
    {
        if (adsTimer < CoolDown)
        {
            Notice(CoolDownNotice(adsTimer));
            return;
        }
        if (!Reachable())
        {
            Notice(NoInternetNotice);
            return;
        }
        rewardID = id ?? "";
        MatchReport.Note("ad request", rewardID);
        ShowRewardedAd();
    }

    /// <summary>Shows the loaded ad, or says it is not ready and reloads after a failure.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded())
        {
            adsTimer = 0f;
            rewardedAd.Show();
            return;
        }
        Diagnose("Rewarded ad is not ready yet.");
        Notice(LoadingLaterNotice);
        // a load that is merely still running is left alone
        if (Reachable() && rewardAdsFailed)
        {
            adsTimer = 0f;
            rewardAdsFailed = false;
            RequestAndLoadRewardedAd();
        }
    }

    /// <summary>Drops the current ad and starts loading a new one.</summary>
    public void RequestAndLoadRewardedAd()
    {
        Diagnose("Requesting Rewarded ad.");
        if (rewardedAd is not null)
        {
            Unsubscribe(rewardedAd);
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        if (service is null)
        {
            HandleFailedToLoad("no advertising service");
            return;
        }
        rewardedAd = service.CreateRewardedAd(Exists(gameData) && gameData.isTestAds ? service.TestUnitId : AppUnitId);
        rewardedAd.Loaded += onLoaded;
        rewardedAd.FailedToLoad += onFailedToLoad;
        rewardedAd.Opening += onOpening;
        rewardedAd.FailedToShow += onFailedToShow;
        rewardedAd.Closed += onClosed;
        rewardedAd.UserEarnedReward += onEarned;
        rewardedAd.Load();
    }

    private void Unsubscribe(IRewardedAd ad)
    {
        ad.Loaded -= onLoaded;
        ad.FailedToLoad -= onFailedToLoad;
        ad.Opening -= onOpening;
        ad.FailedToShow -= onFailedToShow;
        ad.Closed -= onClosed;
        ad.UserEarnedReward -= onEarned;
    }

    internal void HandleLoaded()
    {
        Diagnose("Reward ad loaded.");
        MatchReport.Note("ad loaded");
    }

    internal void HandleFailedToLoad(string error)
    {
        Diagnose("Reward ad failed to load.");
        MatchReport.Note("ad failed to load", error ?? "");
        rewardAdsFailed = true;
    }

    internal void HandleOpening()
    {
        Diagnose("Reward ad opening.");
        MatchReport.Note("ad opening", rewardID);
        pauseAudio?.Invoke(true);
        isPlayingAds = true;
    }

    internal void HandleFailedToShow(string message)
    {
        Diagnose("Reward ad failed to show with error: " + message);
        MatchReport.Note("ad failed to show", message ?? "");
        rewardAdsFailed = true;
    }

    internal void HandleClosed()
    {
        Diagnose("Reward ad closed.");
        MatchReport.Note("ad closed");
        pauseAudio?.Invoke(false);
        isPlayingAds = false;
        // the next ad loads while the player goes on
        RequestAndLoadRewardedAd();
    }

    internal void HandleUserEarnedReward(double amount)
    {
        Diagnose("User earned Reward ad reward: " + amount.ToString(CultureInfo.InvariantCulture));
        MatchReport.Note("ad reward earned", rewardID);
        // an ad watched to the end counts toward the ad-watching goals, whatever it pays
        if (gameData != null) gameData.CountProgress(ProgressEvent.AdWatched);
        (dispatch ?? RewardDispatch.Run)(this);
    }

    private void Diagnose(string line) => (logLine ?? Log.Line)(line);

    private bool Reachable() => networkReachable is null || networkReachable();

    private void Notice(string text)
    {
        MatchReport.Note("notice", text);
        showNotice?.Invoke(text);
    }
}
