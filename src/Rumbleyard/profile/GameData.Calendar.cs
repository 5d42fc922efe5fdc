using System;
using System.Collections.Generic;
using System.Globalization;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Notifications;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Profile;

/// <summary>The pager of the shop panel: turns to a page.</summary>
public interface IShopPager
{
    void PanelDef();
    void Panel1();
    void Panel2();
    void Panel3();
}

/// <summary>A daily-deal button of the shop panel, which re-checks its slot.</summary>
public interface IDailyDealSlot
{
    void Recheck();
}

/// <summary>The main menu's task panel: rebuilds or re-checks its rows.</summary>
public interface ITaskPanelHooks
{
    void ResetAll();
    void RecheckAll();
}

public partial class GameData
{
    public const string NotificationTitle = "READY FOR NEXT BATTLE!";
    public const string NotificationChannelId = "id";
    internal static readonly int[] NotificationHours = [6, 24, 48, 72, 96, 120, 144, 168, 192, 216];
    internal const string BodyWeapons = "More cool weapons to unlock!";
    internal const string BodyUpgrade = "Time to upgrade your weapons!";

    /// <summary>The local notification layer (set by the installer or a test; made on the profile store otherwise).</summary>
    public LocalNotifications? notifications;

    /// <summary>The physics solver iteration count the graphics setting asks for (10, 15 or 20).</summary>
    public int physicsSolverIterations = 20;

    /// <summary>The listener volume the sound setting asks for (1 sound on, 0 off).</summary>
    public float masterVolume = 1f;

    private DateTime Now => device != null ? device.Now : DateTime.Now;
    private string Today => device != null ? device.ShortDateText(device.Now) : Rumbleyard.Platform.Device.DeviceTexts.ShortDate(DateTime.Now);

    /// <summary>Start-up: runs once, when the profile is created.</summary>
    protected override void Awake()
    {
        gameData = this;
        DontDestroyOnLoad(gameObject);

        if (device != null)
        {
            device.KeepScreenAwake = true;
            int rate = device.ScreenRefreshRate;
            Application.targetFrameRate = rate;
            appFrameRate = rate;
        }

        LoadGame();
        UpdateGraphics();
        UpdateAudio();
        UpdateDisplay();
        notifications ??= new LocalNotifications(store, Now);
        SetNotifications("register");
        SetNotifications("all");

        if (hasPlayed == 1)
        {
            AddAwayTime();
        }
        else if (string.IsNullOrEmpty(playerName))
        {
            playerName = "Player" + Rng.Int(1, 9998).ToString(CultureInfo.InvariantCulture);
        }

        if (IsNewDay(Today))
            for (int i = 0; i < dealComplete.Length; i++) dealComplete[i] = 1;

        hasAwaked = true;
        if (store != null && StoreNotice(store.Problem) is string notice) NotiNormal(notice);
    }

    protected override void Update()
    {
        AddAwayMinutes(Time.unscaledDeltaTime / 60.0);
        float height = Exists(dataCanvasRect) ? dataCanvasRect.rect.height : dataCanvasHeight;
        multiplierHeight = (1080f - height) / 200f;
    }

    protected override void OnApplicationPause(bool paused) => Background(paused);

    protected override void OnApplicationFocus(bool focused) => Background(!focused);

    // Every way out of the game (closing the window, the Quit button, a stop signal, a logout, the end
    // of a headless run) saves and reschedules once like a trip to the background, even when the game
    // already was in the background, so what changed since the last save is not lost.
    protected override void OnApplicationQuit()
    {
        if (quitSaved) return;
        quitSaved = true;
        isPaused = false;
        Background(true);
    }

    private bool quitSaved;

    /// <summary>Going to the background saves and reschedules once per trip; coming back adds the time away.</summary>
    private void Background(bool away)
    {
        if (hasPlayed != 1) return;
        if (away)
        {
            if (isPaused) return;
            isPaused = true;
            SetNotifications("all");
            SaveGame();
            awayAtSave = AwayMinutes;
        }
        else if (isPaused)
        {
            isPaused = false;
            // frames went on counting while the game was in the background: only the rest of the gap is new
            if (hasAwaked) AddAwayTime(AwayMinutes - awayAtSave);
        }
    }

    /// <summary>Adds the minutes since the last save that were not counted yet, if the saved time can be read and lies in the past.</summary>
    private void AddAwayTime(double alreadyCounted = 0)
    {
        if (device == null || string.IsNullOrEmpty(dateQuit)) return;
        if (!device.TryParseDateTime(dateQuit, out DateTime quit)) return;
        DateTime now = device.Now;
        if (now > quit) AddAwayMinutes(Math.Max(0, (now - quit).TotalMinutes - alreadyCounted));
    }

    // The running count of minutes is kept in double precision: a single-precision sum stops growing
    // by a frame's worth once it passes a few thousand minutes. awayTimer holds its stored form.
    private double awayExact;
    private float awaySeen = float.NaN;
    private double awayAtSave;

    private double AwayMinutes => awayTimer.Equals(awaySeen) ? awayExact : awayTimer;

    private void AddAwayMinutes(double minutes)
    {
        awayExact = AwayMinutes + minutes; // a value set from outside (a load, a test) is taken as it is
        awayTimer = (float)awayExact;
        awaySeen = awayTimer;
    }

