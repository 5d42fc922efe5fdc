using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// One of the three stores of the main menu (outfits, melee weapons, ranged weapons): three tab pages of
/// item buttons, and the detail page of the item being looked at, where it is bought with gold, unlocked
/// by watching ads, selected for use or levelled up. The item is shown on the preview figure meanwhile.
/// </summary>
public sealed partial class StorePanel : Behaviour
{
    public const string Selected = "SELECTED", SelectCaption = "SELECT";

    public bool isSkinPanel, isWeapon1Panel, isWeapon2Panel;
    public Button? tab1Btn, tab2Btn, tab3Btn;
    public GameObject? panel1, panel2, panel3;
    public Text? descText, headerTxt1, headerTxt2, cost1Txt, cost2Txt;
    public Button? buyBtn1, buyBtn2, watchAdBtn, selectBtn, upgradeBtn, closeBtn;
    /// <summary>Shown over the preview while the page's item is not owned.</summary>
    public Image? previewImg;
    /// <summary>Marks the item being looked at, and the item selected for use.</summary>
    public Image pickerImg = null!, pickedImg = null!; // wired by Build
    public RagdollStatic? ragdollStatic;
    public GameObject? upgradePanel;
    public Template storeItemTemplate = null!; // wired by Build
    /// <summary>Catalogue index of the item on the detail page.</summary>
    public int page;
    public GameData? gameData;
    // the profile the store shows; a store only opens in a game that has one
    private GameData Profile => gameData ?? GameData.Required;
    public MainMenuCanvas? mmc;
    public StoreItem? selectedItem;
    public int selectedTab;
    public StoreContent? selectedPanelContent;
    /// <summary>A rebuilt list moves the look-at selection onto the item selected for use.</summary>
    public bool autoSelect;
    public Color tabDefColor;

    private bool bound;
    private readonly OneAction guard = new();

    protected override void Awake() => Bind();

    /// <summary>Takes the profile and the menu and binds the buttons (once).</summary>
    private void Bind()
    {
        if (bound) return;
        bound = true;
        gameData = GameData.gameData;
        mmc = Engine.Current.FindWithTag(MainMenuCanvas.Tag)?.GetComponent<MainMenuCanvas>();
        buyBtn1?.onClick.AddListener(Buy1);
        buyBtn2?.onClick.AddListener(Buy2);
        watchAdBtn?.onClick.AddListener(WatchAdUnlock);
        selectBtn?.onClick.AddListener(Select);
        upgradeBtn?.onClick.AddListener(TeamPanel);
        closeBtn?.onClick.AddListener(Close);
        tab1Btn?.onClick.AddListener(Tab1);
        tab2Btn?.onClick.AddListener(Tab2);
        tab3Btn?.onClick.AddListener(Tab3);
        if (tab1Btn != null && tab1Btn.image != null) tabDefColor = tab1Btn.image.color;
    }

    protected override void OnEnable()
    {
        Bind();
        Reset();
    }

    private bool IsStore => isSkinPanel || isWeapon1Panel || isWeapon2Panel;
    private bool IsWeapons => isWeapon1Panel || isWeapon2Panel;

    public void Tab1() => OpenTab(1);
    public void Tab2() => OpenTab(2);
    public void Tab3() => OpenTab(3);

    /// <summary>What the store shows when it opens: the tab and detail page of the item selected for use.</summary>
    public void Reset()
    {
        var gd = gameData;
        if (gd == null) return;
        if (isSkinPanel)
        {
            autoSelect = true;
            OpenTab(GameData.At(gd.skinTab, gd.selectedBase), showOwnItem: false);
            page = gd.selectedBase;
            UpdatePage();
        }
        else if (IsWeapons)
        {
            int chosen = isWeapon1Panel ? gd.selectedWeapon1 : gd.selectedWeapon2;
            autoSelect = true;
            OpenTab(GameData.At(gd.weaponTab, chosen), showOwnItem: false);
            page = chosen;
            UpdatePage();
            gd.weaponPreviewType = isWeapon1Panel ? 0 : 1;
            Preview();
        }
        else OpenTab(1);
    }

