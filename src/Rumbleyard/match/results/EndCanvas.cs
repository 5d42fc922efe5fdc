using System.Collections;
using System.Globalization;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Results;

/// <summary>
/// The results screen of a match: the player's score and the result, gems paid for the score, the unlock
/// meter moving toward an item not owned yet, the level path moving on after a win, a one-time offer to
/// triple the reward for a rewarded ad, and the ways out (menu, next match, retry). It saves the profile
/// at the end of each run of its routine.
/// </summary>
public sealed partial class EndCanvas : Behaviour
{
    public const string ScorePrefix = "YOUR SCORE : ";
    public const string Cleared = "CLEARED";
    public const string Failed = "FAILED";
    public const string TripleRewardId = "tripleReward";
    public static readonly Color ClearedColor = new(0f, 1f, 0f, 1f);
    public static readonly Color FailedColor = new(1f, 0f, 0f, 1f);

    /// <summary>The meter moves this many percentage points a second while it counts up.</summary>
    public const float MeterSpeed = 25f;

    public GameData? gameData;
    public MainScript? mainScript;

    // the screen's widgets: made by BuildScreen when the screen wakes, unless whoever built the screen gave its own
    public Button retryButton = null!, nextButton = null!, endButton = null!, upgradeButton = null!, noThanksButton = null!, tripleRewardButton = null!;
    public Text scoreTxt = null!, resultTxt = null!, gemTxt = null!, expTxt = null!; // made by BuildScreen
    public LevelPanel? levelPanel;
    /// <summary>Reward panels the level path opens (boosts, outfit and weapon offers, chest) and the unlocked-item panel; empty until they exist.</summary>
    public GameObject? unlockedPanel;
    public GameObject? boosterPanel, skinShopPanel, weaponShopPanel, chestPanel;
    public GameObject? progressTick, progressImg, progressBg;
    public Image progressItemImg = null!; // made by BuildScreen
    public Image? progressRateImg;
    public Text? progressTxt;
    /// <summary>Weighted candidates for the meter: class 1 items three times, class 2 items once.</summary>
    public readonly List<int> newSkinList = new(), newWeaponList = new();

    /// <summary>What the upgrade button does; it stays hidden while the scene gives it nothing to open.</summary>
    public Action? upgradeAction;
    /// <summary>Panels over the screen (a level bonus, the upgrade panel) that take the keys while they are open.</summary>
    public readonly List<GameObject> overlays = new();

    private int gemCount;
    private float expCount;
    private bool tripleAdsShowed;
    private int extraGems;
    private float extraExp;
    private bool tripleRewarded;

    private bool started;
    private bool declined;
    private bool unlockShown;
    private bool leaving;
    private Routine? levelRoutine;
    private readonly WaitForSeconds halfSecond = new(0.5f), tenthSecond = new(0.1f), quarterSecond = new(0.25f);

    /// <summary>What the screen did, for the match report.</summary>
    public readonly ResultsRecord record = new();

    // ------------------------------------------------------------------ what tests and the report read

    /// <summary>The gems the screen shows (counting up toward what was paid).</summary>
    public int ShownGems => gemCount;
    /// <summary>The meter points this match earned before any triple reward: 10 for a win, 0 for a loss.</summary>
    public float ExpCount => expCount;
    public bool OfferMade => tripleAdsShowed;
    public bool TripleGranted => tripleRewarded;
    /// <summary>True while gems or meter points are still counting up.</summary>
    public bool Counting => extraGems != 0 || (MeterShown && extraExp > 0f);
    /// <summary>True once the routine has shown the way out (menu and next or retry).</summary>
    public bool ExitShown => endButton != null && endButton.gameObject.activeSelf;
    /// <summary>True while the offer (decline and triple reward) is up.</summary>
    public bool OfferShown => noThanksButton != null && noThanksButton.gameObject.activeSelf;
    private bool MeterShown => progressImg != null && progressImg.activeSelf;
    /// <summary>The unlocked-item panel (or the notice that stands in for it) is on screen.</summary>
    public bool UnlockedPanelShown =>
        (unlockedPanel != null && unlockedPanel.activeInHierarchy)
        || (unlockNoticeOpen && gameData != null && gameData.msgPanel != null && gameData.msgPanel.gameObject.activeSelf);

    private bool unlockNoticeOpen;

