using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// Keys and pad in a store: the arrows (or WASD, the d-pad) walk the item grid row by row and column by
/// column, scrolling it along, and leave it at its edges for the tabs and the detail page; Q and E (or the
/// pad's shoulder buttons) change tab; the focused item is kept in view however it was reached.
/// </summary>
public sealed class StoreKeys : Behaviour
{
    public StorePanel? store;
    private GameObject? focusBefore;
    private bool focusPlaced;
    // Q or E changed tab: the keys go on in the new tab's grid once it stands, not along the tab row
    private bool tabByKey;
    private GameObject? tabFocus;

    protected override void OnEnable()
    {
        focusBefore = null;
        focusPlaced = false;
        tabByKey = false;
    }

    protected override void Update()
    {
        if (store == null) return;
        int tab = store.selectedTab;
        if (Input.GetKeyDown(KeyCode.Q) || Input.GetPadButtonDown(PadButton.LeftBumper)) store.OpenTab(store.selectedTab <= 1 ? 3 : store.selectedTab - 1);
        else if (Input.GetKeyDown(KeyCode.E) || Input.GetPadButtonDown(PadButton.RightBumper)) store.OpenTab(store.selectedTab >= 3 ? 1 : store.selectedTab + 1);
        if (store.selectedTab == tab) return;
        // until the new grid stands the focus waits on its tab, so an early arrow down still lands in the grid
        tabByKey = true;
        var tabBtn = store.selectedTab switch { 1 => store.tab1Btn, 2 => store.tab2Btn, _ => store.tab3Btn };
        tabFocus = tabBtn?.gameObject;
        if (tabFocus != null) EventSystem.current.SetSelectedGameObject(tabFocus, true);
    }

    protected override void LateUpdate()
    {
        var ev = EventSystem.current;
        var store = this.store;
        if (store == null) return;
        var content = store.selectedPanelContent;
        if (content == null) return;
        var sel = ev.currentSelectedGameObject;

        // reached by the keys with nothing of the grid chosen yet (the menu's keys may have put the focus on the
        // store's first control while the grid was built): start on the item being looked at
        if (!focusPlaced && content.built && ev.selectedByNavigation && (sel == null || IndexOf(content, sel) < 0))
        {
            var start = store.selectedItem != null && store.selectedItem.gameObject.activeInHierarchy ? store.selectedItem.gameObject : null;
            if (start != null)
            {
                ev.SetSelectedGameObject(start, true);
                sel = start;
            }
        }
        if (content.built) focusPlaced = true;
        if (tabByKey && content.built)
        {
            tabByKey = false;
            // still on the tab (or on nothing): the focus goes to the item on the detail page, else the first
            if (sel == null || !sel.activeInHierarchy || ReferenceEquals(sel, tabFocus))
            {
                var start = LookedAt(store, content);
                if (start != null)
                {
                    ev.SetSelectedGameObject(start, true);
                    sel = start;
                }
            }
        }

        int from = IndexOf(content, focusBefore);
        var step = Step();
        // the ways between the grid and the detail page, which the nearest control on screen would miss (the
        // way back up in the corner lies nearer to the grid's left edge, the tabs nearer to the way back)
        GameObject? route = null;
        if (from >= 0 && step.X < 0 && from % StorePanel.Columns == 0) route = FirstPageButton(store);
        else if (from < 0 && focusBefore != null && step.X > 0 && IsPageButton(store, focusBefore)) route = LookedAt(store, content);
        else if (from < 0 && focusBefore != null && step.Y < 0 && ReferenceEquals(focusBefore, store.closeBtn?.gameObject)) route = FirstPageButton(store);
        if (route != null)
        {
            sel = route;
            ev.SetSelectedGameObject(sel, true);
        }
        else if (from >= 0 && step != Vector2.Zero)
        {
            int to = from;
            if (step.X != 0)
            {
                int col = from % StorePanel.Columns + (int)step.X;
                if (col >= 0 && col < StorePanel.Columns) to = from + (int)step.X;
            }
            else to = from - (int)step.Y * StorePanel.Columns;
            // down from a short last row lands on the row's last item
            if (step.Y < 0 && to >= content.items.Count && from / StorePanel.Columns < (content.items.Count - 1) / StorePanel.Columns) to = content.items.Count - 1;
            if (to != from && to >= 0 && to < content.items.Count && content.items[to] != null)
            {
                sel = content.items[to].gameObject;
                ev.SetSelectedGameObject(sel, true);
            }
        }
        if (sel != null && IndexOf(content, sel) >= 0 && !ReferenceEquals(sel, focusBefore))
            StoreContent.ScrollTo(content.scrollRect, sel.Rect(), 16f);
        focusBefore = sel;
    }

    // the detail page's buttons from the top: the one that buys or selects, then the upgrade
    private static Button?[] PageButtons(StorePanel store) => [store.buyBtn2, store.buyBtn1, store.watchAdBtn, store.selectBtn, store.upgradeBtn];

    private static GameObject? FirstPageButton(StorePanel store)
    {
        foreach (var b in PageButtons(store))
            if (b != null && b.gameObject.activeInHierarchy && b.IsInteractable()) return b.gameObject;
        return null;
    }

    private static bool IsPageButton(StorePanel store, GameObject go)
    {
        foreach (var b in PageButtons(store))
            if (b != null && ReferenceEquals(b.gameObject, go)) return true;
        return false;
    }

    // the grid's button of the item on the detail page, else its first
    private static GameObject? LookedAt(StorePanel store, StoreContent content)
    {
        if (store.selectedItem != null && IndexOf(content, store.selectedItem.gameObject) >= 0) return store.selectedItem.gameObject;
        return content.items.Count > 0 && content.items[0] != null ? content.items[0].gameObject : null;
    }

    private static Vector2 Step()
    {
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.W) || Input.GetPadButtonDown(PadButton.DpadUp)) return new Vector2(0, 1);
        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.S) || Input.GetPadButtonDown(PadButton.DpadDown)) return new Vector2(0, -1);
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A) || Input.GetPadButtonDown(PadButton.DpadLeft)) return new Vector2(-1, 0);
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D) || Input.GetPadButtonDown(PadButton.DpadRight)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    private static int IndexOf(StoreContent content, GameObject? go)
    {
        if (go == null) return -1;
        for (int i = 0; i < content.items.Count; i++)
            if (content.items[i] != null && ReferenceEquals(content.items[i].gameObject, go)) return i;
        return -1;
    }
}
