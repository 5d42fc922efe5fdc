using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match;

/// <summary>
/// Runs one match in the "Stage" scene: sets it up for the selected mode, spawns the player's fighter
/// and the bots, counts in, runs the timer and the lightning that follows it, keeps the combos and the
/// player's score for the screen, decides when the match ends, and revives and respawns fighters.
/// </summary>
public partial class MainScript : Behaviour
{
    /// <summary>
    /// The controller of the current match: kept by the running engine (so engines side by side never
    /// share one), and null once the match scene that held it is gone.
    /// </summary>
    public static MainScript? mainScript
    {
        get => Engine.HasCurrent ? Engine.Current.GetSystem<Slot>()?.controller.OrNull() : null;
        private set => Engine.Current.GetOrAddSystem(() => new Slot()).controller = value;
    }

    private sealed class Slot
    {
        public MainScript? controller;
    }

    public GameData? gameData;
    // the profile the match plays for: a match is only started by a game that has one
    private GameData Profile => gameData ?? GameData.Required;
    public GameCanvas? gameCanvas;
    public RankingSystem? rankingSystem;
    public RagdollPlayer? mainRP;
    /// <summary>The fighters in the match, each joining once its body is built.</summary>
    public List<RagdollPlayer> playersAlive = new();
    // fighters made but not built yet: they count as in the match, but nobody may walk their bodies
    private readonly List<RagdollPlayer> fightersComing = new();
    public List<PlayerSpawner> spawners = new();
    public bool startGame;
    public bool endGame;
    public bool win;
    /// <summary>What the match camera follows; nothing before the first fighter is made.</summary>
    public Transform? camTarget;
    /// <summary>The match camera's object; its orientation turns joystick directions into the world.</summary>
    public Transform mainCamera = null!; // wired by the builder that makes it
    public int combatCombo, killsCombo;
    public float combatComboCounter, killsComboCounter;
    public float timerMinute, timerSecond;
    public int playerScore;
    public bool haveRevived;
    public int paraItemCount;
    public bool isAutoKilling;
    public bool tempTarget;
    public Vector3 shaking;
    private bool isShaking;
    public bool modeChanged;

    public readonly WaitForEndOfFrame delay1Frame = WaitForEndOfFrame.Instance;
    public readonly WaitForSeconds delay3Sec = new(3f), delay1Sec = new(1f), delayMinSec = new(0.1f);
    private readonly WaitForSeconds shakeStep = new(0.025f);

    /// <summary>What happens when the match is over and it is not the opening demo (the results screen fills it in).</summary>
    public Action<MainScript>? showResults;

    /// <summary>The match is being played before the main menu has opened in this run.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(gameData))]
    public bool IsOpeningDemo => gameData != null && gameData.startupCount == 0;