    /// <summary>The results screen of a match, or null when its screen has none.</summary>
    public static EndCanvas? Of(MainScript? match)
    {
        var screen = match != null && match.gameCanvas != null ? match.gameCanvas.endCanvas : null;
        return screen != null ? screen.GetComponent<EndCanvas>() : null;
    }

    /// <summary>Gives a match screen its results screen (hidden until the match ends).</summary>
    public static EndCanvas AddTo(GameCanvas hud)
    {
        if (hud.endCanvas == null)
        {
            hud.endCanvas = new GameObject("endCanvas", hud.transform);
            hud.endCanvas.SetActive(false);
        }
        return hud.endCanvas.GetComponent<EndCanvas>() ?? hud.endCanvas.AddComponent<EndCanvas>();
    }

    // ------------------------------------------------------------------ screen start

    protected override void Awake()
    {
        if (scoreTxt == null) BuildScreen();
    }

    protected override void Start()
    {
        if (started) return;
        started = true;
        gameData = GameData.gameData;
        mainScript = MainScript.mainScript;
        var gd = gameData;
        var ms = mainScript;

        endButton.onClick.AddListener(End);
        retryButton.onClick.AddListener(Retry);
        nextButton.onClick.AddListener(Next);
        noThanksButton.onClick.AddListener(NoThanks);
        tripleRewardButton.onClick.AddListener(TripleReward);
        upgradeButton.onClick.AddListener(Upgrade);
        var hud = ms != null ? ms.gameCanvas : null;
        if (hud != null)
        {
            if (hud.exitCanvas != null) hud.exitCanvas.SetActive(false);
            // the fighters' name tags and edge markers would show through the screen
            if (hud.indicatorCanvas != null) hud.indicatorCanvas.SetActive(false);
            // the match's own keys (the exit dialog, jumping) are done with
            hud.exitBtn.active = false;
            hud.jumpBtn.active = false;
        }

        int score = ms != null ? ms.playerScore : 0;
        bool win = ms != null && ms.win;
        scoreTxt.text = ScorePrefix + score.ToString(CultureInfo.InvariantCulture);
        if (progressBg != null) progressBg.SetActive(false);
        if (progressImg != null) progressImg.SetActive(true);

        record.Begin(gd, win, score);
        var report = MatchReport.Current;
        if (report != null) report.Last.results = record.ToJson;
        if (gd != null) gd.FillMeterPools(newSkinList, newWeaponList);

        if (gd != null)
        {
            gd.expProgress = GameData.RoundMeter(gd.expProgress);
            ShowMeter(gd);
            if (gd.MeterNeedsNewTarget()) RenewProgress();
            else ShowMeterItem();
        }
        else
        {
            HideMeter();
        }

        resultTxt.text = win ? Cleared : Failed;
        resultTxt.color = win ? ClearedColor : FailedColor;
        expCount = win ? GameData.MeterPointsForWin : 0f;
        expTxt.text = Points(expCount * 5f);

        int paid = GameData.GemsForScore(score);
        // the gems are paid at once; the screen counts them up from nothing
        gemCount = 0;
        extraGems = paid;
        gemTxt.text = Points(0);
        if (gd != null) gd.gemCount += paid;
        record.gemsPaid = paid;

        BeginGemCount(paid);
        StartLevelRoutine();
    }

    private static string Points(float n) => ((int)MathF.Round(n)).ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ the unlock meter

    /// <summary>Puts a new item on the meter, or shows that nothing is left to unlock.</summary>
    public void RenewProgress()
    {
        var gd = gameData;
        if (gd == null || !gd.ChooseMeterTarget(newSkinList, newWeaponList))
        {
            HideMeter();
            return;
        }
        ShowMeterItem();
        if (progressRateImg != null) progressRateImg.fillAmount = 1f;
        if (progressTxt != null) progressTxt.text = "0%";
    }

    private void HideMeter()
    {
        if (progressImg != null) progressImg.SetActive(false);
        if (progressBg != null) progressBg.SetActive(true);
    }

    /// <summary>Shows the meter's percentage and its cover over the part still missing.</summary>
    private void ShowMeter(GameData gd)
    {
        float p = GameData.RoundMeter(gd.expProgress);
        if (progressTxt != null) progressTxt.text = Percent(p);
        if (progressRateImg != null) progressRateImg.fillAmount = Mathx.Clamp01(1f - Math.Min(gd.expProgress, 100f) / 100f);
    }

