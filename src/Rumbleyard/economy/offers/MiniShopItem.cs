/*
 * Sells or gives away one item of a mini shop. Build makes the bare tile; the panel then sets
 * miniShopPanel and index and calls SetUp, which picks one of three options and binds the button
 * to it. A gem purchase goes through Buy, while a free item goes out to a rewarded ad and returns
 * through GetOption1. Both end in Win, which unlocks and saves the item and closes the shop.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>One item of a mini shop: its picture and price in gems (or "FREE" for an ad), a tick once won.</summary>
public sealed class MiniShopItem : Behaviour
{
    public const string Free = "FREE";

    public GameData? gameData;
    public Button? btn;
    public MiniShopPanel? miniShopPanel;
    public int index;
    public Text? costTxt;
    public Image? img;
    public GameObject? tickImg;
    public GameObject newImg = null!; // wired by the builder that makes it
    public Image? icon;
    /// <summary>0 the ad mark, 1 the gem.</summary>
    public Sprite[] iconSprite = new Sprite[2];
    /// <summary>0 the outfit shop's buttons, 1 the weapon shop's.</summary>
    public Color[] btnColor = [new Color(0.55f, 0.4f, 0.8f), new Color(0.85f, 0.45f, 0.3f)];
    public int gemCost1, gemCost2, gemCost3;
    /// <summary>The price of the option bound to the button (0 while free for an ad), and the option (0: none).</summary>
    public int price;
    public int option;

    private bool setUp;
    private bool won;
    private readonly OneAction once = new();

    /// <summary>
    /// False without a panel too, so the item then counts as an outfit.
    /// </summary>
    private bool Weapon => miniShopPanel != null && miniShopPanel.isWeaponShop;

    public void SetUp()
    {
        if (setUp) return;
        setUp = true;
        var gd = gameData ??= GameData.gameData;
        btn ??= GetComponent<Button>();
        // setUp is already true here, so leaving early is final and the button stays unbound.
        if (gd == null || miniShopPanel == null || !(miniShopPanel.isSkinShop || miniShopPanel.isWeaponShop)) return;
        bool weapon = Weapon;
        if (img != null)
        {
            img.sprite = EconomyUi.ItemPicture(gd, weapon, index);
            img.rectTransform.sizeDelta = weapon ? new Vector2(270, 270) : new Vector2(220, 220);
        }
        if (btn != null && btn.image != null) btn.image.color = btnColor[weapon ? 1 : 0];
        gemCost1 = weapon ? 500 : 250;
        gemCost2 = weapon ? 1000 : 500;
        int pr = GameData.At(weapon ? gd.weaponPriority : gd.skinPriority, index);
        // Has to be read before Reveal clears the flag at the end, or a hidden item would be
        // priced as a shown one.
        bool hidden = GameData.At(weapon ? gd.weaponHidden : gd.skinHidden, index) == 1;
        // Only priority 2 has this price: a weapon costs 1500 hidden or 1000 shown, an outfit 750
        // hidden or 500 shown.
        gemCost3 = pr == 2 ? (weapon ? (hidden ? 1500 : 1000) : (hidden ? 750 : 500)) : 0;
        if (pr == 2) Bind(3, gemCost3);
        else if (pr == 1 && hidden) Bind(2, gemCost2);
        else if (pr == 1)
        {
            // The panel must have chosen freeItem before SetUp runs, since the price is bound
            // once. From here on a gemCost1 of 0 is what marks the item as free.
            if (ReferenceEquals(miniShopPanel.freeItem, this)) gemCost1 = 0;
            Bind(1, gemCost1);
        }
        OfferFrame.Reveal(gd, weapon, index, newImg);
    }

    /// <summary>
    /// Ties the button to one option. A cost of 0 shows the free text with the ad sprite, any other
    /// cost the number with the gem.
    /// </summary>
    private void Bind(int opt, int cost)
    {
        option = opt;
        price = cost;
        if (costTxt != null) costTxt.text = cost == 0 ? Free : EconomyUi.Num(cost);
        if (icon != null) icon.sprite = iconSprite[cost == 0 ? 0 : 1];
        btn?.onClick.AddListener(opt switch { 1 => Option1, 2 => Option2, _ => Option3 });
    }

    public void Option1()
    {
        // A free item is not won here: the ad is asked for, and GetOption1 finishes the job.
        if (gemCost1 != 0) Buy(gemCost1);
        else if (!won) AdController.For(gameData)?.PlayRewardedAds(Weapon ? MiniShopPanel.FreeWeaponId : MiniShopPanel.FreeSkinId);
    }

    public void Option2() => Buy(gemCost2);
    public void Option3() => Buy(gemCost3);

    private void Buy(int cost)
    {
        var gd = gameData;
        // A cost of 0 is turned away, so a free item cannot be had without its ad. Accept is asked
        // last, so it is not reached when an earlier check refuses.
        if (gd == null || won || cost <= 0 || !once.Accept()) return;
        // With 200 gems and a cost of 250, the shop opens and nothing is paid or unlocked.
        if (gd.gemCount < cost)
        {
            gd.ShopPanel(1);
            return;
        }
        // The item is handed over only after the payment has gone through.
        if (!Ledger.Pay(gd, cost, gold: false)) return;
        Win();
        Ledger.Chime(gd);
    }

    /// <summary>The ad for the free item has paid (the dispatch plays the chime).</summary>
    public void GetOption1()
    {
        // A repeated reward changes nothing once the item is won, nor does a reward for an item
        // that has a gem price.
        if (won || gemCost1 != 0) return;
        Win();
    }

    private void Win()
    {
        var gd = gameData ?? GameData.Required;
        // Raised first, as Buy, Option1 and GetOption1 all test it to keep the item from being won
        // twice.
        won = true;
        gd.UnlockAndSelect(Weapon ? 1 : 0, index);
        gd.SaveGame();
        if (btn != null) btn.interactable = false;
        if (tickImg != null) tickImg.SetActive(true);
        EndCanvas.Of(MainScript.mainScript)?.record.bonusPaid.Add((Weapon ? "weapon " : "outfit ") + EconomyUi.ItemName(gd, Weapon, index));
        miniShopPanel?.Close();
    }

    public static MiniShopItem Build(Transform content)
    {
        var b = OfferFrame.Tile(content, "MiniShopItem");
        var item = b.gameObject.AddComponent<MiniShopItem>();
        item.btn = b;
        var pic = UIObjects.Create("Picture", b.transform);
        pic.Centre(new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(0, 50));
        item.img = pic.gameObject.AddComponent<Image>();
        item.img.preserveAspect = true;
        item.img.raycastTarget = false;
        var price = MenuUi.Box(b.transform, "Price", new Color(0f, 0f, 0f, 0.35f), 16);
        price.rectTransform.Centre(new Vector2(0.5f, 0f), new Vector2(280, 76), new Vector2(0, 56));
        price.raycastTarget = false;
        item.icon = MenuUi.Icon(price.transform, "Icon", MenuIcons.Gem, 52, new Vector2(-90, 0), MenuUi.Cream);
        // Bind picks by position, so the ad sprite must come first and the gem second.
        item.iconSprite = [EconomyUi.AdIcon, MenuIcons.Gem];
        item.costTxt = MenuUi.Label(price.transform, "Cost", "", 44, TextAnchor.MiddleCenter, MenuUi.Cream);
        item.costTxt.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(190, 70), new Vector2(30, 0));
        item.newImg = OfferFrame.NewMark(b.transform, new Vector2(-110, 170));
        // Added after the picture and the price, so it covers both when Win shows it.
        var tick = MenuUi.Box(b.transform, "Tick", new Color(0.1f, 0.12f, 0.18f, 0.72f), 20);
        tick.rectTransform.Stretch();
        tick.raycastTarget = false;
        MenuUi.Icon(tick.transform, "Tick", EconomyUi.Tick, 160, Vector2.Zero, MenuUi.Green);
        tick.gameObject.SetActive(false);
        item.tickImg = tick.gameObject;
        return item;
    }
}