    /// <summary>The names of the three tabs of a store.</summary>
    public static string TabName(bool skins, bool weapon1, int tab)
    {
        string[] names = skins ? ["BASE", "HAT", "FACE"] : weapon1 ? ["FIST", "BLADE", "N/A"] : ["COMMON", "RAPID", "SPECIAL"];
        return tab >= 1 && tab <= 3 ? names[tab - 1] : "";
    }

    public void OpenTab(int i) => OpenTab(i, showOwnItem: true);

    /// <param name="showOwnItem">The detail page moves to the tab's own item (opening the store picks its item itself).</param>
    private void OpenTab(int i, bool showOwnItem)
    {
        if (i < 1 || i > 3) return;
        selectedTab = i;
        if (IsStore && headerTxt1 != null) headerTxt1.text = TabName(isSkinPanel, isWeapon1Panel, i);
        var tint = StoreColor();
        Button?[] tabs = [tab1Btn, tab2Btn, tab3Btn];
        for (int t = 0; t < 3; t++)
        {
            var img = tabs[t]?.image;
            if (img == null) continue;
            if (t == i - 1) { if (IsStore && tint is { } c) img.color = c; }
            else img.color = tabDefColor;
        }
        GameObject?[] pages = [panel1, panel2, panel3];
        var shown = pages[i - 1];
        selectedPanelContent = shown?.GetComponent<StoreContent>() ?? shown?.GetComponentInChildren<StoreContent>(true);
        for (int t = 0; t < 3; t++)
        {
            var other = pages[t];
            if (Exists(other) && t != i - 1) other.SetActive(false);
        }
        ownItemDue = showOwnItem && IsStore && shown != null && !shown.activeSelf;
        // showing a page enables its list, which rebuilds itself
        shown?.SetActive(true);
    }

    // set when the player opened a tab: its list, once sorted, puts one of its own items on the detail page
    private bool ownItemDue;

    /// <summary>
    /// A tab opened by the player shows one of its own items: the one in use when it is listed here, else
    /// the first of the list; its button takes the markers once it is built.
    /// </summary>
    internal void ShowOwnItem(StoreContent list)
    {
        if (!ownItemDue || !ReferenceEquals(list, selectedPanelContent) || gameData == null) return;
        ownItemDue = false;
        int inUse = SelectedForUse(isSkinPanel ? selectedTab : 0), first = -1;
        foreach (int k in list.Order())
        {
            if (first < 0) first = k;
            if (k == inUse) { first = k; break; }
        }
        if (first < 0) return;
        autoSelect = true;
        selectedItem = null;
        page = first;
        Preview();
    }

    // the colour of the menu's own button for this store
    private Color? StoreColor()
    {
        var b = isSkinPanel ? mmc?.skinBtn : isWeapon1Panel ? mmc?.weapon1Btn : isWeapon2Panel ? mmc?.weapon2Btn : null;
        return b?.image != null ? b.image.color : null;
    }

    // ------------------------------------------------------------------ the item being looked at

    /// <summary>Whether the page's item (or another) is owned.</summary>
    internal bool Owned(int index) => GameData.At(isSkinPanel ? Profile.skinUnlock : Profile.weaponUnlock, index) == 1;

    internal int AdCounter(int index) => GameData.At(isSkinPanel ? Profile.skinAdUnlock : Profile.weaponAdUnlock, index);

    internal int Level(int index) => GameData.At(isSkinPanel ? Profile.skinLvl : Profile.weaponLvl, index);

    internal int GemPrice(int index) => GameData.At(isSkinPanel ? Profile.skinGemCost1 : Profile.weaponGemCost1, index);

    internal int GoldPrice(int index) => GameData.At(isSkinPanel ? Profile.skinGemCost2 : Profile.weaponGemCost2, index);