    private static readonly string[] percents = Enumerable.Range(0, 101).Select(n => n.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>"0%" to "100%" made once, so the moving meter writes no new text each frame.</summary>
    private static string Percent(float rounded)
    {
        int n = (int)rounded;
        return n >= 0 && n <= 100 ? percents[n] : n.ToString(CultureInfo.InvariantCulture) + "%";
    }

    // ------------------------------------------------------------------ the level routine

    private void StartLevelRoutine()
    {
        if (levelRoutine != null) StopRoutine(levelRoutine);
        levelRoutine = StartRoutine(UpdateLevel());
    }

    private IEnumerator UpdateLevel()
    {
        var gd = gameData;
        var ms = mainScript;
        bool win = ms != null && ms.win;
        SetShown(retryButton, false);
        SetShown(endButton, false);
        SetShown(upgradeButton, false);
        SetShown(nextButton, false);
        SetShown(noThanksButton, false);
        SetHolderShown(false);

        if (!tripleAdsShowed)
        {
            yield return halfSecond;
            extraExp = expCount;
        }
        if (tripleRewarded) extraExp = 2f * expCount;

        while (extraGems != 0 || (MeterShown && extraExp > 0f)) yield return tenthSecond;

        if (gd != null && MeterShown && gd.expProgress >= GameData.MeterFull && !unlockShown)
        {
            unlockShown = true;
            extraExp = 0f;
            ShowUnlocked(gd, gd.expType, gd.expIndex);
        }

        if (gd != null)
        {
            gd.expProgress = GameData.RoundMeter(gd.expProgress);
            if (MeterShown) ShowMeter(gd);
        }

        if (win && !tripleAdsShowed && gd != null)
        {
            record.LevelBefore(gd);
            bool newLevel = gd.AdvanceLevel();
            record.LevelAfter(gd, newLevel);
            if (levelPanel != null) levelPanel.Refresh();
        }

        if (!tripleAdsShowed && !quickLeave && Rng.Int(0, 1) == 1)
        {
            tripleAdsShowed = true;
            record.offerShown = true;
            SetShown(noThanksButton, true);
            yield return tenthSecond;
            SetHolderShown(true);
            Focus(tripleRewardButton);
            Save();
            yield break;
        }

        SetShown(endButton, true);
        yield return tenthSecond;
        SetShown(upgradeButton, upgradeAction != null);
        yield return tenthSecond;
        var way = win ? nextButton : retryButton;
        SetShown(way, true);
        Focus(way);
        yield return quarterSecond;
        Save();
        if (quickLeave) (win ? (Action)Next : Retry)();
    }

    private void Save()
    {
        var gd = gameData;
        if (gd == null) return;
        record.MeterAfter(gd, MeterShown);
        gd.SaveGame();
        record.saves++;
        record.Stored(gd);
    }

    private static void SetShown(Button b, bool shown)
    {
        if (b != null && b.gameObject.activeSelf != shown) b.gameObject.SetActive(shown);
    }

    private void SetHolderShown(bool shown)
    {
        var holder = tripleRewardButton != null ? tripleRewardButton.transform.parent?.gameObject : null;
        if (holder != null && holder != gameObject && holder.activeSelf != shown) holder.SetActive(shown);
    }

    /// <summary>
    /// The full meter hands out its item. The unlocked-item panel lets the player take it; until that
    /// panel exists the item is won straight away and a notice says so.
    /// </summary>
    private void ShowUnlocked(GameData gd, int type, int index)
    {
        record.unlocked = new ResultsRecord.Item(type, index, ItemName(gd, type, index));
        bool hidden = GameData.At(type == 0 ? gd.skinHidden : gd.weaponHidden, index) == 1;
        if (hidden)
        {
            if (type == 0) gd.skinHidden[index] = 0;
            else gd.weaponHidden[index] = 0;
        }
        if (unlockedPanel != null)
        {
            // the offer takes the item for an ad; it is shown once per results screen
            var offer = unlockedPanel.GetComponent<UnlockedPanel>();
            if (offer != null)
            {
                if (offer.hasEnabled) return;
                offer.type = type;
                offer.index = index;
            }
            unlockedPanel.SetActive(true);
            return;
        }
        gd.UnlockAndSelect(type, index);
        if (progressTick != null) progressTick.SetActive(true);
        unlockNoticeOpen = true;
        gd.NotiNormal("NEW " + (type == 0 ? "OUTFIT" : "WEAPON") + " UNLOCKED!\n" + ItemName(gd, type, index).ToUpperInvariant());
    }

    internal static string ItemName(GameData? gd, int type, int index)
    {
        var list = gd == null ? null : type == 0 ? gd.skin : gd.weapon;
        return list != null && index >= 0 && index < list.Length && list[index] != null ? list[index].name : "";
    }

    // ------------------------------------------------------------------ per frame

    protected override void Update()
    {
        Animate(Time.deltaTime);
        ReadControls();
    }

    private float gemRate, gemClock;

    private void BeginGemCount(int amount)
    {
        // sixty gems a second, but never more than a second and a half for a big amount
        gemRate = MathF.Max(60f, amount / 1.5f);
        gemClock = 0f;
    }

    /// <summary>Counts the gems up and moves the meter (25 points a second, whatever the frame rate).</summary>
    internal void Animate(float dt)
    {
        if (extraGems != 0)
        {
            gemClock += gemRate * dt;
            int step = Math.Min(extraGems, Math.Max(1, (int)gemClock));
            gemClock = MathF.Max(0f, gemClock - step);
            extraGems -= step;
            gemCount += step;
            gemTxt.text = gemCount.ToString(CultureInfo.InvariantCulture);
        }
        if (extraExp > 0f && gameData != null)
        {
            // the last frame moves only what is left, so a slow frame cannot carry the meter past its points
            float step = MathF.Min(MeterSpeed * dt, extraExp);
            extraExp -= step;
            var gd = gameData;
            if (gd.expProgress < 100f)
            {
                gd.expProgress = MathF.Min(100f, gd.expProgress + step);
                if (MeterShown) ShowMeter(gd);
            }
        }
    }

    /// <summary>Jumps the count-up to its end.</summary>
    public void SkipCount()
    {
        if (extraGems != 0)
        {
            gemCount += extraGems;
            extraGems = 0;
            gemTxt.text = gemCount.ToString(CultureInfo.InvariantCulture);
        }
        if (extraExp > 0f) Animate(extraExp / MeterSpeed);
        extraExp = 0f;
    }

    // ------------------------------------------------------------------ the buttons

    /// <summary>Back to the main menu.</summary>
    public void End()
    {
        if (!Leave()) return;
        if (mainScript != null) mainScript.MainMenu();
        else Engine.Current.Scenes.LoadScene(GameScenes.Menu);
    }

    /// <summary>The same match again (a demo build plays a new arena).</summary>
    public void Retry()
    {
        if (!Leave()) return;
        if (gameData != null && gameData.isDemo) gameData.LoadLevel();
        else if (mainScript != null) mainScript.ReloadScene();
        else Engine.Current.Scenes.ReloadScene();
    }

    /// <summary>On to the next match.</summary>
    public void Next()
    {
        if (!Leave()) return;
        if (gameData != null) gameData.LoadLevel();
    }

    private bool Leave()
    {
        if (leaving) return false;
        leaving = true;
        record.left = true;
        // a way out taken before the routine reached its save still keeps what this screen changed
        Save();
        return true;
    }

    /// <summary>Declines the offer: the routine runs on to the way out.</summary>
    public void NoThanks()
    {
        if (!tripleAdsShowed || leaving || Counting || declined || tripleRewarded) return;
        declined = true;
        record.declined = true;
        StartLevelRoutine();
    }

    /// <summary>Asks for the rewarded ad that triples this match's reward.</summary>
    public void TripleReward()
    {
        if (!tripleAdsShowed || tripleRewarded || declined || leaving) return;
        var ads = gameData != null ? AdController.For(gameData) : null;
        record.offerTaken = true;
        if (ads != null) ads.PlayRewardedAds(TripleRewardId);
    }

    /// <summary>The ad has paid: the gems and meter points of this match count again twice over.</summary>
    public void EnableTripleReward()
    {
        // once declined (or already granted) the offer is over: a late reward pays nothing
        if (tripleRewarded || !tripleAdsShowed || declined || leaving) return;
        tripleRewarded = true;
        record.tripled = true;
        int more = 2 * gemCount;
        extraGems = more;
        BeginGemCount(more);
        if (gameData != null) gameData.gemCount += more;
        record.gemsPaid += more;
        expTxt.text = Points(expCount * 3f * 5f);
        StartLevelRoutine();
    }

    private void Upgrade()
    {
        if (leaving) return;
        upgradeAction?.Invoke();
    }
}
