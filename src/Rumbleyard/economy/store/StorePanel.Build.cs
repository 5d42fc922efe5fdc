/*
 * Lays out a store screen in code: title and wallet, three tabs over a card of scrolling grids,
 * the detail page and the two item markers. Build makes these through Page, Wallet and Marker,
 * then writes them into the fields that the rest of StorePanel reads. Bind attaches the click
 * handlers just once, when the store first wakes, so every button must be wired before the hidden
 * root is shown. After that OpenTab, FillPage and Mark decide what is visible, which is why
 * several pieces share one spot or start hidden.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

public sealed partial class StorePanel
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    /// <summary>
    /// Bind copies the first tab's image colour into tabDefColor and OpenTab paints the closed tabs
    /// with it, so all three tabs have to start in this one colour.
    /// </summary>
    private static readonly Color TabColor = new(0.2f, 0.23f, 0.33f, 1f);
    private static readonly Color GridBack = new(0.1f, 0.12f, 0.19f, 0.94f);
    private static readonly Color Blue = new(0.45f, 0.65f, 1f);

    /// <summary>Columns of the item grid.</summary>
    public const int Columns = 4;
    /// <summary>
    /// Shared by the grid's cells and the item template's own size; the insets inside ItemTemplate
    /// are worked out for this size and have to follow if it changes.
    /// </summary>
    public static readonly Vector2 CellSize = new(210, 236);

    /// <summary>The caption shown with the ads still to watch on the detail page.</summary>
    public Text adsLeftTxt = null!; // wired by Build

    /// <summary>Builds a store (kind 0 outfits, 1 melee weapons, 2 ranged weapons) under the menu's canvas, hidden.</summary>
    public static StorePanel Build(Transform canvas, int kind, string title)
    {
        // Kind must be 0, 1 or 2. Any other number would get the ranged store's name and tabs but
        // none of the three store flags, and Reset would then merely open tab 1.
        var rootRt = UIObjects.Create(kind switch { 0 => "SkinPanel", 1 => "Weapon1Panel", _ => "Weapon2Panel" }, canvas).Stretch();
        var root = rootRt.gameObject;
        // Hidden before anything is added, so StorePanel does not wake and bind its buttons while
        // its fields are still null.
        root.SetActive(false);

        // the title and the way back, top left
        var close = MenuUi.Button(root.transform, "CloseBtn", "", new Vector2(0, 1), new Vector2(96, 96), new Vector2(80, -76), MenuUi.Red);
        var closeImage = close.image!; // a menu button is drawn by its own image
        closeImage.sprite = Sprites.Circle;
        closeImage.type = ImageType.Simple;
        MenuUi.Icon(close.transform, "Back", Sprites.Arrow, 54, Vector2.Zero, MenuUi.Cream).transform.localEulerAngles = new Vector3(0, 0, 90);
        var titleTxt = MenuUi.Label(root.transform, "Title", title, 64, TextAnchor.MiddleLeft, MenuUi.Gold);
        titleTxt.rectTransform.Centre(new Vector2(0, 1), new Vector2(560, 90), new Vector2(430, -76));
        titleTxt.shadowDistance = 4;
        var money = MenuUi.Box(root.transform, "Wallet", MenuUi.Card, 30);
        money.rectTransform.Centre(new Vector2(0, 1), new Vector2(470, 72), new Vector2(290, -166));
        Wallet(money.transform, MenuIcons.Coin, MenuUi.Gold, -110, true);
        Wallet(money.transform, MenuIcons.Gem, MenuUi.Teal, 120, false);

        // the grid card on the right with its three tabs above it
        var card = MenuUi.Box(root.transform, "GridCard", GridBack, 28);
        card.rectTransform.Centre(new Vector2(1, 0.5f), new Vector2(1000, 790), new Vector2(-530, -60));
        var tabs = new Button[3];
        for (int t = 0; t < 3; t++)
        {
            // Tabs are numbered from 1, the array from 0. The card is 1000 wide and centred 530 in
            // from the right edge, so its left edge is at -1030; tab centres fall at -870, -536
            // and -202, leaving gaps of 18 between tabs 316 wide.
            tabs[t] = MenuUi.Button(root.transform, "Tab" + (t + 1), TabName(kind == 0, kind == 1, t + 1), new Vector2(1, 0.5f), new Vector2(316, 86),
                new Vector2(-1030 + 160 + t * 334, 398), TabColor, 40, MenuUi.Cream);
        }
        var pages = new GameObject[3];
        // Each page starts inactive, and OpenTab shows one and hides the others. It also takes an
        // inactive page as the sign that the tab is newly opened and may move the detail page to
        // its own item.
        for (int t = 0; t < 3; t++) pages[t] = Page(card.transform, t + 1);

        // the detail page, bottom left under the figure
        // solid: the figure's legs and stand behind it never read through the words
        var detail = MenuUi.Box(root.transform, "Detail", MenuUi.SolidCard, 28);
        detail.rectTransform.Centre(new Vector2(0, 0), new Vector2(830, 350), new Vector2(455, 215));
        var header = MenuUi.Label(detail.transform, "headerTxt1", "", 30, TextAnchor.MiddleLeft, MenuUi.Muted);
        header.rectTransform.Centre(new Vector2(0, 1), new Vector2(760, 40), new Vector2(415, -34));
        var name = MenuUi.Label(detail.transform, "headerTxt2", "", 50, TextAnchor.MiddleLeft, MenuUi.Gold);
        name.rectTransform.Centre(new Vector2(0, 1), new Vector2(760, 64), new Vector2(415, -80));
        // Must hold the three lines that PreviewSkinText returns for hats and faces. The box runs
        // from 35 to 455 across the 830 wide page, and the buttons on the right begin at 470.
        var desc = UIFactory.Label(detail.transform, "descText", "", 38, TextAnchor.UpperLeft, MenuUi.Cream);
        desc.rectTransform.Centre(new Vector2(0, 1), new Vector2(420, 180), new Vector2(245, -210));
        desc.lineSpacing = 1.15f;

        // The gold, gem, ad and select buttons all lie on this same spot, because FillPage leaves
        // just one of them showing: gold or ad while the item is not owned, select once it is.
        var buy2 = MenuUi.Button(detail.transform, "BuyGoldBtn", "BUY", new Vector2(1, 0), new Vector2(330, 110), new Vector2(-195, 200), MenuUi.Gold, 40);
        var cost2 = EconomyUi.PriceTag(buy2, "cost2Txt", MenuIcons.Coin, MenuUi.Gold, 180);
        cost2.text = "0";
        var buy1 = MenuUi.Button(detail.transform, "BuyGemBtn", "BUY", new Vector2(1, 0), new Vector2(330, 110), new Vector2(-195, 200), MenuUi.Teal, 40);
        var cost1 = EconomyUi.PriceTag(buy1, "cost1Txt", MenuIcons.Gem, MenuUi.Teal, 180);
        cost1.text = "0";
        buy1.gameObject.SetActive(false);

        var ad = MenuUi.Button(detail.transform, "WatchAdBtn", "WATCH AD", new Vector2(1, 0), new Vector2(330, 110), new Vector2(-195, 200), MenuUi.Teal, 40);
        var adCaption = MenuUi.CaptionText(ad);
        MenuUi.Icon(ad.transform, "Play", HudIcons.Play, 56, new Vector2(-120, 0), MenuUi.Ink);
        // Moves the caption's lower left corner in, clear of the play icon on the left and of the
        // line below that counts the ads left.
        adCaption.rectTransform.offsetMin = new Vector2(60, 34);
        var adsLeft = MenuUi.Label(ad.transform, "adsLeftTxt", "", 28, TextAnchor.MiddleCenter, MenuUi.Ink);
        adsLeft.rectTransform.Centre(new Vector2(0.5f, 0), new Vector2(240, 34), new Vector2(30, 24));
        Ads.AdWait.Attach(ad, adsLeft);

        // FillPage finds the caption as the first child of this button and switches it between
        // SELECT and SELECTED, so nothing may be put in front of it.
        var select = MenuUi.Button(detail.transform, "SelectBtn", SelectCaption, new Vector2(1, 0), new Vector2(330, 110), new Vector2(-195, 200), MenuUi.Green, 44);
        var upgrade = MenuUi.Button(detail.transform, "UpgradeBtn", "UPGRADE", new Vector2(1, 0), new Vector2(330, 90), new Vector2(-195, 70), Blue, 40);

        // over the figure while the item is not owned
        var locked = MenuUi.Box(root.transform, "previewImg", new Color(0f, 0f, 0f, 0.55f), 26);
        locked.rectTransform.Centre(new Vector2(0, 0.5f), new Vector2(300, 70), new Vector2(720, 60));
        locked.raycastTarget = false;
        MenuUi.Icon(locked.transform, "Lock", MenuIcons.Lock, 44, new Vector2(-100, 0), MenuUi.Cream);
        MenuUi.Label(locked.transform, "Text", "NOT OWNED", 34, TextAnchor.MiddleCenter, MenuUi.Cream).rectTransform.Centre(Mid, new Vector2(200, 50), new Vector2(30, 0));

        // The markers only start out under the root. Mark moves them onto an item button,
        // stretches them 6 beyond its edges and shows them.
        var picker = Marker(root.transform, "pickerImg", MenuUi.Gold, 8);
        var picked = Marker(root.transform, "pickedImg", MenuUi.Green, 5);
        // A child of the green marker, so it travels along to the top right corner of whichever
        // item is in use.
        var tick = MenuUi.Icon(picked.transform, "Tick", Sprites.Tick, 46, Vector2.Zero, MenuUi.Green);
        tick.rectTransform.Centre(new Vector2(1, 1), new Vector2(46, 46), new Vector2(-24, -24));

        // The true takes in inactive objects, needed because the whole tree is hidden here. The
        // grids hold no item buttons yet, so ItemTemplate adds the clicker to its own.
        foreach (var b in root.GetComponentsInChildren<Button>(true)) b.gameObject.AddComponent<ButtonClicker>();

        var store = root.AddComponent<StorePanel>();
        store.isSkinPanel = kind == 0;
        store.isWeapon1Panel = kind == 1;
        store.isWeapon2Panel = kind == 2;
        (store.tab1Btn, store.tab2Btn, store.tab3Btn) = (tabs[0], tabs[1], tabs[2]);
        (store.panel1, store.panel2, store.panel3) = (pages[0], pages[1], pages[2]);
        store.descText = desc;
        store.headerTxt1 = header;
        store.headerTxt2 = name;
        store.cost1Txt = cost1;
        store.cost2Txt = cost2;
        store.buyBtn1 = buy1;
        store.buyBtn2 = buy2;
        store.watchAdBtn = ad;
        store.adsLeftTxt = adsLeft;
        store.selectBtn = select;
        store.upgradeBtn = upgrade;
        store.closeBtn = close;
        store.previewImg = locked;
        store.pickerImg = picker;
        store.pickedImg = picked;
        // May find nothing; Preview then just fills the detail page and Close skips the change of
        // outfit.
        store.ragdollStatic = Engine.Current.FindObjectOfType<RagdollStatic>();
        store.storeItemTemplate = ItemTemplate();
        foreach (var p in pages)
            if (p.GetComponent<StoreContent>() is { } list) list.storePanel = store;
        root.AddComponent<StoreKeys>().store = store;
        return store;
    }

    /// <summary>
    /// Adds one currency to the wallet, with x as its place relative to the box's middle: the icon
    /// sits 70 to the left of x and the number's box is centred 30 to the right. The gold flag sets
    /// exactly one of the two counts on GemValue.
    /// </summary>
    private static void Wallet(Transform parent, Sprite icon, Color tint, float x, bool gold)
    {
        MenuUi.Icon(parent, gold ? "Coin" : "Gem", icon, 48, new Vector2(x - 70, 0), tint);
        var txt = MenuUi.Label(parent, gold ? "Gold" : "Gems", "0", 40, TextAnchor.MiddleLeft, MenuUi.Cream);
        txt.rectTransform.Centre(Mid, new Vector2(130, 60), new Vector2(x + 30, 0));
        var v = txt.gameObject.AddComponent<GemValue>();
        v.txt = txt;
        v.goldCount = gold;
        v.gemCount = !gold;
    }

    private static Image Marker(Transform parent, string name, Color color, int thickness)
    {
        var m = MenuUi.Box(parent, name, color, 0);
        m.sprite = Sprites.RoundedFrame(24, thickness);
        m.type = ImageType.Sliced;
        // The marker lies over an item button, so it must not catch the pointer itself.
        m.raycastTarget = false;
        m.gameObject.SetActive(false);
        return m;
    }

    /// <summary>One tab page: a scrolling grid of item buttons with its loading cover.</summary>
    private static GameObject Page(Transform card, int tab)
    {
        var page = UIObjects.Create("Page" + tab, card).Stretch();
        var sr = page.gameObject.AddComponent<ScrollRect>();
        var vp = UIObjects.Create("Viewport", page.transform).Stretch(20);
        // Leaves 44 free on the right for the scrollbar. The viewport is then 936 wide, and four
        // cells with their gaps and padding need 4 * 210 + 3 * 14 + 12 = 894.
        vp.offsetMax = new Vector2(-44, -20);
        vp.gameObject.AddComponent<RectMask2D>();
        // An invisible image that gives the viewport a surface for the pointer, so dragging and
        // the wheel also work in the gaps between items.
        var hit = vp.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var content = UIObjects.Create("Content", vp.transform);
        // Anchored along the top edge with the pivot there too, so the list takes the viewport's
        // width and grows downwards as rows are added.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = CellSize;
        grid.spacing = new Vector2(14, 18);
        grid.padding = new RectOffset(6, 6, 10, 10);
        // StoreKeys works out row and column from an item's index and Columns, so the grid must
        // not wrap by width: with 4 columns, index 6 is row 1, column 2, counting from 0.
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = Columns;
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        // The height follows the rows: three rows need 3 * 236 + 2 * 18 + 20 = 764, a little more
        // than the viewport's 750, so scrolling starts at the third row.
        fit.verticalFit = FitMode.PreferredSize;
        sr.content = content;
        sr.viewport = vp;
        sr.horizontal = false;
        sr.vertical = true;
        sr.movementType = ScrollRect.MovementType.Clamped;
        sr.scrollSensitivity = 90f;
        var bar = UIFactory.VerticalScrollbar(page.transform, "Scrollbar", 16);
        bar.rectTransform().anchoredPosition = new Vector2(-14, 0);
        bar.rectTransform().sizeDelta = new Vector2(16, -48);
        sr.verticalScrollbar = bar;
        sr.verticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide;

        // Created after the viewport, so it is drawn over the list when shown.
        var cover = MenuUi.Box(page.transform, "loadingBg", new Color(0.1f, 0.12f, 0.19f, 0.5f), 28);
        cover.rectTransform.Stretch();
        MenuUi.Label(cover.transform, "Text", "LOADING...", 44, TextAnchor.MiddleCenter, MenuUi.Muted).rectTransform.Stretch();
        cover.gameObject.SetActive(false);

        // Sits on the page object itself, where OpenTab looks first, and so is enabled and
        // disabled with the page.
        var sc = page.gameObject.AddComponent<StoreContent>();
        sc.tab = tab;
        sc.scrollRect = sr;
        sc.loadingBg = cover.gameObject;
        sc.perFrame = Columns;
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    /// <summary>The item button: icon on its frame, level caption, lock strip with the price, ad counter, hidden mark.</summary>
    private static Template ItemTemplate() => new("StoreItem", () =>
    {
        var back = UIFactory.Panel(null, "StoreItem", new Color(90 / 255f, 90 / 255f, 90 / 255f), 22);
        back.rectTransform.sizeDelta = CellSize;
        var btn = back.gameObject.AddComponent<Button>();
        btn.targetGraphic = back;
        btn.colors = MenuUi.Tints;
        var frame = UIFactory.Panel(back.transform, "IconBack", new Color(140 / 255f, 140 / 255f, 140 / 255f), 16);
        frame.raycastTarget = false;
        // The bottom is raised to 56 to clear the strip below, which reaches from 8 to 52.
        frame.rectTransform.Stretch(10).offsetMin = new Vector2(10, 56);
        // a soft light behind the picture sets even a dark silhouette off from its frame
        var spot = MenuUi.Icon(frame.transform, "Spot", MenuIcons.Glow, 150, Vector2.Zero, new Color(1f, 1f, 1f, 0.4f));
        // Lets the round glow fill the whole oblong frame, 190 by 170, and 6 more on each side.
        spot.preserveAspect = false;
        spot.rectTransform.Stretch(-6);
        var icon = MenuUi.Icon(frame.transform, "Icon", null, 150, Vector2.Zero, Color.white);
        icon.rectTransform.Stretch(4);

        var capFrame = UIFactory.Panel(back.transform, "LvFrame", new Color(0.08f, 0.09f, 0.14f, 0.92f), 14);
        capFrame.raycastTarget = false;
        capFrame.rectTransform.Centre(new Vector2(0.5f, 0), new Vector2(190, 44), new Vector2(0, 30));
        var lv = MenuUi.Label(capFrame.transform, "lvTxt", "", 32, TextAnchor.MiddleCenter, MenuUi.Cream);
        lv.rectTransform.Stretch();

        // Same place and size as the level caption, and created later, so it covers the caption
        // when both are active.
        var locked = UIObjects.Create("lockedImg", back.transform);
        locked.Centre(new Vector2(0.5f, 0), new Vector2(190, 44), new Vector2(0, 30));
        var strip = locked.gameObject.AddComponent<Image>();
        strip.sprite = Sprites.RoundedRect(14);
        strip.type = ImageType.Sliced;
        strip.color = new Color(0.08f, 0.09f, 0.14f, 0.92f);
        strip.raycastTarget = false;
        MenuUi.Icon(locked.transform, "Lock", MenuIcons.Lock, 34, new Vector2(-70, 0), MenuUi.Muted);
        var coin = MenuUi.Icon(locked.transform, "Coin", MenuIcons.Coin, 30, new Vector2(-18, 0), MenuUi.Gold);
        var price = MenuUi.Label(locked.transform, "priceTxt", "", 34, TextAnchor.MiddleLeft, MenuUi.Gold);
        price.rectTransform.Centre(Mid, new Vector2(100, 44), new Vector2(52, 0));

        // The object called adTxt is the pill, which becomes the item's adFrame; the item's adTxt
        // field is the label inside it.
        var adPill = UIFactory.Panel(back.transform, "adTxt", new Color(0.3f, 0.78f, 0.82f, 0.95f), 14);
        adPill.raycastTarget = false;
        adPill.rectTransform.Centre(new Vector2(1, 1), new Vector2(96, 40), new Vector2(-58, -30));
        var ads = MenuUi.Label(adPill.transform, "Text", "", 30, TextAnchor.MiddleCenter, MenuUi.Ink);
        ads.rectTransform.Stretch();

        var hidden = UIObjects.Create("hiddenImg", back.transform);
        // Raised by 26 to sit about the middle of the picture frame, which lies 23 above the
        // button's own middle because of the strip.
        hidden.Centre(Mid, new Vector2(120, 120), new Vector2(0, 26));
        var q = MenuUi.Label(hidden.transform, "Text", "?", 110, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.35f));
        q.rectTransform.Stretch();

        var item = back.gameObject.AddComponent<StoreItem>();
        item.btn = btn;
        item.img = icon;
        item.lvTxt = lv;
        item.adTxt = ads;
        item.adFrame = adPill.gameObject;
        item.lockedImg = locked.gameObject;
        item.hiddenImg = hidden.gameObject;
        item.priceTxt = price;
        item.priceIcon = coin.gameObject;
        back.gameObject.AddComponent<ButtonClicker>();
        return back.gameObject;
    });
}
