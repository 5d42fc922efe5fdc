using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// The shop: three pages side by side (the daily deals, free gems, free gold) that swipe and snap, turned
/// by their tabs, Q and E or the pad's bumpers. Free gems and gold are paid for by a rewarded ad; the
/// deals are hidden catalogue items sold for gold.
/// </summary>
public sealed partial class ShopPanel : Behaviour
{
    public const string FreeGemsId = "freeGems", FreeGoldsId = "freeGolds";
    public const int FreeGemsAmount = 250, FreeGoldAmount = 4;
    public static readonly string[] PageTitles = ["DAILY DEALS", "FREE GEMS", "FREE GOLD"];

    public GameData? gameData;
    public SwipeMenuShop? swipeMenu;
    public Button? freeGemsBtn, freeGoldsBtn;
    public DailyDealButton[] dailyDealBtns = [];
    public readonly List<int> skinList = new(), weaponList = new();
    /// <summary>Done deals may be replaced while this is set: from the menu's start to the first closing of the shop.</summary>
    public bool enableRefresh;

    /// <summary>The page tabs, the pages (each with its own group, so the keys reach the page on show only) and the title.</summary>
    public Button[] tabs = [];
    public CanvasGroup[] pages = [];
    public Text? titleTxt;
    /// <summary>One dot per page, the page on show lit.</summary>
    public Image[] dots = [];

    private bool setUp;

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        if (setUp) return;
        setUp = true;
        gameData ??= GameData.gameData;
        freeGemsBtn?.onClick.AddListener(FreeGems);
        freeGoldsBtn?.onClick.AddListener(FreeGolds);
        for (int i = 0; i < tabs.Length; i++)
        {
            int page = i;
            // the pager takes its page from the held pointer: a tab's click turns it once the button is let go
            tabs[i]?.onClick.AddListener(() => pendingPage = page);
        }
        CheckShopListings();
    }

    protected override void OnEnable() => transform.SetAsLastSibling();

    protected override void OnDisable()
    {
        gameData?.CheckDailyDealNoti();
        if (gameData != null) gameData.dailyDealsNoti = 0;
        enableRefresh = false;
    }

    /// <summary>The hidden items not already on offer in a deal slot: what new deals are drawn from.</summary>
    public void CheckShopListings()
    {
        var gd = gameData ??= GameData.gameData;
        if (gd == null) return;
        gd.UpdateListings();
        skinList.Clear();
        weaponList.Clear();
        // only items of a class with a deal price are sold, so no deal ever costs nothing
        foreach (int i in gd.hiddenSkin) if (DailyDealButton.Price(false, GameData.At(gd.skinPriority, i)) > 0) skinList.Add(i);
        foreach (int i in gd.hiddenWeapon) if (DailyDealButton.Price(true, GameData.At(gd.weaponPriority, i)) > 0) weaponList.Add(i);
        for (int i = 0; i < gd.dealIndex.Length; i++)
        {
            if (GameData.At(gd.dealType, i) == 1) weaponList.Remove(gd.dealIndex[i]);
            else skinList.Remove(gd.dealIndex[i]);
        }
    }

    public void FreeGems() => AdController.For(gameData)?.PlayRewardedAds(FreeGemsId);
    public void FreeGolds() => AdController.For(gameData)?.PlayRewardedAds(FreeGoldsId);

    /// <summary>The ad for free gems has paid.</summary>
    public static void PayFreeGems(GameData? gd)
    {
        if (gd == null) return;
        gd.NotiNormal("RECEIVED " + EconomyUi.Num(FreeGemsAmount) + " GEMS!\nTHANK YOU!");
        gd.Pay(FreeGemsAmount, 0);
        gd.CountProgress(ProgressEvent.FreeGemsClaimed);
        gd.SaveGame();
    }

    /// <summary>The ad for free gold has paid.</summary>
    public static void PayFreeGold(GameData? gd)
    {
        if (gd == null) return;
        gd.NotiNormal("RECEIVED " + EconomyUi.Num(FreeGoldAmount) + " GOLDS!\nTHANK YOU!");
        gd.Pay(0, FreeGoldAmount);
        gd.CountProgress(ProgressEvent.FreeGoldClaimed);
        gd.SaveGame();
    }

    /// <summary>Turns to a page (0 deals, 1 gems, 2 gold).</summary>
    public void Turn(int page)
    {
        if (swipeMenu == null) return;
        switch (page)
        {
            case 0: swipeMenu.Panel1(); break;
            case 1: swipeMenu.Panel2(); break;
            case 2: swipeMenu.Panel3(); break;
        }
    }

    /// <summary>The page the pager rests on (or moves to).</summary>
    public int CurrentPage
    {
        get
        {
            if (swipeMenu == null || swipeMenu.pos.Length == 0) return 0;
            int best = 0;
            for (int i = 1; i < swipeMenu.pos.Length; i++)
                if (MathF.Abs(swipeMenu.pos[i] - swipeMenu.selectedPos) < MathF.Abs(swipeMenu.pos[best] - swipeMenu.selectedPos)) best = i;
            return best;
        }
    }

    private int shownPage = -1;
    private int pendingPage = -1;

    protected override void Update()
    {
        if (pendingPage >= 0 && !Input.GetMouseButton(0) && Input.touchCount == 0)
        {
            Turn(pendingPage);
            pendingPage = -1;
        }
        int page = CurrentPage;
        int to = page;
        if (Input.GetKeyDown(KeyCode.Q) || Input.GetPadButtonDown(PadButton.LeftBumper)) to = Math.Max(0, page - 1);
        else if (Input.GetKeyDown(KeyCode.E) || Input.GetPadButtonDown(PadButton.RightBumper)) to = Math.Min(pages.Length - 1, page + 1);
        if (to != page)
        {
            Turn(to);
            turnedByKey = true;
        }
        if (page == shownPage) return;
        shownPage = page;
        for (int i = 0; i < pages.Length; i++) if (pages[i] != null) pages[i].interactable = i == page;
        for (int i = 0; i < tabs.Length; i++) if (tabs[i] != null) EconomyUi.Tint(tabs[i], i == page ? MenuUi.Gold : MenuUi.Slate);
        for (int i = 0; i < dots.Length; i++) if (dots[i] != null) dots[i].color = i == page ? MenuUi.Gold : MenuUi.Slate;
        if (titleTxt != null && page < PageTitles.Length) titleTxt.text = PageTitles[page];
        // the keys follow the page turned to, framed when Q or E turned it
        var ev = EventSystem.current;
        var first = FirstChoice(page);
        bool keyed = ev.selectedByNavigation || turnedByKey;
        turnedByKey = false;
        if (first != null && (ev.currentSelectedGameObject == null || keyed)) ev.SetSelectedGameObject(first, keyed);
    }

    // Q, E or a shoulder button turned the page: the page's first button takes the framed focus once it shows
    private bool turnedByKey;

    internal GameObject? FirstChoice(int page)
    {
        if (page < 0 || page >= pages.Length || pages[page] == null) return null;
        foreach (var b in pages[page].GetComponentsInChildren<Button>())
            if (b.interactable) return b.gameObject;
        return null;
    }

    /// <summary>Closes the shop.</summary>
    public void Close() => gameObject.SetActive(false);
}
