using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>Puts the boost strip on the match screen, and the boost offer and the upgrade panel on the results screen.</summary>
public static class MatchScreens
{
    /// <summary>Drawing order of the results screen's offers: above the match screen's own canvas.</summary>
    public const int OverlayOrder = 20;

    public static void Install(GameCanvas hud, EndCanvas results)
    {
        if (hud.mainCanvas != null) BoostPanel.Build(hud.mainCanvas.transform);
        if (results == null) return;
        // the offers sit on a canvas of their own, over every widget of the results screen
        var overlay = Canvas.Create("resultsOverlay", OverlayOrder).transform;
        overlay.gameObject.Rect().Stretch();
        var booster = BoosterPanel.Build(overlay);
        results.boosterPanel = booster.gameObject;
        var upgrade = UpgradePanel.Build(overlay, null);
        results.upgradeAction = () => upgrade.gameObject.SetActive(true);
        results.overlays.Add(booster.gameObject);
        results.overlays.Add(upgrade.gameObject);
    }
}
