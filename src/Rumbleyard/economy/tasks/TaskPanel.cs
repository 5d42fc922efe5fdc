/*
 * Runs a two-tab list whose rows are thrown away and remade from the game data whenever the panel
 * is shown or a tab is opened. Build lays out the screen and fills the fields; SetUp, reached from
 * Awake or OnEnable, then adds the click listeners once and opens the first tab. Every tab change
 * goes through Tab, which sets selectedTab and calls ResetAll to read it. New tasks take three
 * steps: a button opens the confirmation, its WATCH button requests the ad, and RefreshEarned
 * resets the tasks, saves and closes the confirmation.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// The daily tasks and the achievements, one tab each, as a scrolling list of rows. A new set of daily
/// tasks can be drawn for a rewarded ad (after a confirmation). Q and E or the pad's bumpers switch tabs.
/// </summary>
public sealed class TaskPanel : Behaviour, ITaskPanelHooks
{
    public const string TasksTitle = "DAILY TASKS", AchievementsTitle = "ACHIEVEMENTS";
    public const string RefreshTasksId = "refreshAllTasks";

    public GameData? gameData;
    // wired by Build
    public Transform content = null!;
    /// <summary>
    /// refreshBtn is WATCH inside the confirmation and requests the ad; refreshTaskPanelBtn below
    /// is NEW TASKS on the card and only opens that confirmation.
    /// </summary>
    public Button taskTabBtn = null!, refreshBtn = null!; // wired by Build
    public ScrollRect scrollRect = null!; // wired by Build
    public Button? achvTabBtn, refreshTaskPanelBtn;
    public Text? headerTxt;
    public GameObject refreshTaskPanel = null!; // wired by Build
    /// <summary>
    /// 0 shows the daily tasks, 1 the achievements; Update relies on there being just these two
    /// values.
    /// </summary>
    public int selectedTab;

    private bool setUp;
    private GameObject? focusBefore;

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        // Awake and OnEnable both come here, so without this flag the listeners would be added
        // twice and one click on WATCH would request two ads.
        if (setUp) return;
        setUp = true;
        gameData ??= GameData.gameData;
        refreshTaskPanelBtn?.onClick.AddListener(TaskRefreshPanel);
        refreshBtn?.onClick.AddListener(RefreshTask);
        taskTabBtn?.onClick.AddListener(TaskTab);
        achvTabBtn?.onClick.AddListener(AchvTab);
        TaskTab();
    }

    protected override void OnEnable()
    {
        SetUp();
        // Runs before ResetAll, so the rows are made from the task slots as the recheck leaves
        // them.
        gameData?.UpdateTasks("recheck");
        ResetAll();
    }

    public void TaskTab() => Tab(0);
    public void AchvTab() => Tab(1);

    private void Tab(int tab)
    {
        // Set before ResetAll below, which picks its rows by this value.
        selectedTab = tab;
        if (headerTxt != null) headerTxt.text = tab == 0 ? TasksTitle : AchievementsTitle;
        Fade(taskTabBtn, tab == 0);
        Fade(achvTabBtn, tab == 1);
        if (refreshTaskPanelBtn != null) refreshTaskPanelBtn.gameObject.SetActive(tab == 0);
        ResetAll();
        if (scrollRect != null)
        {
            // The new rows must be measured first: the scroll position is a fraction of the
            // content's height, and 1 is the top.
            if (scrollRect.content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(scrollRect.content);
            scrollRect.verticalNormalizedPosition = 1f;
        }
    }

    /// <summary>
    /// Changes only the alpha, so each tab keeps its own colour; the unchosen one is half
    /// transparent but can still be clicked.
    /// </summary>
    private static void Fade(Button? b, bool chosen)
    {
        if (b == null || b.image == null) return;
        var c = b.image.color;
        c.a = chosen ? 1f : 0.5f;
        b.image.color = c;
    }

    /// <summary>The rows of the open tab made anew: today's tasks in their slot order, or every achievement.</summary>
    public void ResetAll()
    {
        // Looks the game data up again if it was not there when SetUp ran; with none, the old rows
        // are left as they are.
        var gd = gameData ??= GameData.gameData;
        if (content == null || gd == null) return;
        // Goes from last to first because detaching a child shortens the list; counting upwards
        // would skip rows.
        for (int i = content.childCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).gameObject;
            // Hidden and detached at once, so the layout counts only the new rows even if
            // destruction waits for the end of the frame.
            child.SetActive(false);
            child.transform.SetParent(null, false);
            Destroy(child);
        }
        int count = selectedTab == 0 ? gd.taskEnable.Length : gd.achvComplete.Length;
        for (int n = 0; n < count; n++)
        {
            var row = TaskItem.Build(content);
            row.taskPanel = this;
            row.isAchv = selectedTab == 1;
            // A daily row takes the task number stored in its slot, so slots holding 4, 0, 7 give
            // rows for tasks 4, 0 and 7; an achievement row's number is its position. Recheck
            // comes last, once the row knows its kind and index.
            row.index = selectedTab == 0 ? gd.taskEnable[n] : n;
            row.Recheck();
        }
    }

    /// <summary>
    /// Updates the existing rows in place, where ResetAll would replace the row objects and lose a
    /// selection inside them.
    /// </summary>
    public void RecheckAll()
    {
        if (content == null) return;
        foreach (var row in content.GetComponentsInChildren<TaskItem>()) row.Recheck();
    }

    /// <summary>Asks for the rewarded ad that draws a new set of daily tasks.</summary>
    public void RefreshTask() => AdController.For(gameData)?.PlayRewardedAds(RefreshTasksId);

    public void TaskRefreshPanel()
    {
        if (refreshTaskPanel != null) refreshTaskPanel.SetActive(true);
    }

    /// <summary>The ad has paid: new tasks, and the confirmation closes.</summary>
    public void RefreshEarned()
    {
        // The reset comes before the save, so the newly drawn set is what gets stored.
        gameData?.UpdateTasks("reset");
        gameData?.SaveGame();
        if (refreshTaskPanel != null) refreshTaskPanel.SetActive(false);
    }

    protected override void Update()
    {
        // While the confirmation is open, the tab keys must not change the list behind it.
        if (refreshTaskPanel != null && refreshTaskPanel.activeSelf) return;
        if (Input.GetKeyDown(KeyCode.Q) || Input.GetKeyDown(KeyCode.E) || Input.GetPadButtonDown(PadButton.LeftBumper) || Input.GetPadButtonDown(PadButton.RightBumper))
            Tab(1 - selectedTab);
    }

    // the keys keep the chosen row in sight
    protected override void LateUpdate()
    {
        var sel = EventSystem.current.currentSelectedGameObject;
        // Acts only when the selection changes, so scrolling by hand is not pulled back to the
        // selected row each frame.
        if (ReferenceEquals(sel, focusBefore)) return;
        focusBefore = sel;
        if (sel == null || content == null || !sel.transform.IsChildOf(content)) return;
        // Takes the selected control to be a direct child of its row; a control nested deeper
        // would scroll to its own parent instead.
        var row = sel.transform.parent;
        if (row != null) StoreContent.ScrollTo(scrollRect, row.gameObject.Rect(), 12f);
    }

    public void Close() => gameObject.SetActive(false);

    // ------------------------------------------------------------------ the screen

    /// <summary>Builds the panel and its confirmation; both start hidden.</summary>
    public static TaskPanel Build(Transform canvas)
    {
        var card = MenuUi.Dialog(canvas, "TaskPanel", new Vector2(1640, 980), TasksTitle, out var title);
        var backdrop = MenuUi.Holder(card);
        MenuUi.CloseCorner(card.transform, backdrop);
        // The panel starts hidden, so Awake waits for the first showing and SetUp finds the fields
        // wired below; a button still null then would get no listener.
        var p = backdrop.AddComponent<TaskPanel>();
        p.headerTxt = title;
        p.taskTabBtn = MenuUi.Button(card.transform, "TaskTab", "DAILY", new Vector2(0.5f, 1f), new Vector2(300, 70), new Vector2(-320, -165), EconomyMenu.TasksColor, 34);
        p.achvTabBtn = MenuUi.Button(card.transform, "AchvTab", "ACHIEVEMENTS", new Vector2(0.5f, 1f), new Vector2(340, 70), new Vector2(20, -165), MenuUi.Gold, 34);
        var refresh = MenuUi.Button(card.transform, "NewTasksBtn", "NEW TASKS", new Vector2(0.5f, 1f), new Vector2(320, 70), new Vector2(400, -165), MenuUi.Teal, 34);
        EconomyUi.AdCaption(refresh);
        p.refreshTaskPanelBtn = refresh;
        var list = UIFactory.ScrollList(card.transform, "List", new Vector2(1520, 700), 14, 14);
        list.rectTransform().Centre(new Vector2(0.5f, 0f), new Vector2(1520, 700), new Vector2(0, 390));
        if (list.GetComponent<Image>() is { } listBack) listBack.color = new Color(0f, 0f, 0f, 0.18f);
        p.scrollRect = list;
        p.content = list.content!.transform; // a scroll list is made with its content

        // the confirmation: a new set of today's tasks for an ad
        var ask = MenuUi.Box(backdrop.transform, "RefreshTaskPanel", MenuUi.Dim, 0);
        ask.rectTransform.Stretch();
        var askCard = MenuUi.Box(ask.transform, "Card", MenuUi.SolidCard, 28);
        askCard.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(900, 440), Vector2.Zero);
        var askText = MenuUi.Label(askCard.transform, "Text", "DRAW A NEW SET OF\nDAILY TASKS?", 46, TextAnchor.MiddleCenter, MenuUi.Cream);
        askText.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(840, 160), new Vector2(0, 80));
        var watch = MenuUi.Button(askCard.transform, "WatchBtn", "WATCH", new Vector2(0.5f, 0f), new Vector2(320, 100), new Vector2(-180, 90), MenuUi.Gold, 44);
        EconomyUi.AdCaption(watch);
        var cancel = MenuUi.Button(askCard.transform, "CancelBtn", "CANCEL", new Vector2(0.5f, 0f), new Vector2(320, 100), new Vector2(180, 90), MenuUi.Slate, 44, MenuUi.Cream);
        var shut = cancel.gameObject.AddComponent<CloseButton>();
        shut.btn = cancel;
        shut.panel = ask.gameObject;
        // Must start inactive, as Update takes an active confirmation as its sign to ignore the
        // tab keys.
        ask.gameObject.SetActive(false);
        p.refreshTaskPanel = ask.gameObject;
        p.refreshBtn = watch;
        // Comes after the last button is made; true includes inactive objects, without which the
        // hidden WATCH and CANCEL would be missed.
        foreach (var b in backdrop.GetComponentsInChildren<Button>(true)) b.gameObject.AddComponent<ButtonClicker>();
        return p;
    }
}
