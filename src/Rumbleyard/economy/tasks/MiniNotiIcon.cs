/*
 * Polls the profile every frame, adds up what waits in the categories its flags select, and shows
 * the sum on a badge or hides the badge at 0. AddTo builds the badge but puts the component on the
 * button itself, so Update can bring a hidden badge back. The flags start false and have to be set
 * on the component AddTo returns, or there is nothing to count.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// A small red badge on a menu button counting what waits there: today's reward not collected, tasks
/// and achievements ready to claim, new daily deals. Hidden while the count is 0.
/// </summary>
public sealed class MiniNotiIcon : Behaviour
{
    public GameObject? miniNotiIcon;
    /// <summary>
    /// Each flag lets Update refresh the counter in the same place on the next line. A counter
    /// whose flag is off keeps its value and still goes into the sum.
    /// </summary>
    public bool isDailyReward, isDailyTaskReward, isAchievementReward, isDailyDeal;
    public int dailyRewardVal, dailyTaskVal, achievementVal, dailyDealVal;
    public Text? miniNotiTxt;
    public GameData? gameData;

    /// <summary>
    /// The number last written to the text. -1 equals no sum of counters held at 0 or above, so the
    /// first count to appear is written.
    /// </summary>
    private int shown = -1;

    protected override void Awake()
    {
        gameData ??= GameData.gameData;
        if (miniNotiIcon != null)
        {
            if (miniNotiIcon.transform.childCount > 0) miniNotiTxt = miniNotiIcon.transform.GetChild(0).GetComponent<Text>();
            miniNotiIcon.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        gameData ??= GameData.gameData;
        if (isDailyTaskReward) gameData?.UpdateTasks("recheck");
    }

    protected override void Update()
    {
        // Looked up again while null, so counting starts once a profile exists. With the daily
        // reward unclaimed and two task rewards waiting, both flags set, the sum is 1 + 2 = 3.
        var gd = gameData ??= GameData.gameData;
        if (gd == null) return;
        if (isDailyReward) dailyRewardVal = gd.dailyRewardClaimed == 0 ? 1 : 0;
        if (isDailyTaskReward) dailyTaskVal = Math.Max(0, gd.taskRewards);
        if (isAchievementReward) achievementVal = Math.Max(0, gd.achvRewards);
        if (isDailyDeal) dailyDealVal = Math.Max(0, gd.dailyDealsNoti);
        Show(dailyRewardVal + dailyTaskVal + achievementVal + dailyDealVal);
    }

    /// <summary>The count on the badge (0: hidden).</summary>
    public int Count => miniNotiIcon != null && miniNotiIcon.activeSelf ? shown : 0;

    private void Show(int sum)
    {
        if (miniNotiIcon == null) return;
        bool on = sum != 0;
        if (miniNotiIcon.activeSelf != on) miniNotiIcon.SetActive(on);
        // Hiding leaves shown as it was: going from 3 to 0 and back to 3 needs no rewrite, because
        // the text still reads 3.
        if (!on || sum == shown) return;
        shown = sum;
        if (miniNotiTxt != null) miniNotiTxt.text = EconomyUi.Num(sum);
    }

    /// <summary>A badge in a button's top-right corner.</summary>
    public static MiniNotiIcon AddTo(Button b)
    {
        var badge = MenuUi.Box(b.transform, "MiniNoti", MenuUi.Red, 26);
        badge.sprite = Sprites.Circle;
        badge.type = ImageType.Simple;
        badge.raycastTarget = false;
        badge.rectTransform.Centre(new Vector2(1f, 1f), new Vector2(60, 60), new Vector2(-12, -8));
        var txt = MenuUi.Label(badge.transform, "Count", "", 36, TextAnchor.MiddleCenter, MenuUi.Cream);
        txt.rectTransform.Stretch();
        txt.outlineWidth = 2f;
        var icon = b.gameObject.AddComponent<MiniNotiIcon>();
        icon.miniNotiIcon = badge.gameObject;
        icon.miniNotiTxt = txt;
        badge.gameObject.SetActive(false);
        return icon;
    }
}
