using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// The daily reward: a five-day cycle that alternates gems and gold, one day collected per calendar day,
/// plainly or doubled by watching a rewarded ad. Today's tile stands out; the days already collected
/// carry their tick. The main menu's day rollover moves the cycle on.
/// </summary>
public sealed class RewardPanel : Behaviour, IRewardTabs
{
    public const string Title = "DAILY REWARDS";
    public const string DoubleRewardId = "doubleDailyReward";

    /// <summary>What each day of the cycle pays when collected plainly: (gems, gold).</summary>
    public static readonly (int gems, int gold)[] Rewards = [(250, 0), (0, 5), (500, 0), (0, 10), (750, 0)];

    public static readonly Color TodayColor = new(1f, 235 / 255f, 4 / 255f, 1f);
    public static readonly Color TabColor = new(1f, 0f, 1f, 1f);

    public GameData? gameData;
    public Text? titleTxt;
    /// <summary>The day tiles, day 1 first: child 1 holds the day label (its child 0), child 2 the collected tick.</summary>
    public GameObject[] dailyItem = new GameObject[5];
    public Button? tabBtn1;
    public bool isReady;
    public GameObject? panel1;
    public Button btnCollect = null!; // wired by Build
    public Button? btnCollect2;

    private bool setUp;
    private Color tileColor = MenuUi.Slate;

    protected override void Awake() => SetUp();

    protected override void OnEnable()
    {
        SetUp();
        // the day may have turned since the panel was made (the menu's entry check runs after it)
        ShowDays();
        RefreshDaily();
    }

    private void SetUp()
    {
        if (setUp) return;
        setUp = true;
        gameData ??= GameData.gameData;
        btnCollect?.onClick.AddListener(Collect);
        btnCollect2?.onClick.AddListener(Collect2x);
        tabBtn1?.onClick.AddListener(Tab1);
        if (dailyItem[0] != null && dailyItem[0].GetComponent<Image>() is { } img) tileColor = img.color;
        ShowDays();
        RefreshDaily();
        if (!isReady) Tab1();
    }

    public void Tab1()
    {
        if (panel1 != null) panel1.SetActive(true);
        if (tabBtn1 != null && tabBtn1.image != null) tabBtn1.image.color = TabColor;
        if (titleTxt != null) titleTxt.text = Title;
        isReady = true;
    }

    /// <summary>Today's tile larger and yellow with its glow; the day labels by the cycle's number.</summary>
    private void ShowDays()
    {
        var gd = gameData;
        if (gd == null) return;
        for (int i = 0; i < dailyItem.Length; i++)
        {
            var tile = dailyItem[i];
            if (tile == null) continue;
            bool today = i == gd.rewardDay;
            tile.transform.localScale = today ? new Vector3(1.1f, 1.1f, 1.1f) : Vector3.One;
            if (tile.GetComponent<Image>() is { } img) img.color = today ? TodayColor : tileColor;
            if (tile.GetComponent<Animator>() is { } anim) anim.enabled = today;
            tile.transform.GetChild(0).GetChild(0).gameObject.SetActive(today);
            var label = tile.transform.GetChild(1).GetChild(0).GetComponent<Text>();
            if (label != null) label.text = DayLabel(gd.weekCount, i + 1);
        }
    }

    /// <summary>
    /// The label of day k (1..5) of the cycle: the days count on from the cycles completed, so the first
    /// cycle reads 1 to 5, the second 6 to 10 (a profile that never reached its first day reads 1 to 5).
    /// </summary>
    public static string DayLabel(int weekCount, int k) => "DAY " + EconomyUi.Num(Math.Max(0, weekCount) * 5 + k);

    /// <summary>The collect buttons answer only while today's reward waits; the ticks mark the days collected.</summary>
    public void RefreshDaily()
    {
        var gd = gameData;
        if (gd == null) return;
        bool open = gd.dailyRewardClaimed == 0;
        if (btnCollect != null) btnCollect.interactable = open;
        if (btnCollect2 != null) btnCollect2.interactable = open;
        for (int i = 0; i < dailyItem.Length; i++)
        {
            if (dailyItem[i] == null) continue;
            var mark = dailyItem[i].transform.GetChild(2).gameObject;
            if (i < gd.rewardDay) mark.SetActive(true);
            else if (i > gd.rewardDay) mark.SetActive(false);
            else if (gd.dailyRewardClaimed == 1) mark.SetActive(true);
        }
    }

    /// <summary>Collects today's reward plainly.</summary>
    public void Collect()
    {
        var gd = gameData;
        // a second press (or one that reached a stale button) takes nothing
        if (gd == null || gd.dailyRewardClaimed != 0) return;
        var (gems, gold) = (uint)gd.rewardDay < Rewards.Length ? Rewards[gd.rewardDay] : (0, 0);
        gd.dailyRewardClaimed = 1;
        gd.Pay(gems, gold);
        Ledger.Chime(gd);
        gd.CountProgress(ProgressEvent.DailyRewardClaimed);
        gd.SaveGame();
        RefreshDaily();
    }

