using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// Puts the level bonus offers (the outfit and weapon mini shops, the chest), the unlocked-item offer and
/// a shop of its own on the results screen; each takes the screen's keys while it is open.
/// </summary>
public static class OfferScreens
{
    public static void Install(EndCanvas results)
    {
        if (results == null) return;
        var skins = MiniShopPanel.Build(results.transform, weapons: false);
        var weapons = MiniShopPanel.Build(results.transform, weapons: true);
        var chest = ChestPanel.Build(results.transform);
        var unlocked = UnlockedPanel.Build(results.transform);
        var gd = GameData.gameData;
        var shop = ShopPanel.Build(results.transform, gd != null ? gd.dealComplete.Length : 3);
        shop.gameObject.AddComponent<ShopKeys>().shop = shop;
        results.gameObject.AddComponent<ShopHook>().shop = shop.gameObject;
        results.skinShopPanel = skins.gameObject;
        results.weaponShopPanel = weapons.gameObject;
        results.chestPanel = chest.gameObject;
        results.unlockedPanel = unlocked.gameObject;
        foreach (var go in new[] { skins.gameObject, weapons.gameObject, chest.gameObject, unlocked.gameObject })
        {
            results.overlays.Add(go);
            go.GetComponent<OfferKeys>()?.above.Add(shop.gameObject);
        }
        results.overlays.Add(shop.gameObject);
    }

    /// <summary>The results screen's shop for the profile's shop opener, once both exist.</summary>
    private sealed class ShopHook : Behaviour
    {
        public GameObject? shop;

        protected override void Start()
        {
            var gd = GameData.gameData;
            if (gd != null && shop != null) gd.shopPanel = shop;
        }
    }

    /// <summary>The keys on the results screen's shop: the buttons of the page on show, Esc closes it.</summary>
    private sealed class ShopKeys : Behaviour
    {
        public ShopPanel? shop;
        private OfferKeys keys = null!; // wired by the builder that makes it
        private int page = -1;

        protected override void Awake()
        {
            keys = gameObject.AddComponent<OfferKeys>();
            var close = GetComponentInChildren<CloseButton>(true);
            keys.back = close != null ? close.btn : null;
        }

        protected override void Update()
        {
            if (shop == null || shop.CurrentPage == page) return;
            page = shop.CurrentPage;
            keys.buttons.Clear();
            if (page >= 0 && page < shop.pages.Length && shop.pages[page] != null)
                keys.buttons.AddRange(shop.pages[page].GetComponentsInChildren<Button>(true));
        }
    }
}
