using System.Globalization;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// One item button of a store grid: its icon, its level or bonus caption when owned, a dark silhouette
/// with a lock and the price (or the ads still to watch) when not, and hidden items greyed out and shut.
/// </summary>
public sealed class StoreItem : Behaviour
{
    /// <summary>Level or bonus caption; its parent is the caption frame.</summary>
    public Text? lvTxt;
    public Text? adTxt;
    /// <summary>The pill behind the ad counter, shown with it.</summary>
    public GameObject? adFrame;
    public Image? img;
    public GameObject lockedImg = null!, hiddenImg = null!; // wired by the builder that makes it
    /// <summary>The price on the lock strip of an item not owned.</summary>
    public Text? priceTxt;
    public GameObject priceIcon = null!; // wired by the builder that makes it
    public StorePanel? storePanel;
    public GameObject panel = null!; // wired by the builder that makes it
    public int dataIndex;
    public Button? btn;
    public bool spawned;
    public bool isHidden;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void Start()
    {
        btn ??= GetComponent<Button>();
        btn?.onClick.AddListener(Select);
        var store = storePanel;
        if (img != null && store?.gameData.OrNull() is GameData gd)
        {
            // the picture is taken once per run, the first time the item is shown if its turn has not come yet
            StoreIcons.Ensure(gd, store.isSkinPanel, dataIndex);
            img.sprite = StoreIcons.Of(gd, store.isSkinPanel, dataIndex);
        }
        UpdateButton();
        spawned = true;
    }

    protected override void OnEnable()
    {
        if (spawned) UpdateButton();
    }

    /// <summary>Shows the item's state: owned with its caption, locked with its price, or hidden.</summary>
    public void UpdateButton()
    {
        var store = storePanel;
        if (store?.gameData.OrNull() is not GameData gd) return;
        if (btn != null) btn.interactable = true;
        SetActive(adFrame ?? adTxt?.gameObject, false);
        SetActive(hiddenImg, false);
        SetActive(lockedImg, false);

        // a rebuilt list, or a tab just opened on this item: its button is the one looked at
        bool rebuilt = store.selectedItem != null && !ReferenceEquals(store.selectedItem, this) && store.selectedItem.dataIndex == dataIndex && store.selectedItem.panel == panel;
        if (rebuilt || (store.selectedItem == null && store.page == dataIndex && store.selectedPanelContent?.gameObject == panel))
        {
            store.selectedItem = this;
            AutoSelect();
        }
        bool owned = store.Owned(dataIndex);
        int hidden = GameData.At(store.isSkinPanel ? gd.skinHidden : gd.weaponHidden, dataIndex);
        isHidden = !owned && hidden == 1;
        if (img != null) img.enabled = !isHidden;
        // the light behind the picture: soft behind an item in its own colours, brighter behind a dark silhouette,
        // none in a hidden item's dark frame
        if (img?.transform.parent?.Find("Spot")?.GetComponent<Image>() is { } spot)
        {
            spot.enabled = !isHidden;
            spot.color = new Color(1f, 1f, 1f, owned ? 0.25f : 0.45f);
        }

        int tab = store.isSkinPanel ? store.selectedTab : 0;
        if (store.SelectedForUse(tab) == dataIndex)
        {
            StorePanel.Mark(store.pickedImg, this);
            if (store.autoSelect)
            {
                store.selectedItem = this;
                store.page = dataIndex;
                StorePanel.Mark(store.pickerImg, this);
                store.UpdatePage();
            }
            if (store.isSkinPanel) store.ragdollStatic?.Change();
        }

        var frame = lvTxt != null ? lvTxt.transform.parent?.gameObject : null;
        var back = btn != null ? btn.image : GetComponent<Image>();
        var iconBack = img != null ? img.transform.parent?.GetComponent<Image>() : null;
        if (owned)
        {
            string? caption = Caption(store, gd, dataIndex);
            if (lvTxt != null) lvTxt.text = caption ?? "";
            if (frame != null) frame.SetActive(caption != null);
            if (img != null) img.color = Color.white;
            if (iconBack != null) iconBack.color = Grey(140);
            if (back != null) back.color = Grey(90);
            return;
        }
        if (frame != null) frame.SetActive(false);
        float g;
        if (isHidden)
        {
            if (btn != null) btn.interactable = false;
            SetActive(hiddenImg, true);
            g = 40 / 255f;
        }
        else
        {
            SetActive(lockedImg, true);
            g = 90 / 255f;
        }
        if (img != null) img.color = new Color(0f, 0f, 0f, 128 / 255f);
        if (iconBack != null) iconBack.color = new Color(g, g, g, 1f);
        if (back != null) back.color = new Color(g, g, g, 1f);
        int ads = store.AdCounter(dataIndex);
        if (ads >= 1 && adTxt != null)
        {
            adTxt.text = ads.ToString(Inv) + "/5";
            SetActive(adFrame ?? adTxt.gameObject, true);
        }
        // an item unlocked by ads shows the ads still to watch instead of a price
        if (priceTxt != null) priceTxt.text = ads >= 1 ? "" : store.GoldPrice(dataIndex).ToString(Inv);
        SetActive(priceIcon, ads < 1);
    }

    private static Color Grey(int level) => new(level / 255f, level / 255f, level / 255f, 1f);

    /// <summary>
    /// The caption of an owned item: its level ("LV 3", "MAX") for weapons and bases; for hats and faces the
    /// bonus they give ("HLTH +10", "IMM +5", "SPD +0.4"), or none when they give nothing.
    /// </summary>
    public static string? Caption(StorePanel store, GameData gd, int index)
    {
        if (!store.isSkinPanel || GameData.At(gd.skinTab, index) == 1)
        {
            int level = store.Level(index);
            return level == 10 ? "MAX" : "LV " + level.ToString(Inv);
        }
        var info = gd.SkinInfo(index);
        if (info == null || !(info.immunity + info.health + info.walkSpeed > 0)) return null;
        if (info.health >= 1) return "HLTH +" + info.health.ToString(Inv);
        if (info.immunity > 0) return "IMM +" + GameData.Percent(info.immunity).ToString(Inv);
        return "SPD +" + info.walkSpeed.ToString(Inv);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    /// <summary>The button was pressed: the item goes on the detail page and the preview figure.</summary>
    public void Select()
    {
        var store = storePanel;
        if (store == null) return;
        if (!store.isSkinPanel) store.autoSelect = false;
        Look(store);
    }

    /// <summary>The same as a press, without touching the store's automatic selection.</summary>
    public void AutoSelect()
    {
        if (storePanel != null) Look(storePanel);
    }

    private void Look(StorePanel store)
    {
        store.page = dataIndex;
        StorePanel.Mark(store.pickerImg, this);
        if (ReferenceEquals(store.selectedItem, this)) store.UpdatePage();
        else
        {
            store.selectedItem = this;
            store.Preview();
        }
    }
}
