using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// Levels an outfit base or a weapon up with gems, from level 0 to 10: the current level and its stats on
/// the left, the next level and its gains on the right, and the gem cost. In a store it shows the item on
/// the store's detail page; on its own it has tabs for the selected base, melee weapon and ranged weapon.
/// </summary>
public sealed partial class UpgradePanel : Behaviour
{
    public const int MaxLevel = 10;
    public const string Max = "MAX";

    /// <summary>The store this panel belongs to; empty when it stands on its own.</summary>
    public StorePanel? storePanel;
    public GameData? gameData;
    public Button upgradeBtn = null!; // wired by Build
    public Button[] tabBtn = new Button[3];
    public Image? rightImg;
    // wired by Build
    public Text titleTxt = null!, text1 = null!, text2 = null!, bodyTxt1 = null!, bodyTxt2 = null!, upgradeTxt = null!;
    public int upgradeCost;
    /// <summary>0 an outfit base, 1 a melee weapon, 2 a ranged weapon.</summary>
    public int typeNo;
    /// <summary>Catalogue index of the item shown.</summary>
    public int indexNo;

    public static readonly Color TabOn = new(115 / 255f, 250 / 255f, 215 / 255f, 1f);

    private bool bound;
    private readonly OneAction guard = new();
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (bound) return;
        bound = true;
        gameData = GameData.gameData;
        upgradeBtn?.onClick.AddListener(Upgrade);
        if (storePanel != null)
        {
            if (storePanel.isSkinPanel) typeNo = 0;
            else if (storePanel.isWeapon1Panel) typeNo = 1;
            else if (storePanel.isWeapon2Panel) typeNo = 2;
        }
        else
        {
            for (int i = 0; i < tabBtn.Length; i++)
            {
                int tab = i;
                tabBtn[i]?.onClick.AddListener(() => OpenTab(tab));
            }
            OpenTab(0);
        }
    }

    protected override void OnEnable()
    {
        Bind();
        transform.SetAsLastSibling();
        if (storePanel != null && storePanel.selectedItem != null) indexNo = storePanel.selectedItem.dataIndex;
        Refresh();
    }

    /// <summary>The gem cost of the level after <paramref name="level"/>.</summary>
    public static int Cost(int level) => level * 100 + 200;

    /// <summary>Standalone: shows the selected base (0), melee weapon (1) or ranged weapon (2).</summary>
    public void OpenTab(int i)
    {
        typeNo = i;
        for (int t = 0; t < tabBtn.Length; t++)
        {
            var tabImage = tabBtn[t]?.image;
            if (tabImage != null) tabImage.color = t == i ? TabOn : Color.white;
        }
        var gd = gameData;
        if (gd != null)
        {
            switch (i)
            {
                case 0: indexNo = gd.selectedBase; break;
                case 1: indexNo = gd.selectedWeapon1; break;
                case 2: indexNo = gd.selectedWeapon2; break;
            }
        }
        Refresh();
    }

    // asked for once the profile is known to be there
    private int[] Levels => typeNo == 0 ? (gameData ?? GameData.Required).skinLvl : (gameData ?? GameData.Required).weaponLvl;

    /// <summary>Fills the texts for the item shown.</summary>
    public void Refresh()
    {
        var gd = gameData;
        if (gd == null || typeNo is < 0 or > 2) return;
        bool skin = typeNo == 0;
        int level = GameData.At(Levels, indexNo);
        Set(bodyTxt1, At(skin ? gd.skinText : gd.weaponText, indexNo));
        upgradeCost = Cost(level);
        Set(upgradeTxt, upgradeCost.ToString(Inv));
        if (level >= MaxLevel)
        {
            Set(text1, Max);
            Set(text2, "");
            Set(bodyTxt2, "");
            if (rightImg != null) rightImg.color = new Color(1f, 1f, 1f, 64 / 255f);
            if (upgradeBtn != null) upgradeBtn.interactable = false;
        }
        else
        {
            Set(text1, "LV " + level.ToString(Inv));
            Set(text2, level == MaxLevel - 1 ? Max : "LV " + (level + 1).ToString(Inv));
            Set(bodyTxt2, At(skin ? gd.skinText2 : gd.weaponText2, indexNo));
            if (rightImg != null) rightImg.color = new Color(1f, 1f, 1f, 200 / 255f);
            if (upgradeBtn != null) upgradeBtn.interactable = true;
        }
        var items = skin ? gd.skin : gd.weapon;
        string name = items != null && indexNo >= 0 && indexNo < items.Length && items[indexNo] != null ? items[indexNo].name.ToUpperInvariant() : "";
        Set(titleTxt, name + " : " + (text1 != null ? text1.text : level >= MaxLevel ? Max : "LV " + level.ToString(Inv)));
    }

    private static string At(string[] texts, int i) => texts != null && i >= 0 && i < texts.Length ? texts[i] ?? "" : "";

    private static void Set(Text t, string s)
    {
        if (t != null) t.text = s;
    }

    /// <summary>
    /// Raises the item one level for its gem cost, saved at once with the gems paid. Too few gems opens the
    /// shop at its gem page; an item at the top level, or not owned, is not raised.
    /// </summary>
    public void Upgrade()
    {
        var gd = gameData;
        if (gd == null || typeNo is < 0 or > 2 || !guard.Accept()) return;
        var levels = Levels;
        var owned = typeNo == 0 ? gd.skinUnlock : gd.weaponUnlock;
        if (levels == null || indexNo < 0 || indexNo >= levels.Length || GameData.At(owned, indexNo) != 1) return;
        int level = levels[indexNo];
        if (level >= MaxLevel) { Refresh(); return; }
        upgradeCost = Cost(level);
        if (gd.gemCount < upgradeCost)
        {
            gd.ShopPanel(1);
            return;
        }
        levels[indexNo] = level + 1;
        Ledger.Pay(gd, upgradeCost, gold: false);
        Ledger.Chime(gd);
        gd.CountProgress(ProgressEvent.ItemUpgraded);
        gd.UpdateGameData();
        gd.SaveGame();
        Refresh();
        if (storePanel != null)
        {
            storePanel.UpdatePage();
            storePanel.selectedItem?.UpdateButton();
        }
    }

    /// <summary>Closes the panel.</summary>
    public void Close() => gameObject.SetActive(false);

    // where the menu's keys are not on (the results screen), the panel reads its own: Enter or A upgrades,
    // the arrows, Q and E or the shoulder buttons change tab, Esc or B closes
    protected override void Update()
    {
        if (EventSystem.current.navigation) return;
        // closed once every screen has read this frame's keys, so the key that closes it presses nothing below
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace) || Input.GetPadButtonDown(PadButton.B)) { closing = true; return; }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space) || Input.GetPadButtonDown(PadButton.A))
        {
            upgradeBtn?.Press();
            return;
        }
        if (storePanel != null) return;
        int step = 0;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.Q) || Input.GetPadButtonDown(PadButton.DpadLeft) || Input.GetPadButtonDown(PadButton.LeftBumper)) step = -1;
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D) || Input.GetKeyDown(KeyCode.E) || Input.GetPadButtonDown(PadButton.DpadRight) || Input.GetPadButtonDown(PadButton.RightBumper)) step = 1;
        if (step != 0) OpenTab((typeNo + step + 3) % 3);
    }

    private bool closing;

    protected override void LateUpdate()
    {
        if (!closing) return;
        closing = false;
        Close();
    }
}
