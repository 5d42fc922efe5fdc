using System.Collections;
using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// The item grid of one store tab. Each time the page is shown it sorts the tab's items (the two starting
/// items first, then owned, then not owned, each by name, then hidden ones) and builds the buttons a row
/// per frame under a loading cover, so opening a tab never stalls a frame; then it scrolls to the item
/// selected for use.
/// </summary>
public sealed class StoreContent : Behaviour
{
    /// <summary>The tab this page lists, 1 to 3.</summary>
    public int tab;
    public StorePanel? storePanel;
    public ScrollRect? scrollRect;
    public GameObject? loadingBg;
    public readonly List<int> sortListings0 = new(), sortListings1 = new(), sortListings2 = new(), sortListings3 = new();
    /// <summary>Holds the old buttons, hidden, while the new ones are built.</summary>
    public GameObject? temp;
    /// <summary>Buttons made per frame at least: one grid row.</summary>
    public int perFrame = 4;

    /// <summary>
    /// In a window, more rows follow in the same frame while building has taken less than this many
    /// milliseconds of it, so a long list stands in a few frames without stalling one; headless runs,
    /// whose clock is simulated, always make one row a frame.
    /// </summary>
    public double frameBudgetMs = 3;

    /// <summary>The buttons of the last build, in list order (tests and the keys read them).</summary>
    public readonly List<StoreItem> items = new();

    /// <summary>True once the last build has finished and the cover is off.</summary>
    public bool built { get; private set; }

    private Routine? building;
    private readonly WaitForEndOfFrame endOfFrame = new();

    protected override void OnEnable() => ResetSort();

    /// <summary>Sorts and rebuilds the list (also after a purchase elsewhere, such as a daily deal).</summary>
    public void ResetSort()
    {
        built = false;
        if (loadingBg != null) loadingBg.SetActive(true);
        if (temp == null)
        {
            temp = new GameObject("temp", transform);
            temp.SetActive(false);
        }
        var content = scrollRect != null ? scrollRect.content : null;
        if (content != null)
            while (content.transform.childCount > 0) content.transform.GetChild(0).SetParent(temp.transform, false);
        items.Clear();
        if (building != null) StopRoutine(building);
        building = StartRoutine(InstantiateAll());
    }

    /// <summary>Sorts the catalogue items of this tab into the four groups of the list.</summary>
    public void Classify()
    {
        sortListings0.Clear(); sortListings1.Clear(); sortListings2.Clear(); sortListings3.Clear();
        var store = storePanel;
        if (store?.gameData.OrNull() is not GameData gd) return;
        if (store.isSkinPanel)
        {
            int selection = tab switch { 1 => gd.selectedBase, 2 => gd.selectedHat, 3 => gd.selectedFace, _ => int.MinValue };
            for (int i = 0; i < gd.skin.Length; i++)
            {
                if (GameData.At(gd.skinTab, i) != tab) continue;
                if (GameData.At(gd.skinHidden, i) != 0) sortListings3.Add(i);
                else if (GameData.At(gd.skinUnlock, i) != 1) sortListings2.Add(i);
                else if (i == selection || i > 1 || tab is < 1 or > 3) sortListings1.Add(i);
                else sortListings0.Add(i);
            }
        }
        else if (store.isWeapon1Panel || store.isWeapon2Panel)
        {
            int slot = store.isWeapon1Panel ? 1 : 2;
            for (int i = 0; i < gd.weapon.Length; i++)
            {
                if (GameData.At(gd.weaponTab, i) != tab || GameData.At(gd.weaponType, i) != slot) continue;
                if (GameData.At(gd.weaponHidden, i) != 0) sortListings3.Add(i);
                else if (GameData.At(gd.weaponUnlock, i) != 1) sortListings2.Add(i);
                else if (slot == 1 && i == 0 && i != gd.selectedWeapon1) sortListings0.Add(i);
                else sortListings1.Add(i);
            }
        }
        var items = store.isSkinPanel ? gd.skin : gd.weapon;
        Comparison<int> byName = (a, b) => string.Compare(Name(items, a), Name(items, b), CultureInfo.CurrentCulture, CompareOptions.None);
        sortListings1.Sort(byName);
        sortListings2.Sort(byName);
    }

