/*
 * Draws one goal from the profile and acts on its two buttons; isAchv picks the task or the
 * achievement lists, and index the entry in them. Build makes an empty row, whose isAchv, index
 * and taskPanel must be set before Recheck can fill it in. Recheck only reads the profile and
 * redraws, so it can be called at any time. Claim marks the goal, pays and redraws, while Go turns
 * the index into a GoAction and opens a store, starts a match, plays an ad or shows a notice.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// One row of the task panel: a daily task or an achievement with its picture, name, progress, its
/// reward in gems and gold, and either "GO" (to where it is done) or the claim button once it is complete.
/// </summary>
public sealed class TaskItem : Behaviour
{
    public const string Claimed = "CLAIMED", ClaimCaption = "CLAIM";
    public const string ModeLocked = "MODE NOT UNLOCKED YET!", ComeBackTomorrow = "LOG IN AGAIN TOMORROW!";
    public const string TaskAdsId = "taskAds";

    public bool isAchv;
    public TaskPanel? taskPanel;
    public int index;
    public Image? img;
    public Text? headerTxt;
    public Slider? slider;
    public Image? sliderBg;
    public Text? sliderTxt;
    public Button? goBtn, claimBtn;
    public Text? gemTxt, goldTxt;

    private bool setUp;

    protected override void Start() => SetUp();

    /// <summary>
    /// Runs from Start or the first Recheck, whichever comes first, and the flag keeps the
    /// listeners from being added twice, which would make one press run Go twice. The flag is set
    /// even when a button is null, so both buttons must be assigned before the first call.
    /// </summary>
    private void SetUp()
    {
        if (setUp) return;
        setUp = true;
        claimBtn?.onClick.AddListener(Claim);
        goBtn?.onClick.AddListener(Go);
    }

    protected override void OnEnable()
    {
        // A row without its panel is still being built. Recheck would run SetUp too early then,
        // using up its one pass before the buttons exist.
        if (taskPanel != null) Recheck();
    }

    private GameData? gd => GameData.gameData;
    // the goal's lists, asked for once the profile is known to be there
    private GameData Profile => GameData.Required;

    /// <summary>
    /// These go through GameData.Required, so each method that reads them first returns if gd is
    /// null.
    /// </summary>
    private string[] Names => isAchv ? Profile.achvName : Profile.taskName;
    private int[] Counters => isAchv ? Profile.achvComplete : Profile.taskComplete;
    private int[] Targets => isAchv ? Profile.achvLength : Profile.taskLength;
    private int[] Claims => isAchv ? Profile.achvClaimed : Profile.taskClaimed;
    private int Gems => GameData.At(isAchv ? Profile.achvReward1 : Profile.taskReward1, index);
    private int Gold => GameData.At(isAchv ? Profile.achvReward2 : Profile.taskReward2, index);

    /// <summary>Shows the goal as it stands: its progress, and "GO" or the claim button.</summary>
    public void Recheck()
    {
        SetUp();
        var g = gd;
        if (g == null) return;
        var sprites = isAchv ? g.achvSprite : g.taskSprite;
        // An index outside the list gives no sprite, and a null sprite falls back to the picture
        // TaskIcons picks from the counting event.
        var sprite = sprites != null && index >= 0 && index < sprites.Length ? sprites[index] : null;
        var events = isAchv ? g.achvEvent : g.taskEvent;
        var counted = events != null && index >= 0 && index < events.Length ? events[index] : ProgressEvent.None;
        if (img != null) img.sprite = sprite ?? TaskIcons.For(isAchv, index, counted);
        string name = Names != null && index >= 0 && index < Names.Length ? (Names[index] ?? "").ToUpperInvariant() : "";
        // Tasks 3, 4 and 5 are the ones TaskGo sends to free play, levels and team battle.
        if (!isAchv && index is 3 or 4 or 5) name += "\n(MODE RANK: ANY)";
        if (headerTxt != null) headerTxt.text = name;

        int counter = GameData.At(Counters, index), target = GameData.At(Targets, index);
        if (slider != null)
        {
            // The range is at least 1 long even for a target of 0, and the value stays inside it:
            // a counter of 7 against a target of 5 fills the bar at 5 of 5.
            slider.maxValue = Math.Max(1, target);
            slider.value = Math.Clamp(counter, 0, Math.Max(1, target));
        }
        // The row takes the colour of its own tab, or gold when there is no tab button to read.
        // Alpha is forced to 1 so a faded tab does not fade the bar or the claim button.
        var tab = taskPanel == null ? null : isAchv ? taskPanel.achvTabBtn : taskPanel.taskTabBtn;
        var tint = tab != null && tab.image != null ? tab.image.color : MenuUi.Gold;
        tint.a = 1f;
        if (sliderBg != null) sliderBg.color = tint;
        if (claimBtn != null && claimBtn.image != null) claimBtn.image.color = tint;

        // A claimed goal still counts as done while its counter stands at the target, so it keeps
        // the claim button, disabled and captioned as claimed. The count is capped for display: 7
        // of 5 reads "5 / 5".
        bool done = counter >= target;
        if (sliderTxt != null) sliderTxt.text = EconomyUi.Num(done ? target : counter) + " / " + EconomyUi.Num(target);
        if (goBtn != null) goBtn.gameObject.SetActive(!done);
        if (claimBtn != null)
        {
            claimBtn.gameObject.SetActive(done);
            bool claimed = GameData.At(Claims, index) == 1;
            // The caption is read as the button's first child, which is why Build moves "Text" to
            // the front.
            var caption = claimBtn.transform.childCount > 0 ? claimBtn.transform.GetChild(0).GetComponent<Text>() : null;
            if (caption != null) caption.text = claimed ? Claimed : ClaimCaption;
            claimBtn.interactable = !claimed;
        }
        if (gemTxt != null) gemTxt.text = EconomyUi.Amount(Gems);
        if (goldTxt != null) goldTxt.text = EconomyUi.Amount(Gold);
    }

    /// <summary>Takes the reward of a complete goal, once.</summary>
    public void Claim()
    {
        var g = gd;
        if (g == null) return;
        var claims = Claims;
        // a goal claimed already, not complete (a new day cleared it), or outside the catalogue pays nothing
        if (claims == null || index < 0 || index >= claims.Length || claims[index] == 1) return;
        // The button on screen can be older than the counters. Redrawing here swaps it for "GO"
        // instead of leaving a claim that does nothing.
        if (GameData.At(Counters, index) < GameData.At(Targets, index)) { Recheck(); return; }
        Ledger.Chime(g);
        // Marked before paying, so if Pay or UpdateTasks led back into Claim, the check above
        // would find 1 and return.
        claims[index] = 1;
        g.Pay(Gems, Gold);
        if (claimBtn != null) claimBtn.interactable = false;
        // The profile is rechecked before the row, so the redraw shows the state after the claim.
        g.UpdateTasks("recheck");
        Recheck();
    }

    /// <summary>Takes the player to where the goal is done.</summary>
    public void Go()
    {
        var g = gd;
        if (g == null) return;
        // Tasks and achievements number their goals separately, so the same index leads to
        // different places: 4 is Levels for a task and MeleeStore for an achievement.
        var action = isAchv ? AchievementGo(index) : TaskGo(index);
        var menu = MainMenuCanvas.mmc;
        switch (action)
        {
            // The task panel is hidden after a store or the shop is asked for, so it does not stay
            // open along with it. The other actions leave it as it is.
            case GoAction.OutfitStore: menu?.SkinPanel(); Hide(); break;
            case GoAction.MeleeStore: menu?.Weapon1Panel(); Hide(); break;
            case GoAction.RangedStore: menu?.Weapon2Panel(); Hide(); break;
            case GoAction.Shop: g.ShopPanel(0); Hide(); break;
            case GoAction.FreePlay:
                g.selectedMode = MatchMode.FreePlay;
                g.selectedLevel = 0;
                g.LoadLevel();
                break;
            case GoAction.Levels: Play(g, 0, MatchMode.Levels); break;
            case GoAction.Team: Play(g, 1, MatchMode.TeamBattle); break;
            case GoAction.Replay:
                // selectedMode is left alone, so this starts level 0 of whichever mode was
                // selected last, with no unlock check.
                g.selectedLevel = 0;
                g.LoadLevel();
                break;
            case GoAction.WatchAd: AdController.For(g)?.PlayRewardedAds(TaskAdsId); break;
            case GoAction.Tomorrow: g.NotiNormal(ComeBackTomorrow); break;
        }
    }

    private static void Play(GameData g, int unlock, int mode)
    {
        // The unlock argument is an index into modeUnlock, 0 for levels and 1 for team battle, and
        // is separate from the mode number. Anything but 1 there shows the notice and leaves the
        // selected mode and level untouched.
        if (GameData.At(g.modeUnlock, unlock) != 1)
        {
            g.NotiNormal(ModeLocked);
            return;
        }
        g.selectedMode = mode;
        g.selectedLevel = 0;
        g.LoadLevel();
    }

    private void Hide()
    {
        // Switches off the whole panel, not just this row.
        if (taskPanel != null) taskPanel.gameObject.SetActive(false);
    }

    public enum GoAction { None, OutfitStore, MeleeStore, RangedStore, Shop, FreePlay, Levels, Team, Replay, WatchAd, Tomorrow }

    /// <summary>Where a daily task's "GO" leads.</summary>
    public static GoAction TaskGo(int i) => i switch
    {
        0 => GoAction.OutfitStore,
        1 => GoAction.MeleeStore,
        2 => GoAction.RangedStore,
        3 or 10 or 11 or 15 or 18 or 19 => GoAction.FreePlay,
        4 => GoAction.Levels,
        5 => GoAction.Team,
        6 => GoAction.WatchAd,
        7 or 8 or 9 => GoAction.Shop,
        12 or 13 or 14 => GoAction.Replay,
        _ => GoAction.None,
    };

    /// <summary>Where an achievement's "GO" leads.</summary>
    public static GoAction AchievementGo(int i) => i switch
    {
        0 or 1 => GoAction.FreePlay,
        2 or 3 => GoAction.OutfitStore,
        4 or 5 => GoAction.MeleeStore,
        6 or 7 => GoAction.Shop,
        >= 8 and <= 11 => GoAction.Replay,
        12 or 13 or 14 => GoAction.Tomorrow,
        15 or 16 or 17 => GoAction.Replay,
        18 or 19 => GoAction.RangedStore,
        _ => GoAction.None,
    };

    // ------------------------------------------------------------------ the row

    public const float RowHeight = 204;

    /// <summary>Builds a row under the list's content: picture, name and progress on the left, the reward and the buttons on the right.</summary>
    public static TaskItem Build(Transform content)
    {
        var row = MenuUi.Box(content, "TaskItem", MenuUi.Slate, 20);
        row.rectTransform.sizeDelta = new Vector2(0, RowHeight);
        var layout = row.gameObject.AddComponent<LayoutElement>();
        // Preferred and minimum height are equal, so a layout short of space has no slack to
        // squeeze the row.
        layout.preferredHeight = RowHeight;
        layout.minHeight = RowHeight;
        var item = row.gameObject.AddComponent<TaskItem>();
        var picture = MenuUi.Icon(row.transform, "Icon", MenuIcons.Star, 96, Vector2.Zero, MenuUi.Cream);
        picture.rectTransform.Centre(new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(80, 0));
        item.img = picture;
        var name = MenuUi.Label(row.transform, "Name", "", 34, TextAnchor.MiddleLeft, MenuUi.Cream);
        // Name and bar share a left edge 150 from the row's side: 460 less half of 620, and 430
        // less half of 560.
        name.rectTransform.Centre(new Vector2(0f, 0.5f), new Vector2(620, 84), new Vector2(460, 22));
        item.headerTxt = name;
        // the bar and its count are big and dark enough behind the count to read at 1280x720
        var slider = UIFactory.Slider(row.transform, "Progress", new Vector2(560, 42), 0, 1, true, false);
        slider.rectTransform().Centre(new Vector2(0f, 0.5f), new Vector2(560, 42), new Vector2(430, -44));
        slider.interactable = false;
        slider.transition = Transition.None; // a progress bar, not a control: shown at full colour
        if (slider.GetComponent<Image>() is { } track) track.color = MenuUi.Night;
        item.slider = slider;
        // Despite its name, sliderBg is the filled part of the bar, which Recheck tints; the track
        // behind it keeps the dark colour set above.
        item.sliderBg = slider.fillRect != null ? slider.fillRect.GetComponent<Image>() : null;
        var caption = MenuUi.Label(slider.transform, "Caption", "", 34, TextAnchor.MiddleCenter, Color.white);
        caption.rectTransform.Stretch();
        caption.outlineWidth = 3f;
        caption.shadowDistance = 2;
        item.sliderTxt = caption;
        item.gemTxt = EconomyUi.IconAmount(row.transform, "Gems", MenuIcons.Gem, MenuUi.Teal, Vector2.Zero, 34);
        MenuUi.Holder(item.gemTxt).Rect().Centre(new Vector2(1f, 0.5f), new Vector2(136, 42), new Vector2(-520, 24));
        item.goldTxt = EconomyUi.IconAmount(row.transform, "Gold", MenuIcons.Coin, MenuUi.Gold, Vector2.Zero, 34);
        MenuUi.Holder(item.goldTxt).Rect().Centre(new Vector2(1f, 0.5f), new Vector2(136, 42), new Vector2(-520, -28));
        var go = MenuUi.Button(row.transform, "GoBtn", "GO", new Vector2(1f, 0.5f), new Vector2(240, 96), new Vector2(-150, 0), MenuUi.Cream, 44);
        item.goBtn = go;
        // Same anchor, size and offset as "GO", so the two buttons lie on top of each other and
        // only one may be active. Claim starts hidden, and Recheck then switches them as a pair.
        var claim = MenuUi.Button(row.transform, "ClaimBtn", ClaimCaption, new Vector2(1f, 0.5f), new Vector2(240, 96), new Vector2(-150, 0), MenuUi.Gold, 40);
        // Recheck finds the caption with GetChild(0), so "Text" has to stay the first child
        // whatever else the button holds.
        claim.transform.Find("Text")?.SetAsFirstSibling();
        claim.gameObject.SetActive(false);
        item.claimBtn = claim;
        go.gameObject.AddComponent<ButtonClicker>();
        claim.gameObject.AddComponent<ButtonClicker>();
        return item;
    }
}
