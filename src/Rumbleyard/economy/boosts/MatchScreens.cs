using Rumbleyard.Platform;

namespace Rumbleyard.Economy;

/// <summary>Puts the boost strip on the match screen, and the boost offer and the upgrade panel on the results screen.</summary>
public static class MatchScreens
{
    public static void Install(GameCanvas hud, EndCanvas results)
    {
        if (hud.mainCanvas != null) BoostPanel.Build(hud.mainCanvas.transform);
        if (results == null) return;
        var booster = BoosterPanel.Build(results.transform);
        results.boosterPanel = booster.gameObject;
        var upgrade = UpgradePanel.Build(results.transform, null);
        results.upgradeAction = () => upgrade.gameObject.SetActive(true);
        results.overlays.Add(booster.gameObject);
        results.overlays.Add(upgrade.gameObject);
    }
}
