/*
 * Builds the shop's objects in code and hands them to the ShopPanel and DailyDealButton components
 * that run them. Build makes the dialog, the tabs, a clipped scrolling strip of three pages and
 * the dots, then calls Deal for the first page and Free for the other two. Tabs, dots, pages and
 * titles share one index (0 deals, 1 gems, 2 gold), so their order must stay in step. Only the
 * close button's wiring, the look and the references are settled here; clicks on tabs, deals and
 * ad buttons are hooked up when the components wake.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

public sealed partial class ShopPanel
{
    /// <summary>
    /// Shared by the window, the strip and the pages: a page must be exactly as wide as the window,
    /// or a page at rest would show part of its neighbour.
    /// </summary>
    private const float PageWidth = 1500, PageHeight = 640;

    /// <summary>Builds the shop over a canvas: tabs along the top, the pages in a pager below. Starts hidden.</summary>
    public static ShopPanel Build(Transform canvas, int deals)
    {
        // The first page's title is a starting value; ShopPanel.Update replaces it as the page
        // changes.
        var card = MenuUi.Dialog(canvas, "ShopPanel", new Vector2(1640, 960), ShopPanel.PageTitles[0], out var title);
        var backdrop = MenuUi.Holder(card);
        MenuUi.CloseCorner(card.transform, backdrop);
        // SetUp runs once, from Awake, and hooks up the tabs and ad buttons it finds at that
        // moment. The fields below must therefore be filled before the panel is first activated.
        var p = backdrop.AddComponent<ShopPanel>();
        p.titleTxt = title;
        // Lets DailyDealButton.Refresh replace finished deals; OnDisable clears it.
        p.enableRefresh = true;

        string[] tabNames = ["DEALS", "GEMS", "GOLD"];
        p.tabs = new Button[3];
        // Tab i turns to page i. Centres lie at -290, 0 and 290, so tabs 260 wide stand 30 apart.
        for (int i = 0; i < 3; i++)
            p.tabs[i] = MenuUi.Button(card.transform, "Tab" + (i + 1), tabNames[i], new Vector2(0.5f, 1f), new Vector2(260, 70), new Vector2((i - 1) * 290, -170), MenuUi.Slate, 34, MenuUi.Ink);

        // the pager: a clipped window over a strip of three pages, with a slim bar under it
        var window = UIObjects.Create("Pager", card.transform);
        window.Centre(new Vector2(0.5f, 0.5f), new Vector2(PageWidth, PageHeight), new Vector2(0, -90));
        window.gameObject.AddComponent<RectMask2D>();
        var hit = window.gameObject.AddComponent<Image>();
        // Invisible, but it gives the pointer something to hit, so a drag can also begin on an
        // empty part of a page.
        hit.color = Color.clear;
        var strip = UIObjects.Create("Content", window.transform);
        // Anchored and pivoted at the left edge, so position 0 shows the first page and the strip
        // extends to the right.
        strip.anchorMin = strip.anchorMax = new Vector2(0, 0.5f);
        strip.pivot = new Vector2(0, 0.5f);
        strip.sizeDelta = new Vector2(PageWidth * 3, PageHeight);
        strip.anchoredPosition = Vector2.Zero;
        var scroll = window.gameObject.AddComponent<ScrollRect>();
        scroll.content = strip;
        scroll.viewport = window;
        scroll.horizontal = true;
        scroll.vertical = false;
        // Clamped keeps a drag from pulling the strip past the first or last page.
        scroll.movementType = ScrollRect.MovementType.Clamped;

        // the pager's own bar stays out of sight; three dots show the page instead
        var barBg = MenuUi.Box(card.transform, "PageBar", Color.clear, 6);
        barBg.rectTransform.Centre(new Vector2(0.5f, 0f), new Vector2(600, 12), new Vector2(0, 34));
        var area = UIObjects.Create("Sliding Area", barBg.transform).Stretch(1);
        var handle = MenuUi.Box(area.transform, "Handle", Color.clear, 5);
        handle.rectTransform.sizeDelta = Vector2.Zero;
        var bar = barBg.gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.LeftToRight;
        bar.targetGraphic = handle;
        bar.handleRect = handle.rectTransform;
        // The window shows 1500 of the strip's 4500 units, hence one third. The remaining 3000 are
        // the scroll range, so the pages rest at bar values 0, 0.5 and 1.
        bar.size = 1f / 3f;
        // Shuts out the player's input; code can still move the bar.
        bar.interactable = false;
        scroll.horizontalScrollbar = bar;

        p.dots = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var dot = MenuUi.Box(card.transform, "Dot" + (i + 1), MenuUi.Slate, 12);
            dot.sprite = Sprites.Circle;
            dot.type = ImageType.Simple;
            dot.raycastTarget = false;
            dot.rectTransform.Centre(new Vector2(0.5f, 0f), new Vector2(24, 24), new Vector2((i - 1) * 44, 36));
            p.dots[i] = dot;
        }
        p.pages = new CanvasGroup[3];
        var pageRects = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var page = UIObjects.Create("Page" + (i + 1), strip.transform);
            page.anchorMin = page.anchorMax = new Vector2(0, 0.5f);
            page.pivot = new Vector2(0, 0.5f);
            page.sizeDelta = new Vector2(PageWidth, PageHeight);
            // Pages start at 0, 1500 and 3000 along the strip.
            page.anchoredPosition = new Vector2(PageWidth * i, 0);
            // Update makes just the current page's group interactable, which keeps key navigation
            // off the pages out of view.
            p.pages[i] = page.gameObject.AddComponent<CanvasGroup>();
            pageRects[i] = page;
        }
        var swipe = strip.gameObject.AddComponent<SwipeMenuShop>();
        // The pager gets the same bar that the ScrollRect is linked to, so the two agree on the
        // scroll position.
        swipe.scrollbar = bar;
        p.swipeMenu = swipe;

        p.dailyDealBtns = new DailyDealButton[deals];
        // The loop index becomes the deal's slot in the profile's deal arrays, so deals should
        // match their length: a button beyond it does nothing.
        for (int i = 0; i < deals; i++) p.dailyDealBtns[i] = Deal(pageRects[0], p, i, deals);
        p.freeGemsBtn = Free(pageRects[1], "GEMS", MenuIcons.Gem, MenuUi.Teal, ShopPanel.FreeGemsAmount);
        p.freeGoldsBtn = Free(pageRects[2], "GOLD", MenuIcons.Coin, MenuUi.Gold, ShopPanel.FreeGoldAmount);
        // Has to follow the creation of the deals and ad buttons, since a button added later would
        // get no ButtonClicker. The true argument includes inactive objects.
        foreach (var b in card.GetComponentsInChildren<Button>(true)) b.gameObject.AddComponent<ButtonClicker>();
        return p;
    }

    // a deal: the item's picture, its name, the price in gold; the tick covers it once bought
    private static DailyDealButton Deal(RectTransform page, ShopPanel shop, int index, int count)
    {
        // Centres the row on the page: three deals sit at -460, 0 and 460, two at -230 and 230.
        // Dividing by 2f keeps the half step for even counts. Three cards span 1340 of the page's
        // 1500; four would span 1800 and be clipped.
        float x = (index - (count - 1) / 2f) * 460;
        var b = MenuUi.Button(page.transform, "Deal" + (index + 1), "", new Vector2(0.5f, 0.5f), new Vector2(420, 560), new Vector2(x, 0), MenuUi.Slate);
        var picture = UIObjects.Create("Picture", b.transform);
        // Starting size; DailyDealButton.Show sets 270 for weapons and 220 for outfit parts.
        picture.Centre(new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(0, 60));
        var img = picture.gameObject.AddComponent<Image>();
        img.preserveAspect = true;
        img.raycastTarget = false;
        var name = MenuUi.Label(b.transform, "Name", "", 38, TextAnchor.MiddleCenter, MenuUi.Cream);
        name.rectTransform.Centre(new Vector2(0.5f, 1f), new Vector2(400, 60), new Vector2(0, -50));
        var price = MenuUi.Box(b.transform, "Price", MenuUi.Gold, 18);
        price.rectTransform.Centre(new Vector2(0.5f, 0f), new Vector2(300, 84), new Vector2(0, 70));
        price.raycastTarget = false;
        MenuUi.Icon(price.transform, "Coin", MenuIcons.Coin, 56, new Vector2(-90, 0), new Color(0.75f, 0.5f, 0.05f));
        var cost = MenuUi.Label(price.transform, "Cost", "", 46, TextAnchor.MiddleCenter, MenuUi.Ink);
        cost.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(180, 70), new Vector2(30, 0));
        var fresh = MenuUi.Box(b.transform, "New", MenuUi.Red, 16);
        fresh.rectTransform.Centre(new Vector2(0f, 1f), new Vector2(120, 54), new Vector2(50, 0));
        // The badge, price and tick ignore the pointer so that it reaches the card, which is
        // itself the button.
        fresh.raycastTarget = false;
        MenuUi.Label(fresh.transform, "Text", "NEW", 32, TextAnchor.MiddleCenter, MenuUi.Cream).rectTransform.Stretch();
        fresh.gameObject.SetActive(false);
        // Created last so that it draws over the card's other children.
        var tick = MenuUi.Box(b.transform, "Bought", new Color(0.1f, 0.12f, 0.18f, 0.72f), 20);
        tick.rectTransform.Stretch();
        tick.raycastTarget = false;
        MenuUi.Icon(tick.transform, "Tick", EconomyUi.Tick, 170, Vector2.Zero, MenuUi.Green);
        tick.gameObject.SetActive(false);
        var deal = b.gameObject.AddComponent<DailyDealButton>();
        deal.shopPanel = shop;
        // Picks the profile slot that Refresh and Buy work on, so it must be set before the card
        // is first enabled.
        deal.index = index;
        deal.img = img;
        deal.nameTxt = name;
        deal.costTxt = cost;
        deal.tickImg = tick.gameObject;
        deal.newImg = fresh.gameObject;
        deal.btn = b;
        return deal;
    }

    // free gems or gold for an ad: a big picture, the amount and the ad button
    private static Button Free(RectTransform page, string what, Sprite icon, Color tint, int amount)
    {
        var holder = MenuUi.Box(page.transform, "Free" + what, MenuUi.Slate, 26);
        holder.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(640, 560), Vector2.Zero);
        MenuUi.Icon(holder.transform, "Picture", icon, 230, new Vector2(0, 90), tint);
        // The amount comes from the same constant that PayFreeGems or PayFreeGold pays out, so
        // caption and payment stay equal, as in "+250 GEMS".
        var caption = MenuUi.Label(holder.transform, "Amount", "+" + EconomyUi.Num(amount) + " " + what, 60, TextAnchor.MiddleCenter, MenuUi.Cream);
        caption.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(600, 80), new Vector2(0, -70));
        var b = MenuUi.Button(holder.transform, "Free" + what + "Btn", "WATCH", new Vector2(0.5f, 0f), new Vector2(380, 100), new Vector2(0, 80), tint, 44);
        EconomyUi.AdCaption(b);
        // Returned without a click listener; SetUp adds FreeGems or FreeGolds.
        return b;
    }
}
