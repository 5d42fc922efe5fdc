using Rumbleyard.Platform;

namespace Rumbleyard.Ads;

/// <summary>A scene that shows one house ad at once, to look at it (and its countdown) on its own.</summary>
public sealed class AdPreview : Behaviour
{
    public const string SceneName = "AdPreview";

    private AdController? ads;
    private bool asked;

    public static void Build()
    {
        var gd = ProfileInstaller.Ensure();
        AdController.For(gd);
        new GameObject("AdPreview").AddComponent<AdPreview>();
    }

    protected override void Start() => ads = AdController.For(GameData.gameData);

    protected override void Update()
    {
        if (asked || ads == null || ads.rewardedAd == null || !ads.rewardedAd.IsLoaded()) return;
        asked = true;
        ads.rewardID = "";
        ads.ShowRewardedAd();
    }
}
