using System.Collections;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>
/// The main menu, the hub of the front end: the player's name, the store tabs, mode selection, settings
/// and rewards, the match and practice buttons, and the way out. Each opening counts itself on the
/// profile, refreshes the item texts, runs the entry check (a new day, or a rating request at the level
/// marks) and saves. Other panels reach it through <see cref="mmc"/>.
/// </summary>
public sealed partial class MainMenuCanvas : Behaviour
{
    public const string Tag = "_MainMenuCanvas";
    public const string ComingSoon = "COMING SOON!";
    public const string ClearSave = "CLEARSAVE";

    /// <summary>The main menu of the running game (one per engine; none outside the menu scene).</summary>
    public static MainMenuCanvas? mmc
    {
        get => Engine.HasCurrent && Engine.Current.GetSystem<Slot>()?.menu is { } m && m ? m : null;
        private set => Engine.Current.GetOrAddSystem(() => new Slot()).menu = value;
    }

    private sealed class Slot
    {
        public MainMenuCanvas? menu;
    }

    public GameData? gameData;
    /// <summary>The store tabs (outfits, first and second weapon slot); empty until the store is in the game.</summary>
    public GameObject skinPanel = null!, weapon1Panel = null!, weapon2Panel = null!; // wired by the builder that makes it
    public GameObject? rewardPanel;
    public GameObject modePanel = null!, settingPanel = null!, feedbackPanel = null!, taskPanel = null!; // wired by Build
    public GameObject? _mainPanel;
    public Button? skinBtn, weapon1Btn, weapon2Btn, startBtn, modeBtn, taskBtn, settingBtn;
    public InputField? playerName;

    /// <summary>The desktop's extra buttons: practice, rewards, the shop and quitting.</summary>
    public Button? practiceBtn, rewardBtn, shopBtn, quitBtn;
    public ConfirmDialog? confirm;
    public MenuKeys keys = null!; // wired by the builder that makes it
    /// <summary>The caption under the play button naming the selected mode.</summary>
    public Text? modeTxt;

    private readonly WaitForSeconds entryWait = new(0.1f);

