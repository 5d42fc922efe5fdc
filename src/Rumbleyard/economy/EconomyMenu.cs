using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// Puts the economy's menu panels into the main menu: the daily rewards, the tasks and achievements and
/// the shop, each opened from its button on the left (no longer locked) with a badge counting what waits.
/// </summary>
public static class EconomyMenu
{
    public static void Install(MainMenuCanvas menu, Transform canvas, MenuKeys keys)
    {
        var rewards = RewardPanel.Build(canvas);
        menu.rewardPanel = rewards.gameObject;
        keys.AddLayer(rewards.gameObject, null, rewards.btnCollect.gameObject);
        Open(menu.rewardBtn, MenuIcons.Star, MenuUi.Gold);
    }

    /// <summary>A locked menu button opens now: its own colour and picture instead of the padlock.</summary>
    internal static void Open(Button b, Sprite icon, Color tint)
    {
        if (b == null) return;
        EconomyUi.Tint(b, MenuUi.Card);
        var caption = MenuUi.CaptionOf(b);
        if (caption != null) caption.color = MenuUi.Cream;
        var lockIcon = b.transform.Find("Lock")?.GetComponent<Image>();
        if (lockIcon != null)
        {
            lockIcon.sprite = icon;
            lockIcon.color = tint;
            lockIcon.gameObject.name = "Icon";
        }
    }
}
