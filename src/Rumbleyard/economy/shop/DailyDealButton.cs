using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// One daily deal of the shop: a hidden catalogue item sold for gold. A deal that is bought, or whose
/// item has turned up elsewhere, is done and is replaced by a fresh draw at the first opening of the shop
/// in the next menu visit (or on a new day).
/// </summary>
public sealed class DailyDealButton : Behaviour, IDailyDealSlot
{
    public const string NotEnoughGold = "NOT ENOUGH GOLDS!";

    public GameData? gameData;
    public ShopPanel? shopPanel;
    /// <summary>The deal slot this button shows (the profile's deal arrays).</summary>
    public int index;
    public Image? img;
    public GameObject? tickImg, newImg;
    public Text? nameTxt, costTxt;
    public Button? btn;
    /// <summary>The price in gold.</summary>
    public int cost;

    private readonly OneAction once = new();

    protected override void Awake()
    {
        gameData ??= GameData.gameData;
        btn ??= GetComponent<Button>();
        btn?.onClick.AddListener(Buy);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (newImg != null) newImg.SetActive(false);
    }

    public void Recheck() => Check();

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(gameData))]
    private bool InSlot => gameData != null && index >= 0 && index < gameData.dealComplete.Length;
    // asked only of a deal in its slot
    private bool IsWeapon => GameData.At(Profile.dealType, index) == 1;
    private int Item => GameData.At(Profile.dealIndex, index);
    private GameData Profile => gameData ?? GameData.Required;

    /// <summary>A deal on offer whose item is no longer hidden, or is owned, is done.</summary>
    public void Check()
    {
        if (!InSlot || gameData.dealComplete[index] != 0) return;
        int i = Item;
        bool hidden = GameData.At(IsWeapon ? gameData.weaponHidden : gameData.skinHidden, i) != 0;
        bool owned = GameData.At(IsWeapon ? gameData.weaponUnlock : gameData.skinUnlock, i) == 1;
        if (!hidden || owned) gameData.dealComplete[index] = 1;
    }

    /// <summary>Checks the deal, draws a new one while the shop allows it, and shows it.</summary>
    public void Refresh()
    {
        if (!InSlot) return;
        var gd = gameData;
        Check();
        if (gd.dealComplete[index] == 1 && shopPanel != null && shopPanel.enableRefresh) Draw(gd, shopPanel);
        else Show(gd, gd.dealComplete[index] == 1);
    }

    private void Draw(GameData gd, ShopPanel shop)
    {
        shop.CheckShopListings();
        gd.dealComplete[index] = 0;
        int kind = Rng.Int(0, 1);
        var list = kind == 0 ? shop.skinList : shop.weaponList;
        if (list.Count == 0)
        {
            kind = 1 - kind;
            list = kind == 0 ? shop.skinList : shop.weaponList;
        }
        if (list.Count == 0)
        {
            // nothing hidden is left to sell: the slot stands done and tries again at the next refresh
            gd.dealType[index] = 0;
            gd.dealIndex[index] = 0;
            gd.dealComplete[index] = 1;
            Show(gd, true);
            return;
        }
        gd.dealType[index] = kind;
        int at = Rng.Int(0, list.Count - 1);
        gd.dealIndex[index] = list[at];
        list.RemoveAt(at);
        gd.SaveGame();
        Show(gd, false);
        if (newImg != null) newImg.SetActive(true);
    }

    private void Show(GameData gd, bool done)
    {
        bool weapon = IsWeapon;
        int i = Item;
        if (btn != null) btn.interactable = !done;
        if (tickImg != null) tickImg.SetActive(done);
        if (done && newImg != null) newImg.SetActive(false);
        if (img != null)
        {
            img.sprite = EconomyUi.ItemPicture(gd, weapon, i);
            img.rectTransform.sizeDelta = weapon ? new Vector2(270, 270) : new Vector2(220, 220);
        }
        int price = Price(weapon, GameData.At(weapon ? gd.weaponPriority : gd.skinPriority, i));
        if (price > 0) cost = price;
        if (nameTxt != null) nameTxt.text = EconomyUi.ItemName(gd, weapon, i).ToUpperInvariant();
        if (costTxt != null) costTxt.text = EconomyUi.Num(cost);
    }

    /// <summary>A deal's price in gold by kind and class: outfit parts 10 or 20, weapons 20 or 30; 0 for other classes.</summary>
    public static int Price(bool weapon, int priority) => priority switch
    {
        1 => weapon ? 20 : 10,
        2 => weapon ? 30 : 20,
        _ => 0,
    };

    /// <summary>Buys the deal with gold: the item is owned from now on (not worn yet) and shows in the store.</summary>
    public void Buy()
    {
        if (newImg != null) newImg.SetActive(false);
        if (!InSlot || gameData.dealComplete[index] != 0 || !once.Accept()) return;
        var gd = gameData;
        // a deal with no price (an item of no class) is never given away
        if (cost <= 0) return;
        if (gd.goldCount < cost)
        {
            gd.NotiNormal(NotEnoughGold);
            return;
        }
        bool weapon = IsWeapon;
        int i = Item;
        if (!Ledger.Pay(gd, cost, gold: true)) return;
        gd.dealComplete[index] = 1;
        var hidden = weapon ? gd.weaponHidden : gd.skinHidden;
        if (i >= 0 && i < hidden.Length) hidden[i] = 0;
        gd.Own(weapon ? 1 : 0, i);
        gd.CountProgress(ProgressEvent.DailyDealBought);
        gd.SaveGame();
        if (btn != null) btn.interactable = false;
        if (tickImg != null) tickImg.SetActive(true);
        Ledger.Chime(gd);
        RefreshOpenStore(MainMenuCanvas.mmc);
    }

    /// <summary>The first open store of the menu (outfits, melee, ranged) lists its open tab again, so a deal bought shows as owned.</summary>
    public static void RefreshOpenStore(MainMenuCanvas? menu)
    {
        if (menu == null) return;
        foreach (var go in new[] { menu.skinPanel, menu.weapon1Panel, menu.weapon2Panel })
        {
            if (go == null || !go.activeInHierarchy) continue;
            var store = go.GetComponent<StorePanel>();
            var page = store == null ? null : store.selectedTab switch { 1 => store.panel1, 2 => store.panel2, 3 => store.panel3, _ => null };
            var content = page != null ? page.GetComponentInChildren<StoreContent>(true) : null;
            content?.ResetSort();
            return;
        }
    }
}
