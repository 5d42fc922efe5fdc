/*
 * Checks how the profile follows the clock and the application's life: time away, day rollover,
 * saving, reminders, shop, settings and scene changes. Each test builds a ProfileFixture, sets the
 * device clock by hand where time matters, and sends pause, focus or quit events through the
 * engine; Restart opens the profile again at a later or earlier time. A background save needs a
 * startupCount of 1 and a store that has been saved to, which is why many tests set the count and
 * call SaveGame first. The installer tests at the end check which store an engine's profile gets.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Notifications;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Profile;

public sealed class CalendarTests
{
    /// <summary>
    /// A local time on one fixed day; passing 22 or 24 as the day gives the day before or after,
    /// for the rollover tests.
    /// </summary>
    private static DateTime At(int hour, int minute = 0, int day = 23) => new(2026, 12, day, hour, minute, 0, DateTimeKind.Local);

    [Fact]
    public void AFirstStartNamesThePlayerAndASceneNameIsKept()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            using var f = new ProfileFixture(seed: seed);
            Assert.Matches("^Player[1-9][0-9]{0,3}$", f.g.playerName);
            // The pattern already rules out zero and leading zeros but would let 9999 through; the
            // range stops at 9998.
            int n = int.Parse(f.g.playerName["Player".Length..]);
            Assert.InRange(n, 1, 9998);
            seen.Add(f.g.playerName);
        }
        // Forty seeds may collide now and then, but a name that ignored the seed would leave just
        // one entry.
        Assert.True(seen.Count > 30);
        using var named = new ProfileFixture(scene: g => g.playerName = "Gravelgut");
        Assert.Equal("Gravelgut", named.g.playerName);
    }

    /// <summary>
    /// awayTimer counts minutes: 10 saved at 20:00 plus the 90 until 21:30 make 100.
    /// </summary>
    [Fact]
    public void LeavingAt20AndComingBackAt2130AddsNinetyMinutes()
    {
        using var f = new ProfileFixture(now: At(20));
        f.g.startupCount = 1;
        f.g.awayTimer = 10;
        f.g.SaveGame();
        using var next = f.Restart(now: At(21, 30));
        Assert.Equal(100f, next.g.awayTimer, 3);

        // the same trip through the background while the game keeps running
        next.g.startupCount = 1;
        // The clock moves before each event, because the pause and the return take their times
        // from it. No frame runs in between, so the 90 minutes come from the clock alone.
        next.device.Now = At(22);
        next.engine.SendApplicationPause(true);
        float before = next.g.awayTimer;
        next.device.Now = At(23, 30);
        next.engine.SendApplicationPause(false);
        Assert.Equal(before + 90f, next.g.awayTimer, 3);
    }

    /// <summary>
    /// 3600 frames of a sixth of a second are 600 seconds, or ten minutes, and the clock is moved
    /// on by the same ten. Adding both the frames and the clock difference would give 20.
    /// </summary>
    [Fact]
    public void Time_away_while_the_frames_run_unfocused_counts_once()
    {
        using var f = new ProfileFixture(now: At(20));
        f.g.startupCount = 1;
        f.g.SaveGame();
        f.engine.RunFrames(1);
        float before = f.g.awayTimer;
        f.engine.SendApplicationFocus(false);
        // ten minutes unfocused: the frames keep running and keep counting
        f.engine.RunFrames(600 * 6, 1.0 / 6.0);
        f.device.Now = At(20, 10);
        f.engine.SendApplicationFocus(true);
        Assert.Equal(before + 10f, f.g.awayTimer, 1);
    }

    /// <summary>
    /// 3600 frames at 60 per second are one minute, so 9000 becomes 9001; an upper limit on the
    /// timer would show here.
    /// </summary>
    [Fact]
    public void Time_away_keeps_growing_past_eight_thousand_minutes()
    {
        using var f = new ProfileFixture();
        f.g.awayTimer = 9000f;
        f.engine.RunFrames(3600); // one minute of 60 Hz frames
        Assert.Equal(9001f, f.g.awayTimer, 2);
    }

    /// <summary>
    /// The second text has the shape of a time but names a month 13, so it covers values that are
    /// out of range and not only malformed.
    /// </summary>
    [Theory]
    [InlineData("not a time")]
    [InlineData("2026-13-45 99:99:99")]
    [InlineData("")]
    public void AnUnreadableQuitTimeCountsAsNoTimeAway(string dateQuit)
    {
        var store = new InMemoryKeyValueStore();
        // Makes the store look like one left by an earlier session, so that the values below are
        // loaded.
        store.SetInt("hasPlayed", 1);
        store.SetString("dateQuit", dateQuit);
        store.SetFloat("awayTimer", 12.5f);
        using var f = new ProfileFixture(store);
        Assert.Equal(12.5f, f.g.awayTimer);
        // The wake-up must also run to its end, not stop at the bad text.
        Assert.True(f.g.hasAwaked);
    }

    /// <summary>
    /// The clock went back from 20:00 to 19:00; the difference of minus 60 minutes must not pull
    /// the timer below zero.
    /// </summary>
    [Fact]
    public void AQuitTimeInTheFutureAddsNothing()
    {
        using var f = new ProfileFixture(now: At(20));
        f.g.startupCount = 1;
        f.g.SaveGame();
        using var next = f.Restart(now: At(19));
        Assert.Equal(0f, next.g.awayTimer, 3);
    }

    /// <summary>
    /// One trip to the background can send both a focus loss and a pause, in either order on the
    /// way out and back. isPaused joins them into one trip, and the return clears it so that the
    /// next trip saves again.
    /// </summary>
    [Fact]
    public void PauseAndFocusLossOfOneTripSaveOnceAndRescheduleOnce()
    {
        var store = new CountingStore(new InMemoryKeyValueStore());
        using var f = new ProfileFixture(store);
        f.g.startupCount = 1;
        f.g.SaveGame();
        int batches = store.batches;
        Assert.NotNull(f.g.notifications);
        int firstId = f.g.notifications.Scheduled[0].Id;

        f.engine.SendApplicationFocus(false);
        f.engine.SendApplicationPause(true);
        Assert.Equal(batches + 1, store.batches);
        // Each rescheduling replaces the ten reminders with ten of higher ids, so exactly 10 more
        // means it happened once; twice would give 20.
        Assert.Equal(firstId + 10, f.g.notifications.Scheduled[0].Id);
        Assert.True(f.g.isPaused);

        f.engine.SendApplicationPause(false);
        f.engine.SendApplicationFocus(true);
        Assert.False(f.g.isPaused);
        f.engine.SendApplicationPause(true);
        Assert.Equal(batches + 2, store.batches);
    }

    /// <summary>
    /// startupCount is 1 as in the other tests, so the missing SaveGame is the only thing that
    /// holds the save back. The batch count, the reminder ids and isPaused must all stay as they
    /// were.
    /// </summary>
    [Fact]
    public void BeforeTheFirstSaveGoingToTheBackgroundNeitherSavesNorReschedules()
    {
        var store = new CountingStore(new InMemoryKeyValueStore());
        using var f = new ProfileFixture(store);
        Assert.NotNull(f.g.notifications);
        int id = f.g.notifications.Scheduled[0].Id;
        int batches = store.batches;
        f.g.startupCount = 1;
        f.engine.SendApplicationPause(true);
        Assert.Equal(batches, store.batches);
        Assert.Equal(id, f.g.notifications.Scheduled[0].Id);
        Assert.False(f.g.isPaused);
    }

    [Fact]
    public void ClosingTheGameSavesOnceLikeGoingToTheBackground()
    {
        var store = new CountingStore(new InMemoryKeyValueStore());
        using (var first = new ProfileFixture(store))
        {
            first.engine.RequestQuit(); // a first start closed before the menu opened saves nothing
            Assert.False(store.HasKey("hasPlayed"));
        }
        using var f = new ProfileFixture(store);
        f.g.startupCount = 1;
        f.g.SaveGame();
        // Changed after the last save, so only the save made on quitting can bring it into the
        // store.
        f.g.goldCount = 4321; // bought something in the menu, then closed the window
        Assert.NotNull(f.g.notifications);
        int batches = store.batches, firstId = f.g.notifications.Scheduled[0].Id;
        f.engine.RequestQuit();
        Assert.Equal(batches + 1, store.batches);
        Assert.Equal(4321, store.GetInt("goldCount"));
        Assert.Equal(firstId + 10, f.g.notifications.Scheduled[0].Id);

        // closing the window after a focus loss still saves what changed while the game was unfocused, and only once
        using var again = new ProfileFixture(store);
        // This store was saved to by the profile before, so no SaveGame is needed here.
        again.g.startupCount = 1;
        batches = store.batches;
        again.engine.SendApplicationFocus(false);
        Assert.Equal(batches + 1, store.batches);
        // Changed after the focus loss has saved; the quit must write again even though the game
        // is already in the background.
        again.g.goldCount = 999;
        again.engine.RequestQuit();
        again.engine.RequestQuit();
        // One batch for the focus loss and one for the first quit; the second request adds none.
        Assert.Equal(batches + 2, store.batches);
        Assert.Equal(999, store.GetInt("goldCount"));
    }

    /// <summary>
    /// rewardDay runs from 0 to 4. Below 4 only the day moves, as from 3 to 4 in week 2; from 4 it
    /// returns to 0 and weekCount goes up, as from week 2 to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(3, 2, 4, 2)]
    [InlineData(4, 2, 0, 3)]
    [InlineData(4, -1, 0, 0)] // the first-start values open the cycle on day 1 of week 0
    public void RolloverMovesTheRewardCycle(int rewardDay, int weekCount, int newRewardDay, int newWeekCount)
    {
        using var f = new ProfileFixture(now: At(9));
        var g = f.g;
        Assert.NotNull(g.device);
        // Yesterday, written by the device's own formatter so that the text has the form
        // DayRollover compares and stores.
        g.date = g.device.ShortDateText(At(9, day: 22));
        g.rewardDay = rewardDay; g.weekCount = weekCount; g.dayCount = 5; g.dailyRewardClaimed = 1;
        // Deals and tasks start with values opposite to those expected, so the checks below can
        // only pass if the rollover resets them.
        Array.Fill(g.dealComplete, 0);
        g.taskComplete[g.taskEnable[0]] = 3;
        g.taskClaimed[4] = 1;

        Assert.True(g.DayRollover());
        Assert.Equal((newRewardDay, newWeekCount, 6, 0), (g.rewardDay, g.weekCount, g.dayCount, g.dailyRewardClaimed));
        Assert.Equal(g.device.ShortDateText(At(9)), g.date);
        Assert.All(g.dealComplete, d => Assert.Equal(1, d));
        Assert.All(g.taskComplete, t => Assert.Equal(0, t));
        Assert.All(g.taskClaimed, t => Assert.Equal(0, t));

        // opening the menu again on the same day does nothing
        f.device.Now = At(23, 59);
        Assert.False(g.DayRollover());
        Assert.Equal(6, g.dayCount);
        // Two minutes after 23:59 counts as a new day: the calendar date decides, not the hours
        // gone by.
        f.device.Now = At(0, 1, day: 24);
        Assert.True(g.DayRollover());
        Assert.Equal(7, g.dayCount);
    }

    /// <summary>
    /// A 1 in dealComplete marks the slot for refill. A restart three hours later on the same date
    /// leaves the zeros alone, while one twelve hours after the save, on the next date, marks all
    /// of them.
    /// </summary>
    [Fact]
    public void AStartOnANewDayMarksEveryDealForRefill()
    {
        using var f = new ProfileFixture(now: At(20));
        f.g.startupCount = 1;
        f.g.date = f.device.ShortDateText(At(20));
        Array.Fill(f.g.dealComplete, 0);
        f.g.SaveGame();
        using (var same = f.Restart(now: At(23)))
            Assert.All(same.g.dealComplete, d => Assert.Equal(0, d));
        using var next = f.Restart(now: At(8, day: 24));
        Assert.All(next.g.dealComplete, d => Assert.Equal(1, d));
    }

    /// <summary>
    /// Counted from 12:00, the first reminder falls at 18:00 the same day and the other nine at
    /// noon on the days that follow, up to 216 hours or nine days ahead. The two texts take turns,
    /// starting with the weapons to unlock.
    /// </summary>
    [Fact]
    public void TheScheduleHoldsTenRemindersTheFirstSixHoursAhead()
    {
        using var f = new ProfileFixture(now: At(12));
        Assert.NotNull(f.g.notifications);
        var list = f.g.notifications.Scheduled;
        Assert.Equal(10, list.Count);
        int[] hours = [6, 24, 48, 72, 96, 120, 144, 168, 192, 216];
        for (int i = 0; i < 10; i++)
        {
            var n = list[i];
            Assert.Equal(At(12).AddHours(hours[i]), n.FireTime);
            Assert.Equal("READY FOR NEXT BATTLE!", n.Title);
            Assert.Equal(i % 2 == 0 ? "More cool weapons to unlock!" : "Time to upgrade your weapons!", n.Text);
            Assert.Equal(("icon_0", "icon_1", "id"), (n.SmallIcon, n.LargeIcon, n.ChannelId));
            Assert.True(n.ShowTimestamp);
            Assert.False(n.ShouldAutoCancel);
            Assert.Null(n.RepeatInterval);
        }
        // Single also fails if a channel is registered twice.
        var channel = Assert.Single(f.g.notifications.Channels);
        Assert.Equal(("id", "name", "desc", NotificationImportance.High, LockScreenVisibility.Private), (channel.Id, channel.Name, channel.Description, channel.Importance, channel.LockScreenVisibility));
        Assert.False(channel.CanBypassDoNotDisturb || channel.CanShowBadge || channel.EnableLights || channel.EnableVibration);

        // "all" again replaces them rather than adding ten more; other commands do nothing
        f.g.SetNotifications("all");
        f.g.SetNotifications("everything");
        Assert.Equal(10, f.g.notifications.Scheduled.Count);
    }

    /// <summary>
    /// Notes which page method was called last, so a test can see where the shop opened.
    /// </summary>
    private sealed class Pager : Behaviour, IShopPager
    {
        public string last = "";
        public void PanelDef() => last = "def";
        public void Panel1() => last = "1";
        public void Panel2() => last = "2";
        public void Panel3() => last = "3";
    }

    /// <summary>
    /// Counts its rechecks, to show that the badge update reaches buttons under the shop panel.
    /// </summary>
    private sealed class DealButton : Behaviour, IDailyDealSlot
    {
        public int rechecks;
        public void Recheck() => rechecks++;
    }

    /// <summary>
    /// Pages count from 0 and the panels from 1, so page 2 opens Panel3. Numbers outside 0 to 2, on
    /// either side, fall back to PanelDef.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(1, "2")]
    [InlineData(2, "3")]
    [InlineData(5, "def")]
    [InlineData(-1, "def")]
    public void ShopPanelOpensThePagerAtThePage(int page, string expected)
    {
        Pager? pager = null;
        using var f = new ProfileFixture(scene: g =>
        {
            g.shopPanel = new GameObject("Shop");
            pager = new GameObject("Pager", g.shopPanel.transform).AddComponent<Pager>();
            // The shop starts closed, so ShopPanel has to open it as well as reach the pager
            // beneath it.
            g.shopPanel.SetActive(false);
        });
        f.g.ShopPanel(page);
        Assert.NotNull(f.g.shopPanel);
        Assert.True(f.g.shopPanel.activeSelf);
        Assert.NotNull(pager);
        Assert.Equal(expected, pager.last);
    }

    /// <summary>
    /// Notices do not queue: the second text takes the place of the first, and a single click on
    /// the close button hides the panel with nothing left to show.
    /// </summary>
    [Fact]
    public void ASecondNoticeReplacesTheFirst()
    {
        using var f = new ProfileFixture();
        Assert.NotNull(f.g.msgPanel);
        Assert.False(f.g.msgPanel.gameObject.activeSelf);
        f.g.NotiNormal("NOT ENOUGH GOLD!");
        f.g.NotiNormal("MODE NOT UNLOCKED YET!");
        Assert.True(f.g.msgPanel.gameObject.activeSelf);
        Assert.Equal("MODE NOT UNLOCKED YET!", f.g.msgPanel.bodyTxt.text);
        f.g.msgPanel.closeBtn.onClick.Invoke();
        Assert.False(f.g.msgPanel.gameObject.activeSelf);
    }

    /// <summary>
    /// Two slots are marked 1 for refill, those with dealIndex 0 and 4, yet only one is counted;
    /// the third is not marked. The one call must also recheck the button exactly once.
    /// </summary>
    [Fact]
    public void DealBadgeCountsOpenSlotsToRefillAfterTheButtonsRecheck()
    {
        DealButton? button = null;
        using var f = new ProfileFixture(scene: g =>
        {
            g.shopPanel = new GameObject("Shop");
            button = new GameObject("Deal", g.shopPanel.transform).AddComponent<DealButton>();
        });
        f.g.dealIndex = [0, 4, 7];
        f.g.dealComplete = [1, 1, 0];
        f.g.CheckDailyDealNoti();
        Assert.Equal(1, f.g.dailyDealsNoti);
        Assert.NotNull(button);
        Assert.Equal(1, button.rechecks);
    }

    /// <summary>
    /// Quality 0 to 2 is kept and 7 becomes 2. Physics 0, 1 and 2 give 10, 15 and 20 solver
    /// iterations, and minus 3 gives 20 too. Sound is on only at mute 0; 1 and 5 both silence it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10, 1f)]
    [InlineData(1, 1, 1, 15, 0f)]
    [InlineData(2, 2, 0, 20, 1f)]
    [InlineData(7, -3, 5, 20, 0f)]
    public void GraphicsAndSoundSettingsApply(int quality, int physics, int mute, int iterations, float volume)
    {
        using var f = new ProfileFixture();
        f.g.graphicSetting1 = quality; f.g.graphicSetting2 = physics; f.g.audioMute = mute;
        f.g.UpdateGraphics();
        f.g.UpdateAudio();
        Assert.Equal(quality is 0 or 1 or 2 ? quality : 2, f.device.QualityLevel);
        Assert.Equal(iterations, f.g.physicsSolverIterations);
        // The profile's own value and the engine-wide one must agree, as must the two volumes
        // below.
        Assert.Equal(iterations, Physics.defaultSolverIterations);
        Assert.Equal(volume, f.g.masterVolume);
        Assert.Equal(volume, AudioListener.volume);
        Assert.Equal(quality is 0 or 1 or 2 ? quality : 2, QualitySettings.qualityLevel);
    }

    [Fact]
    public void EachFrameCountsRunningTimeAndTheScreenShape()
    {
        using var f = new ProfileFixture();
        Assert.Equal(60f, f.g.appFrameRate);
        Assert.True(f.device.KeepScreenAwake);
        f.engine.RunFrames(60, 1.0 / 60);
        // Sixty frames make one second, which is a sixtieth of a minute.
        Assert.Equal(1f / 60f, f.g.awayTimer, 3);
        Assert.Equal(0f, f.g.multiplierHeight, 4); // the profile's canvas is 1080 units high

        // The rect is cleared and the height given directly: 880 is 200 units short of 1080, and
        // that yields a multiplier of 1.
        using var shorter = new ProfileFixture(scene: g => { g.dataCanvasRect = null; g.dataCanvasHeight = 880; });
        shorter.engine.RunFrames(1);
        Assert.Equal(1f, shorter.g.multiplierHeight, 4);
    }

    /// <summary>
    /// GameData.gameData belongs to the current engine: building a second fixture makes it point at
    /// that one's profile, and MakeCurrent brings the first back.
    /// </summary>
    [Fact]
    public void TheProfileSurvivesSceneChangesAndIsPerEngine()
    {
        using var f = new ProfileFixture();
        f.engine.Scenes.LoadScene(SandboxScene.Name); // another of the game's scenes
        f.engine.RunFrames(2);
        Assert.Same(f.g, GameData.gameData);
        // A reference can outlast the object it names, so being the same is not enough; the object
        // must also still count as alive.
        Assert.True(f.g);
        using var other = new ProfileFixture();
        Assert.Same(other.g, GameData.gameData);
        f.engine.MakeCurrent();
        Assert.Same(f.g, GameData.gameData);
    }
}

/// <summary>
/// ProfileInstaller.Ensure creates the profile on the first call and hands back the same one
/// afterwards; the engine's data folder decides whether it is kept in memory or in a file.
/// </summary>
public sealed class InstallerTests
{
    [Fact]
    public void AnEngineWithoutADataFolderKeepsItsProfileInMemory()
    {
        using var game = new GameFixture();
        var g = ProfileInstaller.Ensure();
        Assert.IsType<InMemoryKeyValueStore>(g.store);
        Assert.Same(g, ProfileInstaller.Ensure());
        // Checks the place as well as the name, so the order of the profile's children matters.
        Assert.Equal("MusicPlayer", g.transform.GetChild(1).gameObject.name);
    }

    [Fact]
    public void AnEngineWithADataFolderSavesIntoItsFile()
    {
        string dir = Directory.CreateTempSubdirectory("ry-install-").FullName;
        try
        {
            // The first game is disposed before the second opens the same folder, so the gold can
            // only come from the file. The second is disposed at the end of the try block, before
            // the folder is deleted.
            using (new GameFixture(dataDir: dir))
            {
                var g = ProfileInstaller.Ensure();
                g.startupCount = 1;
                g.goldCount = 4321;
                g.SaveGame();
            }
            Assert.True(File.Exists(Path.Combine(dir, SqliteKeyValueStore.DefaultFileName)));
            using var again = new GameFixture(dataDir: dir);
            Assert.Equal(4321, ProfileInstaller.Ensure().goldCount);
        }
        finally { Directory.Delete(dir, true); }
    }
}