    internal GameObject? Item(int index)
    {
        var items = isSkinPanel ? Profile.skin : Profile.weapon;
        return items != null && index >= 0 && index < items.Length ? items[index] : null;
    }

    internal string ItemName(int index) => Item(index)?.name.ToUpperInvariant() ?? "";

    /// <summary>The item of this store selected for use on the open tab (outfits) or in the store's slot (weapons); -1 when none.</summary>
    internal int SelectedForUse(int tab)
    {
        var gd = Profile;
        if (isSkinPanel) return tab switch { 1 => gd.selectedBase, 2 => gd.selectedHat, 3 => gd.selectedFace, _ => -1 };
        if (isWeapon1Panel) return gd.selectedWeapon1;
        if (isWeapon2Panel) return gd.selectedWeapon2;
        return -1;
    }

    /// <summary>Shows the page's item on the preview figure, then its detail page.</summary>
    public void Preview()
    {
        if (ragdollStatic != null)
        {
            if (isSkinPanel)
            {
                switch (selectedTab)
                {
                    case 2: ragdollStatic.PreviewHat(page); break;
                    case 1: ragdollStatic.PreviewBase(page); break;
                    case 3: ragdollStatic.PreviewFace(page); break;
                }
            }
            else if (IsWeapons) ragdollStatic.PreviewWeapon(page);
        }
        UpdatePage();
    }

    /// <summary>Fills the detail page for the item <see cref="page"/>.</summary>
    public void UpdatePage()
    {
        var ev = EventSystem.current;
        var focused = ev.currentSelectedGameObject;
        FillPage();
        // the page button the keys were on went away (bought, unlocked): the keys move to the one that took its place
        if (focused == null || focused.activeInHierarchy || !IsPageButton(focused)) return;
        foreach (var b in new[] { selectBtn, buyBtn2, watchAdBtn, buyBtn1, upgradeBtn })
            if (b != null && b.gameObject.activeInHierarchy) { ev.SetSelectedGameObject(b.gameObject, ev.selectedByNavigation); return; }
    }

    private bool IsPageButton(GameObject go)
        => ReferenceEquals(go, buyBtn1?.gameObject) || ReferenceEquals(go, buyBtn2?.gameObject) || ReferenceEquals(go, watchAdBtn?.gameObject) || ReferenceEquals(go, selectBtn?.gameObject);

    private void FillPage()
    {
        var gd = Profile;
        if (gd == null) return;
        if (headerTxt2 != null) headerTxt2.text = ItemName(page);
        if (descText != null)
        {
            if (isSkinPanel) descText.text = selectedTab == 1 ? Upper(At(gd.skinText, page)) : GetPreviewSkinText();
            else descText.text = Upper(At(gd.weaponText, page));
        }
        if (cost1Txt != null) cost1Txt.text = GemPrice(page).ToString(CultureInfo.InvariantCulture);
        if (cost2Txt != null) cost2Txt.text = GoldPrice(page).ToString(CultureInfo.InvariantCulture);
        bool owned = Owned(page);
        if (previewImg != null) previewImg.gameObject.SetActive(!owned);
        if (!owned)
        {
            Show(selectBtn, false);
            if (upgradeBtn != null) upgradeBtn.interactable = false;
            Show(buyBtn1, false);
            int ads = AdCounter(page);
            bool byAds = ads > 0;
            Show(buyBtn2, !byAds);
            Show(watchAdBtn, byAds);
            if (adsLeftTxt != null) adsLeftTxt.text = AdsLeft(ads);
            return;
        }
        bool inUse = isSkinPanel ? selectedTab is >= 1 and <= 3 && SelectedForUse(selectedTab) == page : IsWeapons && SelectedForUse(0) == page;
        if (selectBtn != null)
        {
            var caption = selectBtn.transform.childCount > 0 ? selectBtn.transform.GetChild(0).GetComponent<Text>() : null;
            if (caption != null) caption.text = inUse ? Selected : SelectCaption;
            selectBtn.interactable = !inUse;
        }
        Show(selectBtn, true);
        if (upgradeBtn != null) upgradeBtn.interactable = selectedItem && Level(page) != 10 && (!isSkinPanel || selectedTab == 1);
        Show(buyBtn1, false);
        Show(buyBtn2, false);
        Show(watchAdBtn, false);
    }