    protected override void Awake() => mmc = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mmc, this)) mmc = null;
    }

    protected override void Start()
    {
        var gd = gameData ??= GameData.gameData;
        if (gd == null) return;
        AddNoticeLayer();
        gd.startupCount++;
        MusicPlayer.Of(gd)?.StopMusic();
        string savedVersion = gd.gameVersion; // the version the profile was last saved by; the refresh below moves it on
        gd.UpdateGameData();
        // back from practice: the mode played before it
        if (gd.selectedMode == MatchMode.Practice) gd.selectedMode = gd.tempMode >= MatchMode.TeamBattle ? gd.tempMode : MatchMode.Levels;
        if (!string.IsNullOrEmpty(gd.playerName) && playerName != null) playerName.SetTextWithoutNotify(gd.playerName);
        // a new player, or a new version of the game, draws fresh daily tasks
        if (gd.hasPlayed != 1 || savedVersion != Application.version) gd.UpdateTasks("reset");

        weapon1Btn?.onClick.AddListener(Weapon1Panel);
        skinBtn?.onClick.AddListener(SkinPanel);
        weapon2Btn?.onClick.AddListener(Weapon2Panel);
        startBtn?.onClick.AddListener(StartPanel);
        modeBtn?.onClick.AddListener(ModePanel);
        taskBtn?.onClick.AddListener(TaskPanel);
        settingBtn?.onClick.AddListener(SettingPanel);
        playerName?.onEndEdit.AddListener(ChangeName);
        practiceBtn?.onClick.AddListener(PlayTutorial);
        rewardBtn?.onClick.AddListener(() => RewardPanel(0));
        shopBtn?.onClick.AddListener(() => OpenShop(0));
        quitBtn?.onClick.AddListener(AskQuit);

        CheckPopup();
        gd.CheckDailyDealNoti();
        gd.SaveGame();
        RefreshMode();
    }

    protected override void Update() => RefreshMode();

    private int shownMode = int.MinValue;

    private void RefreshMode()
    {
        if (modeTxt == null || gameData == null || gameData.selectedMode == shownMode) return;
        shownMode = gameData.selectedMode;
        modeTxt.text = ModeName(shownMode);
    }

    /// <summary>The name of a match mode as the menu shows it.</summary>
    public static string ModeName(int mode) => mode switch
    {
        MatchMode.TeamBattle => "TEAM BATTLE",
        MatchMode.Practice => "PRACTICE",
        MatchMode.FreePlay => "FREE PLAY",
        _ => "FREE FOR ALL",
    };

    // ------------------------------------------------------------------ the menu's operations

    public void SkinPanel() => OpenStore(skinPanel);
    public void Weapon1Panel() => OpenStore(weapon1Panel);
    public void Weapon2Panel() => OpenStore(weapon2Panel);

    private void OpenStore(GameObject store)
    {
        if (store == null) { Notice(ComingSoon); return; }
        if (_mainPanel != null) _mainPanel.SetActive(false);
        store.SetActive(true);
    }

    /// <summary>Starts a match in the selected mode and level.</summary>
    public void StartPanel() => gameData?.LoadLevel();

    public void ModePanel() => Show(modePanel);
    public void SettingPanel() => Show(settingPanel);
    public void FeedbackPanel() => Show(feedbackPanel);

    /// <summary>Shows the rewards panel; tab 1 also turns it to its first tab.</summary>
    public void RewardPanel(int tab)
    {
        if (rewardPanel == null) { Notice(ComingSoon); return; }
        rewardPanel.SetActive(true);
        if (tab == 1) rewardPanel.GetComponentInChildren<IRewardTabs>(true)?.Tab1();
    }

    public void TaskPanel() => Show(taskPanel);

    private void OpenShop(int page)
    {
        if (gameData == null || gameData.shopPanel == null) { Notice(ComingSoon); return; }
        gameData.ShopPanel(page);
    }

    private void Show(GameObject panel)
    {
        if (panel == null) { Notice(ComingSoon); return; }
        panel.SetActive(true);
    }

    private void Notice(string text) => gameData?.NotiNormal(text);

    /// <summary>The practice match: the mode played so far is kept to come back to, and the match scene opens straight away.</summary>
    public void PlayTutorial()
    {
        if (gameData != null)
        {
            gameData.tempMode = gameData.selectedMode;
            gameData.selectedMode = MatchMode.Practice;
        }
        Engine.Current.Scenes.LoadScene(StageScene.Name);
    }

    /// <summary>Takes the edited name. "CLEARSAVE" instead wipes every saved value and quits, once the player confirms it.</summary>
    public void ChangeName(string text)
    {
        if (gameData == null) return;
        text ??= "";
        if (text != ClearSave)
        {
            gameData.playerName = text;
            return;
        }
        if (confirm == null) { WipeAndQuit(); return; }
        string before = gameData.playerName;
        confirm.Show("CLEAR SAVED DATA?", "EVERYTHING YOU HAVE WON AND BOUGHT\nWILL BE LOST AND THE GAME WILL QUIT.", WipeAndQuit,
            () => playerName?.SetTextWithoutNotify(before));
    }

    private void WipeAndQuit()
    {
        var gameData = this.gameData ?? GameData.Required;
        gameData.playerName = ClearSave;
        gameData.store?.DeleteAll();
        // nothing may write the profile back on the way out
        gameData.hasPlayed = 0;
        gameData.startupCount = 0;
        PlayNotiSound();
        Application.Quit();
    }

    /// <summary>Runs the entry check again.</summary>
    public void CheckPopup() => StartRoutine(CheckNewPopup());

    /// <summary>A new calendar day rolls the daily reward, tasks and deals over; otherwise the rating request may come at its level marks.</summary>
    public IEnumerator CheckNewPopup()
    {
        yield return entryWait;
        var gd = gameData;
        if (gd == null || gd.DayRollover()) yield break;
        if (AsksForRating(gd.feedbackSent, gd.selectedLevel))
        {
            FeedbackPanel();
            gd.feedbackSent++;
        }
    }

    /// <summary>The rating request comes once at each of the levels 2, 4, 8 and 16.</summary>
    public static bool AsksForRating(int feedbackSent, int level)
        => (feedbackSent, level) is (0, 2) or (1, 4) or (2, 8) or (3, 16);

    public void PlayNotiSound()
    {
        var gd = gameData;
        if (gd?.au != null && gd.notification.Count > 2) gd.au.PlayOneShot(gd.notification[2]);
    }

    /// <summary>Asks whether to quit; yes saves the profile and closes the game.</summary>
    public void AskQuit()
    {
        if (confirm == null) { Quit(); return; }
        confirm.Show("QUIT THE GAME?", "YOUR PROGRESS IS SAVED.", Quit, null);
    }

    private void Quit()
    {
        gameData?.SaveGame();
        Application.Quit();
    }
}

/// <summary>The rewards panel's tabs, turned from the main menu.</summary>
public interface IRewardTabs
{
    void Tab1();
}
