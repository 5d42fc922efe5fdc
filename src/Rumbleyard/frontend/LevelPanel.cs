using System.Collections;
using System.Globalization;
using Rumbleyard.Match.Results;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>
/// The level path: the level number, the arena of this level and of the next, a row of sub-level markers
/// with the passed ones tinted and the current one pulsing, and up to three bonus markers. On the results
/// screen, a won match that brings the player onto a bonus sub-level hands that bonus out; anywhere else
/// the panel only shows the progress.
/// </summary>
public sealed partial class LevelPanel : Behaviour
{
    /// <summary>Sub-levels that carry a bonus, by bonus layout (counted from 1).</summary>
    public static readonly int[][] BonusPositions = [[3, 8, 13], [5, 11]];

    public GameData? gameData;
    /// <summary>The results screen the panel sits on; empty where it is used outside one.</summary>
    public EndCanvas? endCanvas;
    /// <summary>Parent of the sub-level markers, one image per sub-level in order.</summary>
    public GameObject? lvlImgPanel;
    public readonly List<Image> lvlImg = new();
    public Text? titleTxt, txt1, txt2;
    public Image? img1;
    public Image img2 = null!; // wired by Build
    /// <summary>The bonus marker rows of layout 0 and layout 1; their children are the bonus images.</summary>
    public GameObject? bonusPanel1, bonusPanel2;
    public readonly List<Image> bonusImg = new();
    /// <summary>One picture per bonus kind 0 to 3, and the picture of a bonus already taken at index 4.</summary>
    public Sprite[] bonusSprites = ResultIcons.BonusSprites();
    public Image? selectedBonusImg;
    public Color defLvlColor;
    public Color pastLvlColor;

    private bool set;
    private Routine? refresh;
    private readonly WaitForSeconds tenthSecond = new(0.1f), quarterSecond = new(0.25f);
    /// <summary>Images whose animation is enabled (the current marker, a bonus being handed out).</summary>
    private readonly List<Image> animated = new(2);

    /// <summary>The bonus kinds handed out by this panel, in order (for tests and the report).</summary>
    public readonly List<int> handedOut = new();

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (set) return;
        set = true;
        gameData = GameData.gameData;
        var gd = gameData;
        ShowTitle();
        lvlImg.Clear();
        if (lvlImgPanel != null)
            for (int i = 0; i < lvlImgPanel.transform.childCount; i++)
            {
                var img = lvlImgPanel.transform.GetChild(i).GetComponent<Image>();
                if (img != null) lvlImg.Add(img);
            }
        if (lvlImg.Count > 0) defLvlColor = lvlImg[0].color;
        pastLvlColor = new Color(50 / 255f, 160 / 255f, 160 / 255f, 1f);
        StartRefresh();
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void ShowTitle()
    {
        var gd = gameData;
        if (titleTxt != null && gd != null)
            titleTxt.text = "LEVEL " + Num(gd.selectedLevel) + "-" + Num(gd.selectedSubLevel);
    }

    /// <summary>Shows the progress again (the results screen calls it after a won match).</summary>
    public void Refresh()
    {
        if (!set) SetUp();
        else StartRefresh();
    }

    private void StartRefresh()
    {
        if (!isActiveAndEnabled) return;
        if (refresh != null) StopRoutine(refresh);
        refresh = StartRoutine(RefreshRoutine());
    }