    /// <summary>Asks for the rewarded ad that doubles today's reward.</summary>
    public void Collect2x()
    {
        var gd = gameData;
        if (gd == null || gd.dailyRewardClaimed != 0) return;
        AdController.For(gd)?.PlayRewardedAds(DoubleRewardId);
    }

    /// <summary>
    /// The ad has paid: today's reward twice over, with its notice. A day already collected (the reward
    /// arriving after the plain collect) pays nothing more.
    /// </summary>
    public static void PayDoubled(GameData? gd, RewardPanel? panel)
    {
        if (gd == null) return;
        if (gd.dailyRewardClaimed == 0 && (uint)gd.rewardDay < Rewards.Length)
        {
            var (gems, gold) = Rewards[gd.rewardDay];
            gd.NotiNormal(gems > 0 ? "RECEIVED " + EconomyUi.Num(gems * 2) + " GEMS!" : "RECEIVED " + EconomyUi.Num(gold * 2) + " GOLDS!");
            gd.dailyRewardClaimed = 1;
            gd.Pay(gems * 2, gold * 2);
            gd.CountProgress(ProgressEvent.DailyRewardClaimed);
        }
        gd.dailyRewardClaimed = 1;
        gd.SaveGame();
        panel?.RefreshDaily();
    }

    // ------------------------------------------------------------------ the screen

    /// <summary>Builds the panel: five day tiles in a row, the plain and the doubled collect under them. Starts hidden.</summary>
    public static RewardPanel Build(Transform canvas)
    {
        var card = MenuUi.Dialog(canvas, "RewardPanel", new Vector2(1500, 780), Title, out var title);
        var backdrop = MenuUi.Holder(card);
        MenuUi.CloseCorner(card.transform, backdrop);
        var tab = MenuUi.Button(card.transform, "TabBtn1", "DAILY", new Vector2(0, 1), new Vector2(200, 64), new Vector2(160, -70), MenuUi.Slate, 32, MenuUi.Cream);
        var page = UIObjects.Create("Panel1", card.transform).Stretch();
        var p = backdrop.AddComponent<RewardPanel>();
        p.titleTxt = title;
        p.tabBtn1 = tab;
        p.panel1 = page.gameObject;
        for (int i = 0; i < 5; i++)
        {
            var (gems, gold) = Rewards[i];
            var tile = MenuUi.Box(page.transform, "Day" + (i + 1), MenuUi.Slate, 24);
            tile.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(240, 320), new Vector2((i - 2) * 270, 60));
            // child 0 the face (glow, picture, amount), 1 the day label, 2 the collected tick on top
            var face = UIObjects.Create("Face", tile.transform).Stretch();
            var glow = MenuUi.Box(face.transform, "Glow", new Color(1f, 1f, 1f, 0.25f), 24);
            glow.rectTransform.Stretch(-10);
            glow.raycastTarget = false;
            MenuUi.Icon(face.transform, "Icon", gems > 0 ? MenuIcons.Gem : MenuIcons.Coin, 120, new Vector2(0, 10), gems > 0 ? MenuUi.Teal : MenuUi.Gold);
            var amount = MenuUi.Label(face.transform, "Amount", EconomyUi.Num(gems > 0 ? gems : gold) + (gems > 0 ? " GEMS" : " GOLD"), 36, TextAnchor.MiddleCenter, MenuUi.Ink);
            amount.rectTransform.Centre(new Vector2(0.5f, 0f), new Vector2(230, 50), new Vector2(0, 45));
            var labelHolder = UIObjects.Create("Label", tile.transform);
            labelHolder.Centre(new Vector2(0.5f, 1f), new Vector2(220, 56), new Vector2(0, -40));
            var label = MenuUi.Label(labelHolder.transform, "Text", "DAY " + (i + 1), 40, TextAnchor.MiddleCenter, MenuUi.Ink);
            label.rectTransform.Stretch();
            var tick = MenuUi.Box(tile.transform, "Collected", new Color(0.1f, 0.12f, 0.18f, 0.7f), 24);
            tick.rectTransform.Stretch();
            tick.raycastTarget = false;
            MenuUi.Icon(tick.transform, "Tick", EconomyUi.Tick, 130, new Vector2(0, -10), MenuUi.Green);
            tick.gameObject.SetActive(false);
            var anim = tile.gameObject.AddComponent<Animator>();
            anim.runtimeAnimatorController = Clips.Single(Clips.Pulse(0.9f, 0.08f, "Face/Glow"));
            anim.enabled = false;
            p.dailyItem[i] = tile.gameObject;
        }
        var collect = MenuUi.Button(page.transform, "CollectBtn", "COLLECT", new Vector2(0.5f, 0f), new Vector2(400, 110), new Vector2(-230, 100), MenuUi.Teal, 46);
        var collect2 = MenuUi.Button(page.transform, "Collect2Btn", "COLLECT x2", new Vector2(0.5f, 0f), new Vector2(400, 110), new Vector2(230, 100), MenuUi.Gold, 46);
        EconomyUi.AdCaption(collect2);
        foreach (var b in card.GetComponentsInChildren<Button>(true)) b.gameObject.AddComponent<ButtonClicker>();
        p.btnCollect = collect;
        p.btnCollect2 = collect2;
        return p;
    }
}
