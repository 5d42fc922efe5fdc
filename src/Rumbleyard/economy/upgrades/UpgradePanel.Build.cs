/*
 * Lays out the upgrade card from top to bottom, then adds the UpgradePanel component and hands it
 * the parts it will drive. The texts start empty because Refresh, in the other half of the class,
 * fills them when the panel is shown. Whether a store is given decides both the layout here and,
 * in Bind, whether the tabs or the store choose the item.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

public sealed partial class UpgradePanel
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    /// <summary>
    /// The order matches typeNo, since a tab's position is passed to OpenTab as the type.
    /// </summary>
    public static readonly string[] TabNames = ["BASE", "MELEE", "RANGED"];

    /// <summary>
    /// Builds an upgrade panel, hidden, over everything under <paramref name="canvas"/>: for a store's detail
    /// page, or standing on its own with its three tabs when <paramref name="store"/> is null.
    /// </summary>
    public static UpgradePanel Build(Transform canvas, StorePanel? store)
    {
        bool tabs = store == null;
        var card = MenuUi.Dialog(canvas, "UpgradePanel", new Vector2(1160, tabs ? 740 : 640), "UPGRADE", out var title);
        var root = MenuUi.Holder(card);
        card.color = new Color(MenuUi.Card.r, MenuUi.Card.g, MenuUi.Card.b, 1f);
        title.fontSize = 50;
        title.rectTransform.sizeDelta = new Vector2(960, 80);
        var closer = MenuUi.CloseCorner(card.transform, root);
        // The tab row makes the card 100 taller, and this moves the boxes down by the same 100.
        float top = tabs ? -100 : 0;

        // Stays three nulls in a store, where Bind adds no tab listeners; otherwise the tabs sit
        // at x -330, 0 and 330.
        var tabBtns = new Button[3];
        if (tabs)
            for (int t = 0; t < 3; t++)
                tabBtns[t] = MenuUi.Button(card.transform, "Tab" + (t + 1), TabNames[t], new Vector2(0.5f, 1), new Vector2(300, 80),
                    new Vector2(-330 + t * 330, -160), Color.white, 38, MenuUi.Ink);

        var left = MenuUi.Box(card.transform, "Now", new Color(1f, 1f, 1f, 0.08f), 24);
        left.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(470, 290), new Vector2(-265, -300 + top));
        var t1 = MenuUi.Label(left.transform, "text1", "", 46, TextAnchor.MiddleCenter, MenuUi.Gold);
        t1.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(420, 64), new Vector2(0, -46));
        var b1 = UIFactory.Label(left.transform, "bodyTxt1", "", 38, TextAnchor.UpperLeft, MenuUi.Cream);
        b1.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(400, 200), new Vector2(0, -190));
        b1.lineSpacing = 1.15f;

        // Turns the boxes' distance from the card's top into one from its middle, half the height
        // being 370 or 320: with tabs 370 - 300 - 100 = -30, without them 320 - 300 = 20, level
        // with the boxes' centres.
        MenuUi.Icon(card.transform, "Arrow", Sprites.Arrow, 70, new Vector2(0, (tabs ? 370 : 320) - 300 + top), MenuUi.Gold).transform.localEulerAngles = new Vector3(0, 0, -90);

        var right = MenuUi.Box(card.transform, "rightImg", Color.white, 24);
        right.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(470, 290), new Vector2(265, -300 + top));
        // The same alpha Refresh uses below the top level; at the top it drops to 64 / 255. Only
        // this outer box fades, showing as a frame 6 wide around the inner one.
        right.color = new Color(1f, 1f, 1f, 200 / 255f);
        var inner = MenuUi.Box(right.transform, "Inner", new Color(0.16f, 0.2f, 0.3f, 1f), 20);
        inner.rectTransform.Stretch(6);
        var t2 = MenuUi.Label(inner.transform, "text2", "", 46, TextAnchor.MiddleCenter, MenuUi.Green);
        t2.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(420, 64), new Vector2(0, -40));
        var b2 = UIFactory.Label(inner.transform, "bodyTxt2", "", 38, TextAnchor.UpperLeft, MenuUi.Cream);
        b2.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(400, 200), new Vector2(0, -184));
        b2.lineSpacing = 1.15f;

        var up = MenuUi.Button(card.transform, "UpgradeBtn", "UPGRADE", new Vector2(0.5f, 0), new Vector2(460, 116), new Vector2(0, 92), MenuUi.Teal, 42);
        var cost = EconomyUi.PriceTag(up, "upgradeTxt", MenuIcons.Gem, MenuUi.Teal, 190);

        foreach (var b in root.GetComponentsInChildren<Button>(true)) b.gameObject.AddComponent<ButtonClicker>();

        var panel = root.AddComponent<UpgradePanel>();
        // Must be set before Bind first runs, because Bind reads it once: left null, the panel
        // would listen to its tabs and open the first.
        panel.storePanel = store;
        panel.upgradeBtn = up;
        panel.tabBtn = tabBtns;
        panel.rightImg = right;
        panel.titleTxt = title;
        panel.text1 = t1;
        panel.text2 = t2;
        panel.bodyTxt1 = b1;
        panel.bodyTxt2 = b2;
        panel.upgradeTxt = cost;
        _ = closer;
        return panel;
    }
}
