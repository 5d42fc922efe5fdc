using Rumbleyard.Platform;

namespace Rumbleyard.Ads;

/// <summary>
/// Pays out a rewarded ad once the viewer has earned it: one table from reward id to what it pays,
/// looked up in order. Ids that name a screen that is not open pay nothing but the sound.
/// </summary>
public static class RewardDispatch
{
    /// <summary>One reward id and what earning it does.</summary>
    public readonly record struct Row(string id, Action pay);

    /// <summary>Every reward the game pays for, in lookup order.</summary>
    public static readonly Row[] Table =
    [
        new("revive", Revive),
        new("tripleReward", TripleReward),
        new(StorePanel.AdUnlockReward, () => StorePanel.AdUnlockEarned(MainMenuCanvas.mmc)),
        new(BoostBtn.RewardIds[0], () => BoostBtn.Earned(0)),
        new(BoostBtn.RewardIds[1], () => BoostBtn.Earned(1)),
        new(BoostBtn.RewardIds[2], () => BoostBtn.Earned(2)),
        new(BoostBtn.RewardIds[3], () => BoostBtn.Earned(3)),
        new(RewardPanel.DoubleRewardId, DoubleDailyReward),
        new(TaskItem.TaskAdsId, () => MenuPanel<TaskPanel>(m => m.taskPanel)?.RecheckAll()),
        new(TaskPanel.RefreshTasksId, () => MenuPanel<TaskPanel>(m => m.taskPanel)?.RefreshEarned()),
        new(MiniShopPanel.FreeSkinId, () => MiniShopPanel.FreeItemEarned(ResultsPanel<MiniShopPanel>(r => r.skinShopPanel))),
        new(MiniShopPanel.FreeWeaponId, () => MiniShopPanel.FreeItemEarned(ResultsPanel<MiniShopPanel>(r => r.weaponShopPanel))),
        new(UnlockedPanel.UnlockId, () => ResultsPanel<UnlockedPanel>(r => r.unlockedPanel)?.EnableUnlockNow()),
        new(ChestPanel.OpenChestId, () => ResultsPanel<ChestPanel>(r => r.chestPanel)?.OpenAdChest()),
        new(ShopPanel.FreeGemsId, () => ShopPanel.PayFreeGems(GameData.gameData)),
        new(ShopPanel.FreeGoldsId, () => ShopPanel.PayFreeGold(GameData.gameData)),
    ];

    /// <summary>The menu's reward panel, when the menu is open.</summary>
    private static T? MenuPanel<T>(Func<MainMenuCanvas, GameObject?> panel) where T : class
    {
        var menu = MainMenuCanvas.mmc;
        var go = menu != null ? panel(menu) : null;
        return go != null ? go.GetComponent<T>() : null;
    }

    /// <summary>An offer of the match's results screen, while the match is on.</summary>
    private static T? ResultsPanel<T>(Func<EndCanvas, GameObject?> panel) where T : class
    {
        var results = EndCanvas.Of(MainScript.mainScript);
        var go = results != null ? panel(results) : null;
        return go != null ? go.GetComponent<T>() : null;
    }

    /// <summary>Today's daily reward twice over; the menu that asked for it must still be open.</summary>
    private static void DoubleDailyReward()
    {
        if (MainMenuCanvas.mmc == null) return;
        RewardPanel.PayDoubled(GameData.gameData, MenuPanel<RewardPanel>(m => m.rewardPanel));
    }

    /// <summary>The player watched the ad on the results screen: this match's reward counts three times.</summary>
    private static void TripleReward() => EndCanvas.Of(MainScript.mainScript)?.EnableTripleReward();

    /// <summary>The player watched the ad on the death screen: back into the match, unless it has ended meanwhile.</summary>
    private static void Revive()
    {
        var match = MainScript.mainScript;
        if (match == null || match.endGame) return;
        MatchReport.Note("revive", "ad");
        match.Revive();
        var screen = match.gameCanvas != null ? match.gameCanvas.deathCanvas : null;
        if (screen != null) screen.SetActive(false);
    }

    /// <summary>Pays the controller's pending reward, then clears it.</summary>
    public static void Run(AdController ads)
    {
        if (!EngineObject.Exists(ads) || string.IsNullOrEmpty(ads.rewardID)) return;
        PlayRewardSound(ads.gameData);
        string id = ads.rewardID;
        MatchReport.Note("reward paid", id);
        for (int i = 0; i < Table.Length; i++)
        {
            if (Table[i].id != id) continue;
            Table[i].pay();
            break;
        }
        ads.rewardID = "";
    }

    private static void PlayRewardSound(GameData? gameData)
    {
        // clip 2 of the profile's notification sounds, once, on the profile's own source
        if (gameData == null || gameData.au == null || gameData.notification.Count < 3) return;
        gameData.au.PlayOneShot(gameData.notification[2]);
    }
}