    /// <summary>What the ad button says is left to watch: "3 ADS LEFT", "1 AD LEFT".</summary>
    public static string AdsLeft(int ads) => ads.ToString(CultureInfo.InvariantCulture) + (ads == 1 ? " AD LEFT" : " ADS LEFT");

    private static string At(string[] texts, int i) => texts != null && i >= 0 && i < texts.Length ? texts[i] ?? "" : "";

    private static string Upper(string s) => s.ToUpperInvariant();

    private static void Show(Button? b, bool on)
    {
        if (b != null && b.gameObject.activeSelf != on) b.gameObject.SetActive(on);
    }

    /// <summary>The outfit's three stat lines with the page's hat or face compared with the one it would replace.</summary>
    public string GetPreviewSkinText()
    {
        var gd = Profile;
        SkinMainInfo? b = gd.SkinInfo(gd.selectedBase), h = gd.SkinInfo(gd.selectedHat), f = gd.SkinInfo(gd.selectedFace);
        SkinMainInfo? p = gd.SkinInfo(page), c = gd.SkinInfo(selectedTab == 2 ? gd.selectedHat : gd.selectedFace);
        return PreviewSkinText(b, h, f, p, c, GameData.At(gd.skinLvl, gd.selectedBase), Owned(page));
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The stat lines of the outfit worn (base B at level L with hat H and face F): the totals, and in
    /// brackets what the page's item P would change against the current one C, or "?" when P is not owned.
    /// </summary>
    internal static string PreviewSkinText(SkinMainInfo? b, SkinMainInfo? h, SkinMainInfo? f, SkinMainInfo? p, SkinMainInfo? c, int level, bool owned)
    {
        b ??= new SkinMainInfo();
        p ??= new SkinMainInfo();
        c ??= new SkinMainInfo();
        int hp = b.health + (int)(b.health / 10f * level);
        if (h != null && h.health >= 1) hp += h.health;
        if (f != null && f.health >= 1) hp += f.health;
        string line1 = "HLTH : " + hp.ToString(Inv) + "%";
        if (!owned) line1 += " (?)";
        else if (p.health > c.health) line1 += " (+" + (p.health - c.health).ToString(Inv) + ")";
        else if (p.health < c.health) line1 += " (-" + (c.health - p.health).ToString(Inv) + ")";

        int im = GameData.Percent(b.immunity);
        im += (int)(im / 20f * level);
        if (h != null && h.immunity > 0) im += GameData.Percent(h.immunity);
        if (f != null && f.immunity > 0) im += GameData.Percent(f.immunity);
        string line2 = "IMM : " + im.ToString(Inv) + "%";
        int pi = GameData.Percent(p.immunity), ci = GameData.Percent(c.immunity);
        if (!owned) line2 += " (?)";
        else if (pi > ci) line2 += " (+" + (pi - ci).ToString(Inv) + ")";
        else if (pi < ci) line2 += " (-" + (ci - pi).ToString(Inv) + ")";

        float s = b.walkSpeed + b.walkSpeed / 25f * level;
        if (h != null && h.walkSpeed > 0) s += h.walkSpeed;
        if (f != null && f.walkSpeed > 0) s += f.walkSpeed;
        string line3 = "SPD : " + s.ToString("F1", Inv);
        if (!owned) line3 += " (?)";
        else if (p.walkSpeed > c.walkSpeed) line3 += " (+" + (p.walkSpeed - c.walkSpeed).ToString(Inv) + ")";
        else if (p.walkSpeed < c.walkSpeed) line3 += " (-" + (c.walkSpeed - p.walkSpeed).ToString(Inv) + ")";
        return line1 + "\n" + line2 + "\n" + line3;
    }

    // ------------------------------------------------------------------ the detail page's buttons

    /// <summary>Buys the page's item with gems.</summary>
    public void Buy1() => Buy(gold: false);

    /// <summary>Buys the page's item with gold.</summary>
    public void Buy2() => Buy(gold: true);

    private void Buy(bool gold)
    {
        var gd = gameData;
        if (gd == null) return;
        int type = isSkinPanel ? 0 : 1;
        if (IsStore && guard.Accept() && !Owned(page))
        {
            int price = gold ? GoldPrice(page) : GemPrice(page);
            if (!Ledger.Buy(gd, type, page, price, gold)) gd.ShopPanel(gold ? 2 : 1);
        }
        selectedItem?.UpdateButton();
        UpdatePage();
        Preview();
    }

    /// <summary>Asks for a rewarded ad; each one watched takes one off the item's ad counter.</summary>
    public void WatchAdUnlock()
    {
        if (!guard.Accept()) return;
        AdController.For(gameData)?.PlayRewardedAds(AdUnlockReward);
    }

    public const string AdUnlockReward = "watchAdUnlock";

    /// <summary>
    /// A rewarded ad for an item was watched: the first open store of the menu counts its page's item
    /// one ad nearer to unlocked (owned once the counter falls below 1), saved at once.
    /// </summary>
    public static void AdUnlockEarned(MainMenuCanvas? menu)
    {
        if (menu == null) return;
        foreach (var go in new[] { menu.skinPanel, menu.weapon1Panel, menu.weapon2Panel })
        {
            if (go == null || !go.activeInHierarchy) continue;
            var store = go.GetComponent<StorePanel>();
            if (store == null) continue;
            var gd = store.Profile;
            var counters = store.isSkinPanel ? gd.skinAdUnlock : gd.weaponAdUnlock;
            int i = store.page;
            if (counters != null && i >= 0 && i < counters.Length && !store.Owned(i))
            {
                counters[i]--;
                if (counters[i] < 1) gd.Own(store.isSkinPanel ? 0 : 1, i);
                gd.SaveGame();
            }
            store.UpdatePage();
            store.selectedItem?.UpdateButton();
            return;
        }
    }

    /// <summary>Selects the page's item for use.</summary>
    public void Select()
    {
        var gd = gameData;
        if (gd == null || !Owned(page)) return;
        if (isSkinPanel)
        {
            switch (selectedTab)
            {
                case 3: gd.selectedFace = page; break;
                case 2: gd.selectedHat = page; break;
                case 1: gd.selectedBase = page; break;
            }
            gd.UpdateGameData();
        }
        else if (isWeapon1Panel) gd.selectedWeapon1 = page;
        else if (isWeapon2Panel) gd.selectedWeapon2 = page;
        selectedItem?.UpdateButton();
        UpdatePage();
    }

    /// <summary>Opens the upgrade panel for the page's item.</summary>
    public void TeamPanel()
    {
        if (upgradePanel != null) upgradePanel.SetActive(true);
    }

    /// <summary>Back to the main menu; the figure wears the selected outfit again.</summary>
    public void Close()
    {
        if (gameData != null) gameData.weaponPreviewType = 1;
        ragdollStatic?.Change();
        selectedItem = null;
        if (mmc != null && mmc._mainPanel != null) mmc._mainPanel.SetActive(true);
        gameObject.SetActive(false);
    }

    /// <summary>Puts a marker on an item button: its child, over it at the same size.</summary>
    internal static void Mark(Image marker, StoreItem item)
    {
        if (marker == null || item == null) return;
        marker.transform.SetParent(item.transform, false);
        var rt = marker.rectTransform;
        rt.Stretch(-6);
        marker.transform.localScale = Vector3.One;
        marker.transform.SetAsLastSibling();
        if (!marker.gameObject.activeSelf) marker.gameObject.SetActive(true);
    }
}
