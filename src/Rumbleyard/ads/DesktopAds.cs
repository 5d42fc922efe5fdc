/*
 * Adapts the platform's rewarded-ad service to the interface the ad controller works with.
 * ForCurrentEngine looks the service up on the running engine, installs it if absent, makes sure a
 * HouseAdScreen is there to draw its ads, and wraps it in a new DesktopAds. The wrapper holds only
 * the service reference, so instances made for one engine share the same ad state. Ads it creates
 * are wrapped in turn by the nested Ad, which forwards calls and events.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;

namespace Rumbleyard.Ads;

/// <summary>The ad controller's view of the desktop's rewarded-ad service (house ads, nothing sent anywhere).</summary>
public sealed class DesktopAds : IRewardedAdService
{
    /// <summary>Names a failure to force for trying the failure paths: "load" or "show".</summary>
    public const string FailureVariable = "RUMBLEYARD_AD_FAILURE";

    /// <summary>The house ads' titles, shown in turn.</summary>
    public static readonly string[] HouseAdTitles =
    [
        "NEW WEAPONS ARE WAITING!",
        "DRESS UP YOUR FIGHTER!",
        "TEAM UP IN TEAM BATTLE!",
        "LEVEL UP YOUR GEAR!",
    ];

    public readonly RewardedAdService service;

    public DesktopAds(RewardedAdService service) => this.service = service;

    /// <summary>The service of the running engine, installed on first use with the device of the profile.</summary>
    public static DesktopAds ForCurrentEngine(GameData? gameData)
    {
        var engine = Engine.Current;
        var service = engine.GetSystem<RewardedAdService>();
        if (service is null)
        {
            // Read only when the service is installed, so changing the variable later has no
            // effect on this engine. Matching is by substring and ignores case: "Load,show" forces
            // both failures, unset forces neither.
            string failure = Environment.GetEnvironmentVariable(FailureVariable) ?? "";
            var options = new RewardedAdOptions
            {
                ForceLoadFailure = failure.Contains("load", StringComparison.OrdinalIgnoreCase),
                ForceShowFailure = failure.Contains("show", StringComparison.OrdinalIgnoreCase),
                Titles = HouseAdTitles,
            };
            // The device is taken from the profile of the first caller; a later call with other
            // game data finds the service installed and skips this.
            service = RewardedAdService.Install(engine, options, gameData != null ? gameData.device : null);
        }
        // Outside the branch above, so a service that something else installed also gets its
        // screen.
        engine.GetOrAddSystem(() => new HouseAdScreen(service, engine.Options.Headless));
        return new DesktopAds(service);
    }

    public string TestUnitId => RewardedAdService.TestUnitId;
    public void SetPauseWhileFullScreen(bool pause) => service.SetPauseWhileFullScreen(pause);
    public void Initialize(Action onInitialized) => service.Initialize(onInitialized);
    public IRewardedAd CreateRewardedAd(string unitId) => new Ad(service.CreateRewardedAd(unitId));

    private sealed class Ad : IRewardedAd
    {
        private readonly RewardedAd ad;
        public Ad(RewardedAd ad) => this.ad = ad;

        /// <summary>
        /// Handlers go straight onto the inner ad's event with no delegate in between, so removing
        /// the same handler here really detaches it.
        /// </summary>
        public event Action Loaded { add => ad.Loaded += value; remove => ad.Loaded -= value; }
        public event Action<string> FailedToLoad { add => ad.FailedToLoad += value; remove => ad.FailedToLoad -= value; }
        public event Action Opening { add => ad.Opening += value; remove => ad.Opening -= value; }
        public event Action<string> FailedToShow { add => ad.FailedToShow += value; remove => ad.FailedToShow -= value; }
        public event Action Closed { add => ad.Closed += value; remove => ad.Closed -= value; }
        public event Action<double> UserEarnedReward { add => ad.UserEarnedReward += value; remove => ad.UserEarnedReward -= value; }

        public void Load() => ad.Load();
        public bool IsLoaded() => ad.IsLoaded();
        public void Show() => ad.Show();
        public void Destroy() => ad.Destroy();
    }
}