    private int Mode => gameData != null ? gameData.selectedMode : 0;

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        mainScript = this;
        gameData = GameData.gameData;
        if (gameCanvas == null) gameCanvas = Engine.Current.FindObjectOfType<GameCanvas>();
        if (rankingSystem == null) rankingSystem = Engine.Current.FindObjectOfType<RankingSystem>();
        if (spawners.Count == 0 && Engine.HasCurrent) spawners.AddRange(Engine.Current.FindObjectsOfType<PlayerSpawner>());
    }

    protected override void Start()
    {
        var c = gameCanvas;
        if (c != null)
        {
            c.jumpBtn.AddListener(Jump);
            c.weapon2Btn.AddListener(Weapon2);
            c.weapon1Btn.AddListener(Weapon1);
            c.exitBtn.AddListener(ExitCanvas);
            c.battleNowBtn.AddListener(BattleDemo);
        }

        if (gameData != null) StartRoutine(ReusePreparation.Preparing(Engine.Current, gameData));
        SpawnPlayer();

        if (c != null)
        {
            c.combatComboTxt.text = "";
            c.killsComboTxt.text = "";
        }

        switch (Mode)
        {
            case MatchMode.TeamBattle:
                if (c != null)
                {
                    c.winCountTxt.text = "0";
                    c.killCountTxt.text = "0";
                }
                StartRoutine(SpawnTeamBots());
                break;
            case MatchMode.Levels:
                if (IsOpeningDemo) gameData.selectedLevel = 1;
                if (c != null)
                {
                    c.winCountTxt.text = Text(Profile.selectedLevel) + "-" + Text(Profile.selectedSubLevel);
                    c.killCountTxt.text = "0";
                }
                StartRoutine(SpawnFreeForAllBots());
                break;
            case MatchMode.Practice:
                if (c != null) c.startCounterTxt.text = "";
                StartRoutine(SpawnPracticeBot());
                break;
        }

        if (MatchMode.IsContest(Mode))
        {
            timerMinute = 0f;
            timerSecond = 60f;
            if (c != null) c.timerTxt.text = timerSecond.ToString("0", CultureInfo.InvariantCulture);
        }
        else if (c != null)
        {
            c.timerTxt.text = "N/A";
        }

        StartRoutine(StartCounter());
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private Template FighterTemplate => gameData?.ragdollPlayer ?? throw new InvalidOperationException("the match has no fighter template: the match scene makes it before the match starts");

    private RagdollPlayer CreateFighter(Vector3 at, string objectName)
    {
        var go = Instantiate(FighterTemplate, at, Quaternion.Identity);
        go.name = objectName;
        return go.GetComponent<RagdollPlayer>()!; // the fighter template is built round its RagdollPlayer
    }

    // a fighter joins the match's list once its body is built, which is mostly the frame after it is made
    private void Joins(RagdollPlayer rp)
    {
        if (rp.isReady) playersAlive.Add(rp);
        else fightersComing.Add(rp);
    }

    /// <summary>A fighter made by the match has built its body: from now on it is one of <see cref="playersAlive"/>.</summary>
    public void FighterBuilt(RagdollPlayer rp)
    {
        if (fightersComing.Remove(rp) && !playersAlive.Contains(rp)) playersAlive.Add(rp);
    }

    /// <summary>How many fighters are in the match: those in <see cref="playersAlive"/> and those still being built.</summary>
    public int FightersInMatch
    {
        get
        {
            for (int i = fightersComing.Count - 1; i >= 0; i--)
                if (!fightersComing[i]) fightersComing.RemoveAt(i);
            return playersAlive.Count + fightersComing.Count;
        }
    }

    private Vector3 SpawnPosition()
    {
        var s = FindSpawner();
        return s != null ? s.transform.position : Vector3.Zero;
    }

    /// <summary>Creates the player's fighter at a spawn point; the camera follows it.</summary>
    public void SpawnPlayer()
    {
        var gd = Profile;
        var rp = CreateFighter(SpawnPosition(), "PLAYER_MAIN");
        mainRP = rp;
        if (!gd.isDemo)
        {
            rp.isPlayer = true;
            rp.username = gd.playerName;
            namesTaken.Add(gd.playerName);
            if (IsOpeningDemo && MatchMode.IsContest(Mode))
            {
                // the demo's own outfit and weapons, each taken by its slot so a catalogue ordered
                // otherwise never puts a melee weapon in the ranged slot
                rp.baseNo = SkinFor(2, 1, gd.allBase); rp.hatNo = SkinFor(0, 2, gd.allHat); rp.faceNo = SkinFor(1, 3, gd.allFace);
                rp.weapon1No = WeaponFor(0, 1, gd.allWeapon1); rp.weapon2No = WeaponFor(2, 2, gd.allWeapon2);
            }
            else
            {
                rp.baseNo = gd.selectedBase; rp.hatNo = gd.selectedHat; rp.faceNo = gd.selectedFace;
                rp.weapon1No = gd.selectedWeapon1; rp.weapon2No = gd.selectedWeapon2;
            }
        }
        else
        {
            rp.isPlayer = false;
            rp.botRank = 4;
            rp.username = PickName();
            rp.baseNo = Pick(gd.enabledBase);
            rp.hatNo = Pick(gd.enabledHat);
            rp.faceNo = Pick(gd.enabledFace);
            rp.weapon1No = Pick(gd.enabledWeapon1);
            rp.weapon2No = Pick(gd.enabledWeapon2);
        }
        rp.team = 0;
        rp.score = playerScore;
        camTarget = rp.transform;
        Joins(rp);
        rankingSystem?.playersList.Add(rp);
    }

    private static int Pick(List<int> list) => list != null && list.Count > 0 ? Rng.Pick(list) : 0;

    // names already worn in this match, so no two fighters answer to the same one
    private readonly List<string> namesTaken = new();
    private readonly List<string> namesFree = new();

    /// <summary>
    /// A random name from the pool that no fighter of this match wears yet; only once the pool has none
    /// left does a name come round again.
    /// </summary>
    private string PickName()
    {
        var pool = Profile.names;
        if (pool.Count == 0) return "BOT";
        namesFree.Clear();
        foreach (var n in pool)
            if (!namesTaken.Contains(n) && !namesFree.Contains(n)) namesFree.Add(n);
        string name = Rng.Pick(namesFree.Count > 0 ? namesFree : pool);
        namesTaken.Add(name);
        return name;
    }

    private RagdollPlayer SpawnBot(int usernumber)
    {
        string name = PickName();
        var rp = CreateFighter(SpawnPosition(), "PLAYER_" + name);
        rp.username = name;
        rp.usernumber = usernumber;
        Joins(rp);
        return rp;
    }

    private IEnumerator<object> SpawnPracticeBot()
    {
        yield return delayMinSec;
        var rp = SpawnBot(2);
        rp.team = 3;
        rp.baseNo = SkinFor(0, 1, Profile.allBase);
        rp.hatNo = SkinFor(1, 2, Profile.allHat);
        rp.faceNo = SkinFor(2, 3, Profile.allFace);
        rp.weapon1No = WeaponFor(0, 1, Profile.allWeapon1);
        rp.weapon2No = WeaponFor(1, 2, Profile.allWeapon2);
        rp.botRank = 0;
        rp.health = 100;
        rp.isArmy = true;
    }

    /// <summary>
    /// The dummy's fixed outfit entry, when the catalogue has an item of that slot there; a catalogue
    /// ordered otherwise gives the slot's "None" entry (or its first item) so the dummy never wears,
    /// say, a hat as its body.
    /// </summary>
    private int SkinFor(int index, int tab, List<int> slotItems)
    {
        var gd = Profile;
        if (index < gd.skin.Length && (gd.skinTab.Length <= index || gd.skinTab[index] == tab)) return index;
        for (int i = 0; i < gd.skin.Length && i < gd.skinTab.Length; i++)
            if (gd.skinTab[i] == tab && gd.skin[i] && gd.skin[i].name == "None") return i;
        return slotItems.Count > 0 ? slotItems[0] : index;
    }

    private int WeaponFor(int index, int type, List<int> slotItems)
    {
        var gd = Profile;
        if (index < gd.weapon.Length && (gd.weaponType.Length <= index || gd.weaponType[index] == type)) return index;
        return slotItems.Count > 0 ? slotItems[0] : index;
    }

    private IEnumerator<object> SpawnFreeForAllBots()
    {
        var gd = Profile;
        bool demo = IsOpeningDemo;
        var pool = new List<int>(gd.allBase);
        pool.Remove(mainRP != null ? mainRP.baseNo : gd.selectedBase);
        for (int i = 0; i < 5; i++)
        {
            yield return delayMinSec;
            var rp = SpawnBot(i + 2);
            rp.team = rp.usernumber + 1;
            if (demo)
            {
                rp.baseNo = Pick(gd.allBase);
                rp.hatNo = Pick(gd.allHat);
                rp.faceNo = Pick(gd.allFace);
                rp.weapon1No = Pick(gd.allWeapon1);
                rp.weapon2No = Pick(gd.allWeapon2);
                rp.botRank = Rng.Int(3, 4);
            }
            else
            {
                if (pool.Count > 0)
                {
                    int k = Rng.Int(0, pool.Count - 1);
                    rp.baseNo = pool[k];
                    pool.RemoveAt(k);
                }
                else
                {
                    rp.baseNo = Pick(gd.allBase);
                }
                DressFromEnabled(rp);
            }
            rankingSystem?.playersList.Add(rp);
        }
    }

    private IEnumerator<object> SpawnTeamBots()
    {
        var gd = Profile;
        var others = new List<int>(gd.allBase);
        others.Remove(gd.selectedBase);
        int enemyBase = others.Count > 0 ? Rng.Pick(others) : gd.selectedBase;
        for (int i = 0; i < 5; i++)
        {
            yield return delayMinSec;
            var rp = SpawnBot(i + 2);
            bool ally = i < 2;
            rp.team = ally ? 0 : 1;
            rp.baseNo = ally ? gd.selectedBase : enemyBase;
            DressFromEnabled(rp);
            rankingSystem?.playersList.Add(rp);
        }
    }

    /// <summary>A bot of the levels or team battle: hat, face and weapons from the enabled items, skill by level.</summary>
    private void DressFromEnabled(RagdollPlayer rp)
    {
        var gd = Profile;
        rp.hatNo = Pick(gd.enabledHat);
        rp.faceNo = Pick(gd.enabledFace);
        rp.weapon1No = Pick(gd.enabledWeapon1);
        rp.weapon2No = Pick(gd.enabledWeapon2);
        rp.botRank = GetBotRank();
    }

    /// <summary>Draws a bot's skill: better bots appear as the levels go up.</summary>
    public int GetBotRank() => BotRankFor(gameData != null ? gameData.selectedLevel : 0, Rng.Int(0, 9));

    /// <summary>The bot skill for a level and a draw r of 0..9.</summary>
    internal static int BotRankFor(int level, int r)
    {
        int band = r <= 1 ? 0 : r <= 4 ? 1 : r <= 7 ? 2 : 3;
        if (level <= 5) return band < 2 ? 1 : 2;
        if (level <= 10) return band == 0 ? 1 : band == 3 ? 3 : 2;
        if (level <= 15) return band == 0 ? 2 : band == 3 ? 4 : 3;
        return 4;
    }

    /// <summary>Picks a free, active spawn point; with none free, a random one.</summary>
    public PlayerSpawner? FindSpawner()
    {
        if (spawners.Count == 0) return null;
        var pick = spawners[Rng.Int(0, spawners.Count - 1)];
        if (!pick.hasReset) pick.ResetPos();
        if (!pick.unavailable && pick.gameObject.activeInHierarchy) return pick;
        PlayerSpawner? answer = null;
        for (int i = 0; i < spawners.Count; i++)
        {
            var s = spawners[i];
            if (!s.hasReset && s.gameObject.activeInHierarchy) s.ResetPos();
            if (s.gameObject.activeInHierarchy && !s.unavailable) answer = s;
        }
        return answer ?? pick;
    }

    // ------------------------------------------------------------------ count-in

    private IEnumerator<object> StartCounter()
    {
        var t = gameCanvas?.startCounterTxt;
        if (t != null) t.text = "";
        yield return delay1Frame;
        Say(t, "READY?");
        yield return delay1Sec;
        Say(t, "GO");
        startGame = true;
        rankingSystem?.SortData();
        yield return delay1Sec;
        if (t != null) t.parentActive = false;
    }

    private static void Say(HudText? t, string word)
    {
        if (t == null) return;
        t.text = word;
        if (t.active && t.parentActive) t.RestartPop();
    }

    // ------------------------------------------------------------------ per frame

    protected override void Update()
    {
        var c = gameCanvas;
        float dt = Time.deltaTime;

        if (!Profile.isDemo && tempTarget) SpectatorTaps();

        if (mainRP != null && mainRP.isReady && c != null)
        {
            int picture = mainRP.isGrounded ? 0 : 1;
            if (c.JumpBtnImage.picture != picture) c.JumpBtnImage.picture = picture;
            if (shownAmmo != mainRP.ammoCount || c.bulletAmtTxt.text.Length == 0)
            {
                shownAmmo = mainRP.ammoCount;
                c.bulletAmtTxt.text = Text(shownAmmo);
            }
            if (c.weapon2FillImg.fillAmount != mainRP.ammoFillAmt) c.weapon2FillImg.fillAmount = mainRP.ammoFillAmt;
        }

        if (combatComboCounter > 0f) combatComboCounter -= dt;
        else if (combatCombo != 0)
        {
            if (c != null) c.combatComboTxt.text = "";
            combatCombo = 0;
        }
        if (killsComboCounter > 0f) killsComboCounter -= dt;
        else if (killsCombo != 0)
        {
            if (c != null) c.killsComboTxt.text = "";
            killsCombo = 0;
        }

        // a controller whose mode changed (battle now) is being replaced: it runs no timer of the new mode
        if (!startGame || endGame || modeChanged) return;

        if (mainRP != null && playerScore != mainRP.score) playerScore = mainRP.score;

        if (!MatchMode.IsContest(Mode)) return;

        if (timerSecond <= 0f && timerMinute <= 0f)
        {
            if (c != null)
            {
                c.timerAnim = true;
                c.timerTxt.text = "0";
                c.timerTxt.pulsing = false;
                c.timerTxt.scale = 1f;
            }
            if (!isAutoKilling) StartRoutine(Lightning());
            return;
        }

        timerSecond -= dt;
        if (timerSecond <= 0f && timerMinute > 0f)
        {
            timerMinute -= 1f;
            timerSecond = 59f;
        }
        if (c != null)
        {
            // the text is made again only when the whole numbers it shows change
            long key = TimerKey(timerMinute, timerSecond);
            if (key != shownTimerKey)
            {
                shownTimerKey = key;
                string shown = TimerText(timerMinute, timerSecond);
                c.timerTxt.text = shown;
                if (shown == "9") c.timerTxt.pulsing = true;
            }
        }
    }

    private int shownAmmo = int.MinValue;
    private long shownTimerKey = long.MinValue;

    /// <summary>The whole numbers the timer text is made of (rounded as the text rounds them).</summary>
    private static long TimerKey(float minutes, float seconds)
    {
        if (seconds < 0f) seconds = 0f;
        long m = minutes > 0f ? (long)MathF.Round(minutes, MidpointRounding.AwayFromZero) : -1;
        long sec = (long)MathF.Round(seconds, MidpointRounding.AwayFromZero);
        return m * 100000 + sec;
    }

    /// <summary>The timer as shown: minutes and seconds rounded to whole numbers, or the seconds alone.</summary>
    internal static string TimerText(float minutes, float seconds)
    {
        // the last frame of the countdown can take the seconds just below zero: never show "-0"
        if (seconds < 0f) seconds = 0f;
        return minutes > 0f
            ? minutes.ToString("0", CultureInfo.InvariantCulture) + ":" + seconds.ToString("0", CultureInfo.InvariantCulture)
            : seconds.ToString("0", CultureInfo.InvariantCulture);
    }

    private void SpectatorTaps()
    {
        if (SpectatorTapBegan())
        {
            TempTarget();
        }
        else if (mainRP != null && !mainRP.isDead)
        {
            tempTarget = false;
        }
    }

    private readonly List<RaycastResult> uiHits = new();

    /// <summary>The first touch has just begun away from the screen's controls.</summary>
    private bool SpectatorTapBegan()
    {
        if (Input.touchCount == 0) return false;
        var touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Began) return false;
        uiHits.Clear();
        EventSystem.current.RaycastAll(touch.position, uiHits);
        return uiHits.Count == 0;
    }

    // ------------------------------------------------------------------ lightning

    /// <summary>After the timer: a bolt on every living fighter, one a frame, every 3 s, until one is left.</summary>
    private IEnumerator<object> Lightning()
    {
        isAutoKilling = true;
        MatchReport.Note("lightning");
        if (FightersInMatch <= 1) yield break;
        while (true)
        {
            for (int i = 0; i < playersAlive.Count; i++)
            {
                var rp = playersAlive[i];
                if (rp == null) continue;
                Strike(rp.transform.position);
                yield return delay1Frame;
            }
            yield return delay3Sec;
            if (FightersInMatch <= 1) yield break;
        }
    }

    /// <summary>Creates the bolt object at a point (how a bolt hurts belongs to the bolt).</summary>
    private void Strike(Vector3 at)
    {
        MatchReport.Note("strike");
        if (gameData?.lightning != null) Instantiate(gameData.lightning, at, Quaternion.Identity);
    }

    // ------------------------------------------------------------------ camera

    /// <summary>Shakes the camera twice up and down over 0.2 s; a shake already running is left alone.</summary>
    public void ShakeCamera()
    {
        if (isShaking) return;
        StartRoutine(Shake());
    }

    private IEnumerator<object> Shake()
    {
        isShaking = true;
        for (int cycle = 0; cycle < 2; cycle++)
        {
            shaking = Vector3.UnitY * Rng.Int(6, 7);
            yield return shakeStep;
            shaking = Vector3.Zero;
            yield return shakeStep;
            shaking = Vector3.UnitY * -Rng.Int(6, 7);
            yield return shakeStep;
            shaking = Vector3.Zero;
            yield return shakeStep;
        }
        isShaking = false;
    }

    /// <summary>Spectator mode: the camera moves on to another fighter.</summary>
    public void TempTarget()
    {
        tempTarget = true;
        if (playersAlive.Count == 0) return;
        var pick = Rng.Pick(playersAlive);
        if (playersAlive.Count > 1)
        {
            if (!Profile.isDemo)
            {
                for (int guard = 0; guard < 1000 && pick != null && pick.transform == camTarget; guard++) pick = Rng.Pick(playersAlive);
            }
            else
            {
                for (int n = 0; n < 25 && pick != null && mainRP != null && Vector3.Distance(pick.transform.position, mainRP.transform.position) < 5f; n++)
                    pick = Rng.Pick(playersAlive);
                mainRP = pick;
            }
        }
        if (pick != null) camTarget = pick.transform;
    }

    // ------------------------------------------------------------------ buttons

    public void Jump()
    {
        if (startGame && mainRP != null) mainRP.Jump();
    }

    public void Weapon1()
    {
        if (mainRP == null || mainRP.selectedWeaponType == 0) return;
        mainRP.selectedWeaponType = 0;
        mainRP.SpawnWeapon(0);
    }

    public void Weapon2()
    {
        if (mainRP == null || mainRP.selectedWeaponType == 1) return;
        mainRP.selectedWeaponType = 1;
        mainRP.SpawnWeapon(1);
    }

    public void ExitCanvas()
    {
        string header = Mode == MatchMode.Practice ? "QUIT PRACTICE?" : IsOpeningDemo ? "QUIT DEMO?" : "QUIT GAME?";
        gameCanvas?.OpenExit(header);
    }

    public void MainMenu()
    {
        if (IsOpeningDemo) gameData.selectedMode = MatchMode.Levels;
        Engine.Current.Scenes.LoadScene(GameScenes.Menu);
    }

    public void ReloadScene() => Engine.Current.Scenes.ReloadScene();

    public void BattleDemo()
    {
        modeChanged = true;
        Profile.selectedMode = MatchMode.Levels;
        Profile.selectedLevel = 0;
        Profile.LoadLevel();
    }

    // ------------------------------------------------------------------ end of the match

    /// <summary>Ends the match, once, after "GO", unless the scene is being replaced.</summary>
    public void ForceEndgame()
    {
        if (endGame || !startGame || modeChanged) return;
        StartRoutine(EndGame());
    }

    private IEnumerator<object> EndGame()
    {
        Time.timeScale = 1f;
        endGame = true;
        var c = gameCanvas;
        if (c != null)
        {
            if (c.mainCanvas) c.mainCanvas.SetActive(false);
            if (c.deathCanvas) c.deathCanvas.SetActive(false);
            c.timerTxt.pulsing = false;
            c.timerTxt.scale = 1f;
        }
        if (IsOpeningDemo)
        {
            MatchReport.Note("end", "demo");
            yield return new WaitForSeconds(5f);
            MainMenu();
            yield break;
        }
        Profile.l_gameCount++;
        Profile.CountProgress(GameData.MatchFinishedEvent(Profile.selectedMode));
        if (mainRP != null)
        {
            Profile.l_killCount += mainRP.killCount;
            Profile.CountProgress(ProgressEvent.Kill, mainRP.killCount);
        }
        win = mainRP != null && !mainRP.isDead;
        // a level match or team battle won counts toward the winning goals
        if (win && MatchMode.IsContest(Mode)) Profile.CountProgress(ProgressEvent.MatchWon);
        MatchReport.Note("end", win ? "win" : "loss");
        if (showResults != null)
        {
            showResults(this);
            yield break;
        }
        var results = EndCanvas.Of(this);
        if (results != null)
        {
            results.gameObject.SetActive(true);
            yield break;
        }
        // a scene without a results screen goes back to the menu after a moment, as the opening demo does
        yield return new WaitForSeconds(5f);
        MainMenu();
    }

    /// <summary>The player's first death with the match still open: the revive offer.</summary>
    public void ShowDeathScreen()
    {
        // the death screen notes its own opening in the report
        if (gameCanvas != null && gameCanvas.deathCanvas) gameCanvas.deathCanvas.SetActive(true);
        else
        {
            MatchReport.Note("death screen", "no revive offer");
            // no revive offer on this screen: the first death counts as declined
            haveRevived = true;
            ForceEndgame();
        }
    }

    /// <summary>Brings the player back after the revive offer.</summary>
    public void Revive()
    {
        Time.timeScale = 1f;
        if (mainRP != null) RespawnPlayer(mainRP, "revive");
        if (gameCanvas != null && gameCanvas.mainCanvas) gameCanvas.mainCanvas.SetActive(true);
    }

    /// <summary>Replaces a fighter by a fresh copy at a spawn point.</summary>
    public void RespawnPlayer(RagdollPlayer rpp, string type)
    {
        var rp = CreateFighter(SpawnPosition(), rpp.gameObject.name);
        rp.isPlayer = rpp.isPlayer;
        rp.baseNo = rpp.baseNo; rp.hatNo = rpp.hatNo; rp.faceNo = rpp.faceNo;
        rp.weapon1No = rpp.weapon1No; rp.weapon2No = rpp.weapon2No;
        rp.selectedWeaponType = rpp.selectedWeaponType;
        rp.team = rpp.team;
        rp.botRank = rpp.botRank;
        rp.killCount = rpp.killCount;
        rp.score = rpp.score;
        rpp.CarryFightRecord(rp);
        rp.username = rpp.username;
        rp.usernumber = rpp.usernumber;
        if (type == "respawn")
        {
            rp.isRespawned = true;
            rp.meleeDamage = rpp.meleeDamage; rp.meleeSpeed = rpp.meleeSpeed; rp.meleeCrit = rpp.meleeCrit;
            rp.rangeDamage = rpp.rangeDamage; rp.rangeAmmo = rpp.rangeAmmo; rp.rangeCrit = rpp.rangeCrit;
            rp.health = rpp.health; rp.maxHealth = rpp.maxHealth;
            rp.immune = rpp.immune; rp.speed = rpp.speed;
            rp.baseLvl = rpp.baseLvl; rp.weapon1Lvl = rpp.weapon1Lvl; rp.weapon2Lvl = rpp.weapon2Lvl;
            rp.ammoCount = rpp.ammoCount;
        }
        Joins(rp);
        rankingSystem?.playersList.Add(rp);
        if (rp.isPlayer)
        {
            mainRP = rp;
            camTarget = rp.transform;
        }
    }

    /// <summary>Takes an expired pre-match boost off the player's fighter.</summary>
    public void DisableBoost(int i)
    {
        var rp = mainRP;
        if (rp == null) return;
        switch (i)
        {
            case 0:
                rp.maxHealth -= 100;
                rp.health = Math.Clamp(rp.health, 0, Math.Max(rp.maxHealth, 0));
                HealthBarChanged(rp);
                break;
            case 1:
                rp.meleeDamage /= 2;
                rp.rangeDamage /= 2;
                break;
            case 2:
                rp.rangeAmmo /= 2;
                rp.ammoCount = Math.Clamp(rp.ammoCount, 0, Math.Max(rp.rangeAmmo, 0));
                break;
            case 3:
                rp.speed /= 1.5f;
                break;
        }
    }

    private static void HealthBarChanged(RagdollPlayer rp)
    {
        if (rp.offscreen is OffscreenIndicator marker && marker) marker.RefreshHealth();
    }

    /// <summary>Heals a fighter, never above its maximum.</summary>
    public void HealPlayer(RagdollPlayer rpp, int amount)
    {
        if (rpp == null) return;
        rpp.health = Math.Clamp(rpp.health + amount, 0, Math.Max(rpp.maxHealth, 0));
    }
}