    /// <summary>"register" registers the reminder channel; "all" replaces every reminder with the ten of the schedule.</summary>
    public void SetNotifications(string command)
    {
        if (notifications == null) return;
        if (command == "register")
        {
            notifications.RegisterChannel(new NotificationChannel
            {
                Id = NotificationChannelId,
                Name = "name",
                Description = "desc",
                Importance = NotificationImportance.High,
                LockScreenVisibility = LockScreenVisibility.Private,
                CanBypassDoNotDisturb = false,
                CanShowBadge = false,
                EnableLights = false,
                EnableVibration = false,
            });
        }
        else if (command == "all")
        {
            notifications.CancelAll();
            for (int i = 0; i < NotificationHours.Length; i++)
            {
                notifications.Schedule(new LocalNotification
                {
                    Title = NotificationTitle,
                    Text = i % 2 == 0 ? BodyWeapons : BodyUpgrade,
                    SmallIcon = "icon_0",
                    LargeIcon = "icon_1",
                    FireTime = Now.AddHours(NotificationHours[i]),
                    ShowTimestamp = true,
                    RepeatInterval = null,
                    ShouldAutoCancel = false,
                }, NotificationChannelId);
            }
            notifications.Save();
        }
    }

    /// <summary>Applies the graphics quality and the physics precision settings.</summary>
    public void UpdateGraphics()
    {
        int quality = graphicSetting1 is 0 or 1 or 2 ? graphicSetting1 : 2;
        if (device != null) device.QualityLevel = quality;
        physicsSolverIterations = graphicSetting2 switch { 0 => 10, 1 => 15, _ => 20 };
        QualitySettings.qualityLevel = quality;
        Physics.defaultSolverIterations = physicsSolverIterations;
    }

    /// <summary>Applies the sound setting to the master volume.</summary>
    public void UpdateAudio()
    {
        masterVolume = audioMute == 0 ? 1f : 0f;
        AudioListener.volume = masterVolume;
    }


    /// <summary>
    /// The day rollover: on the first main-menu opening of a new calendar day, moves the daily reward on,
    /// draws new daily tasks and marks every daily deal for refill. Returns whether a new day began.
    /// </summary>
    public bool DayRollover()
    {
        string today = Today;
        if (!IsNewDay(today)) return false;
        date = today;
        dailyRewardClaimed = 0;
        dayCount++;
        if (rewardDay < 4) rewardDay++;
        else
        {
            rewardDay = 0;
            weekCount++;
        }
        UpdateTasks("reset");
        for (int i = 0; i < dealComplete.Length; i++) dealComplete[i] = 1;
        Log.Info($"day {dayCount} begins: the daily reward, the tasks and the deals moved on");
        return true;
    }

    /// <summary>
    /// Whether today is a day after the stored one. A clock set back to an earlier day is no new day: the
    /// stored date stays as it is, so setting the clock back and forth cannot hand out a day twice. A
    /// stored date that cannot be read (a first start) counts as a new day.
    /// </summary>
    private bool IsNewDay(string today)
    {
        if (date == today) return false;
        if (device != null && device.TryParseShortDate(date, out DateTime stored) && device.TryParseShortDate(today, out DateTime now))
            return now > stored;
        if (Rumbleyard.Platform.Device.DeviceTexts.TryParseShortDate(date, out stored) && Rumbleyard.Platform.Device.DeviceTexts.TryParseShortDate(today, out now))
            return now > stored;
        return true;
    }

    /// <summary>Asks every daily-deal button to re-check its slot, then counts the deals waiting.</summary>
    public void CheckDailyDealNoti()
    {
        if (shopPanel != null)
        {
            foreach (var slot in FindAll<IDailyDealSlot>(shopPanel)) slot.Recheck();
        }
        int n = 0;
        for (int i = 0; i < dealComplete.Length; i++)
            if (At(dealIndex, i) != 0 && dealComplete[i] == 1) n++;
        dailyDealsNoti = n;
    }

    /// <summary>Shows the shared notice with the text; a second notice replaces the first.</summary>
    public void NotiNormal(string s)
    {
        if (msgPanel == null)
        {
            Log.Info("notice: " + s);
            return;
        }
        if (msgPanel.bodyTxt) msgPanel.bodyTxt.text = s;
        msgPanel.gameObject.SetActive(true);
    }

    /// <summary>Opens the shop panel at a page: 0 first, 1 gems, 2 gold, anything else the pager's default.</summary>
    public void ShopPanel(int i)
    {
        if (shopPanel == null) return;
        shopPanel.SetActive(true);
        IShopPager? pager = null;
        foreach (var p in FindAll<IShopPager>(shopPanel)) { pager = p; break; }
        if (pager == null) return;
        switch (i)
        {
            case 0: pager.Panel1(); break;
            case 1: pager.Panel2(); break;
            case 2: pager.Panel3(); break;
            default: pager.PanelDef(); break;
        }
    }

    /// <summary>Components of a kind on an object and its children, active or not.</summary>
    internal static T[] FindAll<T>(GameObject root) where T : class
        => root == null ? [] : root.GetComponentsInChildren<T>(true);
}