    private static string Name(GameObject[] items, int i) => items != null && i >= 0 && i < items.Length && items[i] != null ? items[i].name : "";

    /// <summary>The whole list in the order the buttons are made.</summary>
    public IEnumerable<int> Order()
    {
        foreach (var l in new[] { sortListings0, sortListings1, sortListings2, sortListings3 })
            foreach (int i in l) yield return i;
    }

    public IEnumerator InstantiateAll()
    {
        if (scrollRect != null) scrollRect.verticalNormalizedPosition = 1f;
        Classify();
        var store = storePanel;
        store?.ShowOwnItem(this);
        bool isStore = store != null && (store.isSkinPanel || store.isWeapon1Panel || store.isWeapon2Panel);
        if (isStore && store != null && store.storeItemTemplate != null && scrollRect != null && scrollRect.content != null)
        {
            int made = 0;
            bool budgeted = !Application.isHeadless && frameBudgetMs > 0;
            var gd = store.gameData.OrNull();
            long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            int pictures = 0;
            foreach (int i in Order())
            {
                // the picture is taken here, inside the frame's budget, unless the warm-up took it already;
                // pictures are drawn with the frame, so only a few are taken in each
                if (StoreIcons.Ensure(gd, store.isSkinPanel, i)) pictures++;
                var go = Instantiate(store.storeItemTemplate, scrollRect.content.transform);
                // each button is drawn from a picture of it while the grid scrolls, made again when the button changes
                if (go.GetComponent<CachedGroup>() == null) go.AddComponent<CachedGroup>();
                var item = go.GetComponent<StoreItem>();
                if (item != null)
                {
                    item.storePanel = store;
                    item.panel = gameObject;
                    item.dataIndex = i;
                    items.Add(item);
                }
                if (++made % Math.Max(1, perFrame) != 0) continue;
                if (budgeted && pictures < StoreIcons.PerFrame && System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds < frameBudgetMs) continue;
                yield return endOfFrame;
                frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                pictures = 0;
            }
        }
        if (temp != null)
        {
            Destroy(temp);
            temp = null;
        }
        building = StartRoutine(ResetScroll());
    }

    public IEnumerator ResetScroll()
    {
        yield return endOfFrame;
        if (scrollRect != null && scrollRect.content != null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(scrollRect.content);
            var chosen = storePanel != null ? storePanel.selectedItem : null;
            if (chosen != null && chosen.gameObject.activeInHierarchy && chosen.panel == gameObject)
                ScrollTo(scrollRect, chosen.gameObject.Rect(), 20f, top: true);
            else scrollRect.verticalNormalizedPosition = 1f;
        }
        if (loadingBg != null) loadingBg.SetActive(false);
        built = true;
        building = null;
    }

    /// <summary>
    /// Moves a scroll view so an item of its content is in view, <paramref name="margin"/> units inside the
    /// viewport's edge: at the top when <paramref name="top"/> is set, otherwise only as far as needed.
    /// </summary>
    public static void ScrollTo(ScrollRect? sr, RectTransform child, float margin, bool top = false)
    {
        if (sr == null || sr.content == null || child == null) return;
        var vp = sr.viewport;
        var view = vp.screenRect;
        var r = child.screenRect;
        float units = vp.rect.height;
        if (units <= 0 || view.height <= 0) return;
        float k = view.height / units; // pixels per canvas unit
        float topGap = (view.yMax - r.yMax) / k, bottomGap = (r.yMin - view.yMin) / k;
        var p = sr.content.anchoredPosition;
        if (top || topGap < margin) p.Y -= margin - topGap;
        else if (bottomGap < margin) p.Y += margin - bottomGap;
        else return;
        sr.content.anchoredPosition = p;
        // back inside the list's ends
        sr.verticalNormalizedPosition = Math.Clamp(sr.verticalNormalizedPosition, 0f, 1f);
        sr.StopMovement();
    }
}
