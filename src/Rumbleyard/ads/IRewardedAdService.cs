namespace Rumbleyard.Ads;

/// <summary>The rewarded-ad service as the ad controller uses it; the desktop build plugs in its house-ad service.</summary>
public interface IRewardedAdService
{
    /// <summary>The service's published unit for test ads.</summary>
    string TestUnitId { get; }

    /// <summary>Whether the application pauses while a full-screen ad is up (only some platforms honour it).</summary>
    void SetPauseWhileFullScreen(bool pause);

    void Initialize(Action onInitialized);

    /// <summary>A new rewarded ad for the unit; nothing is loaded until <see cref="IRewardedAd.Load"/>.</summary>
    IRewardedAd CreateRewardedAd(string unitId);
}

/// <summary>One rewarded ad. Its events are raised on the main thread.</summary>
public interface IRewardedAd
{
    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action Opening;
    event Action<string> FailedToShow;
    event Action Closed;
    event Action<double> UserEarnedReward;

    void Load();
    bool IsLoaded();
    void Show();
    void Destroy();
}
