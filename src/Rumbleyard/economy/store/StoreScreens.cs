using Rumbleyard.Platform;
using Rumbleyard.Platform.Desktop;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>Puts the three stores and their upgrade panels into the main menu and opens the menu's store buttons.</summary>
public static class StoreScreens
{
    public static readonly string[] Titles = ["OUTFITS", "MELEE WEAPONS", "RANGED WEAPONS"];

    /// <summary>Where the menu camera glides to while a store of bases or weapons is open.</summary>
    public static readonly System.Numerics.Vector3 StoreView = new(4.4f, -0.25f, -3.4f);

    /// <summary>Where it glides to for hats and faces: the head large, left of the grid and clear above the detail card, with room for a hat.</summary>
    public static readonly System.Numerics.Vector3 HeadView = new(1.9f, 0.55f, 1.5f);

    /// <summary>Builds the stores under the menu's canvas (before the menu's dialogs, which stay on top).</summary>
    public static void Install(MainMenuCanvas menu, MenuCamera camera)
    {
        var canvas = menu.transform;
        var stores = new StorePanel[3];
        for (int k = 0; k < 3; k++)
        {
            var store = StorePanel.Build(canvas, k, Titles[k]);
            stores[k] = store;
            menu.keys?.AddLayer(store.gameObject, store.Close);
            var upgrade = UpgradePanel.Build(canvas, store);
            store.upgradePanel = upgrade.gameObject;
            menu.keys?.AddLayer(upgrade.gameObject, upgrade.Close, upgrade.upgradeBtn.gameObject);
        }
        menu.skinPanel = stores[0].gameObject;
        menu.weapon1Panel = stores[1].gameObject;
        menu.weapon2Panel = stores[2].gameObject;
        Unlock(menu.skinBtn, MenuUi.Gold);
        Unlock(menu.weapon1Btn, new Color(0.93f, 0.45f, 0.3f));
        Unlock(menu.weapon2Btn, new Color(0.45f, 0.65f, 1f));
        if (camera != null)
        {
            // the figure stands full length left of the item grid, clear of the detail page
            camera.vect2 = StoreView;
            camera.vect1 = HeadView;
            camera.hatPanel = stores[0].panel2;
            camera.facePanel = stores[0].panel3;
        }
        StoreIcons.Warm(GameData.gameData);
        // the stores' code is compiled beside the menu, so the first store opened does not stall on it
        if (!Application.isHeadless) AheadCompiler.Begin(AheadCompiler.ScrolledLists, Code);
    }

    /// <summary>The game's code that opening a store runs first.</summary>
    public static readonly System.Type[] Code =
        [typeof(StorePanel), typeof(StoreContent), typeof(StoreItem), typeof(StoreIcons), typeof(StoreKeys), typeof(SwipeMenuShop), typeof(UpgradePanel), typeof(FighterBodies)];

    // the menu's store button in its own colour, without the lock
    private static void Unlock(Button? b, Color color)
    {
        if (b == null) return;
        b.Face().color = color;
        var caption = MenuUi.CaptionOf(b);
        if (caption != null)
        {
            caption.color = MenuUi.Ink;
            caption.rectTransform.offsetMin = new System.Numerics.Vector2(8, 8);
        }
        b.transform.Find("Lock")?.gameObject.SetActive(false);
    }
}