    private IEnumerator RefreshRoutine()
    {
        var gd = gameData;
        if (gd == null) yield break;
        // a panel kept open across a mode choice (the mode panel's) shows the level it now stands at, title and tiles alike
        ShowTitle();
        if (txt1 != null) txt1.text = Num(gd.selectedLevel);
        if (txt2 != null) txt2.text = Num(gd.selectedLevel + 1);
        ShowArena(img1, Picture(gd, gd.currentStage));
        ShowArena(img2, Picture(gd, gd.nextStage));

        bonusImg.Clear();
        int layout = gd.levelBonusType == 1 ? 1 : 0;
        if (layout == 1)
        {
            if (bonusPanel1 != null) bonusPanel1.SetActive(false);
            if (bonusPanel2 != null) { bonusPanel2.SetActive(true); Collect(bonusPanel2, bonusImg); }
        }
        else
        {
            if (bonusPanel1 != null) { bonusPanel1.SetActive(true); Collect(bonusPanel1, bonusImg); }
            if (bonusPanel2 != null) bonusPanel2.SetActive(false);
            if (bonusImg.Count > 2) bonusImg[2].sprite = BonusPicture(gd.levelBonus3);
        }
        if (bonusImg.Count > 0) bonusImg[0].sprite = BonusPicture(gd.levelBonus1);
        if (bonusImg.Count > 1) bonusImg[1].sprite = BonusPicture(gd.levelBonus2);

        bool won = endCanvas != null && endCanvas.mainScript != null && endCanvas.mainScript.win;
        int[] positions = BonusPositions[layout];
        animated.Clear();
        for (int k = 0; k < lvlImg.Count; k++)
        {
            var marker = lvlImg[k];
            if (gd.selectedSubLevel == k + 1)
            {
                animated.Add(marker);
                marker.color = CurrentColor;
                int slot = Array.IndexOf(positions, k + 1);
                if (!won || slot < 0 || slot >= bonusImg.Count) continue;
                int kind = BonusAt(gd, slot);
                if (kind == -1) continue;
                selectedBonusImg = bonusImg[slot];
                animated.Add(selectedBonusImg);
                // taken at once, so a save that comes before the hand-out already holds it
                SetBonus(gd, slot, -1);
                yield return tenthSecond;
                StartRoutine(OpenPanel(kind));
                continue;
            }
            marker.transform.localScale = System.Numerics.Vector3.One;
            marker.color = k < gd.selectedSubLevel - 1 ? pastLvlColor : defLvlColor;
        }
    }

    private static int BonusAt(GameData gd, int slot) => slot switch { 0 => gd.levelBonus1, 1 => gd.levelBonus2, _ => gd.levelBonus3 };

    private static void SetBonus(GameData gd, int slot, int value)
    {
        switch (slot)
        {
            case 0: gd.levelBonus1 = value; break;
            case 1: gd.levelBonus2 = value; break;
            default: gd.levelBonus3 = value; break;
        }
    }

    private Sprite? BonusPicture(int kind)
    {
        if (bonusSprites == null || bonusSprites.Length == 0) return null;
        int i = kind >= 0 && kind <= 3 ? kind : 4;
        return bonusSprites[Math.Min(i, bonusSprites.Length - 1)];
    }

    private static void Collect(GameObject row, List<Image> into)
    {
        for (int i = 0; i < row.transform.childCount; i++)
        {
            var img = row.transform.GetChild(i).GetComponent<Image>();
            if (img != null) into.Add(img);
        }
    }

    /// <summary>
    /// Hands out one bonus once the unlocked-item panel has closed: the results screen's panel for its
    /// kind, or, until those panels exist, the bonus paid straight into the profile with a notice.
    /// </summary>
    public IEnumerator OpenPanel(int kind)
    {
        while (endCanvas != null && endCanvas.UnlockedPanelShown) yield return quarterSecond;
        handedOut.Add(kind);
        var panel = endCanvas == null ? null : kind switch
        {
            0 => endCanvas.boosterPanel,
            1 => endCanvas.skinShopPanel,
            2 => endCanvas.weaponShopPanel,
            3 => endCanvas.chestPanel,
            _ => null,
        };
        if (panel != null) panel.SetActive(true);
        else if (kind is >= 0 and <= 3 && gameData != null)
        {
            string? notice = gameData.PayLevelBonus(kind, endCanvas?.newSkinList, endCanvas?.newWeaponList);
            endCanvas?.record.bonusPaid.Add(notice);
            if (notice != null) gameData.NotiNormal(notice);
        }
        if (selectedBonusImg != null && bonusSprites is { Length: > 4 }) selectedBonusImg.sprite = bonusSprites[4];
        if (selectedBonusImg != null) animated.Remove(selectedBonusImg);
        if (selectedBonusImg != null) selectedBonusImg.transform.localScale = System.Numerics.Vector3.One;
    }

    protected override void Update()
    {
        // the current marker (and a bonus being handed out) pulses
        float s = 1f + 0.22f * MathF.Abs(MathF.Sin(Time.unscaledTime * 3.2f));
        var scale = new System.Numerics.Vector3(s, s, 1f);
        for (int i = 0; i < animated.Count; i++)
            if (animated[i] != null) animated[i].transform.localScale = scale;
    }

    /// <summary>The sub-level marker that pulses now, or -1 (for tests).</summary>
    public int CurrentMarker => animated.Count > 0 ? lvlImg.IndexOf(animated[0]) : -1;

    private static object? Picture(GameData gd, int stage)
        => gd.stageSprites != null && stage >= 0 && stage < gd.stageSprites.Length ? gd.stageSprites[stage] : null;
}
