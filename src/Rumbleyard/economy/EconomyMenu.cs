using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// Puts the economy's menu panels into the main menu: the daily rewards, the tasks and achievements and
/// the shop, each opened from its button on the left (no longer locked) with a badge counting what waits.
/// </summary>
public static class EconomyMenu
{
    public static readonly Color RewardsColor = new(0.78f, 0.55f, 1f), TasksColor = new(0.45f, 0.85f, 0.5f);

    public static void Install(MainMenuCanvas menu, Transform canvas, MenuKeys keys)
    {
        var rewards = RewardPanel.Build(canvas);
        menu.rewardPanel = rewards.gameObject;
        keys.AddLayer(rewards.gameObject, null, rewards.btnCollect.gameObject);
        Open(menu.rewardBtn, RewardsColor);

        var gd = menu.gameData ?? GameData.gameData;
        var shop = ShopPanel.Build(canvas, gd != null ? gd.dealComplete.Length : 3);
        canvas.gameObject.AddComponent<ShopHook>().shop = shop.gameObject;
        // the shop opens on the page it was asked for, with the focus on that page's button (WATCH), not on the tab row
        keys.AddLayer(shop.gameObject, shop.Close, () => shop.FirstChoice(shop.CurrentPage), shop.tabs[0].gameObject);
        Open(menu.shopBtn, MenuUi.Teal);

        var tasks = TaskPanel.Build(canvas);
        menu.taskPanel = tasks.gameObject;
        keys.AddLayer(tasks.gameObject, tasks.Close, tasks.taskTabBtn.gameObject);
        keys.AddLayer(tasks.refreshTaskPanel, null, tasks.refreshBtn.gameObject);
        // the confirmation sits inside the task panel, whose layer is not the top one while it is open
        var ask = tasks.refreshTaskPanel.GetComponent<CanvasGroup>();
        if (ask != null) ask.ignoreParentGroups = true;
        Open(menu.taskBtn, TasksColor);

        if (menu.rewardBtn != null) MiniNotiIcon.AddTo(menu.rewardBtn).isDailyReward = true;
        if (menu.taskBtn != null)
        {
            var badge = MiniNotiIcon.AddTo(menu.taskBtn);
            badge.isDailyTaskReward = true;
            badge.isAchievementReward = true;
        }
        if (menu.shopBtn != null) MiniNotiIcon.AddTo(menu.shopBtn).isDailyDeal = true;
    }

    /// <summary>Gives the profile the menu's shop as soon as both exist (the profile may wake after the menu is built).</summary>
    private sealed class ShopHook : Behaviour
    {
        public GameObject? shop;

        protected override void Awake() => Hook();
        protected override void Start() => Hook();

        private void Hook()
        {
            var gd = GameData.gameData;
            if (gd != null && shop != null) gd.shopPanel = shop;
        }
    }

    /// <summary>A locked menu button opens now: its own colour and picture instead of the padlock.</summary>
    internal static void Open(Button? b, Color color)
    {
        if (b == null) return;
        EconomyUi.Tint(b, color);
        var caption = MenuUi.CaptionOf(b);
        if (caption != null)
        {
            caption.color = MenuUi.Ink;
            caption.rectTransform.offsetMin = new System.Numerics.Vector2(8, 8);
        }
        b.transform.Find("Lock")?.gameObject.SetActive(false);
    }
}
