using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Match;

/// <summary>
/// The match scene "Stage": the arena the profile chose, its light and sky, the match screen, the
/// scoreboard and the match controller. A run that opens straight into it with a mode on the command
/// line plays that mode as if it had been picked in the menu; without one it is the opening demo.
/// </summary>
public static class StageScene
{
    public const string Name = "Stage";

    public static void Build(GameOptions options)
    {
        // a run that opens straight into the match creates the profile here; its start-up (which reads
        // the saved profile) only runs once this scene is built, so read the save now for the arena and
        // have the command line's choices put back after that start-up has run
        bool profileStarting = GameData.gameData == null;
        var gd = ProfileInstaller.Ensure();
        if (profileStarting)
        {
            gd.LoadGame();
            new GameObject("StageOptions").AddComponent<StageOptions>().options = options;
        }
        StageOptions.Apply(gd, options);
        EnsureSceneAssets(gd);
        if (gd.allBase.Count == 0) gd.UpdateListings();

        var arena = ArenaBuilder.Build(gd.currentStage, gd);
        ArenaBuilder.Light(arena.picture);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 250f;
        cam.backgroundColor = arena.picture.sky;
        camGo.transform.position = new Vector3(0f, 14f, -17f);
        camGo.transform.rotation = Mathx.LookRotation(new Vector3(0f, -14f, 17f), Vector3.UnitY);

        var canvas = BuildScreen();
        var ranking = new GameObject("RankingSystem").AddComponent<RankingSystem>();

        var controllerGo = new GameObject("MainScript");
        var ms = controllerGo.AddComponent<MainScript>();
        ms.gameCanvas = canvas;
        ms.rankingSystem = ranking;
        ms.mainCamera = camGo.transform;
        ms.spawners.AddRange(arena.spawners);
        controllerGo.AddComponent<StageControls>();
        // the match's orbit camera and the profile's ad controller come with the scene; the HUD only shows the match
        CameraController.Build(camGo.transform).surfaceLevel = ArenaBuilder.WaterLevel;
        AdController.For(gd);

        // the match is only recorded in a run that asked for its report
        if (options?.Report != null && Engine.HasCurrent)
        {
            MatchReport.Begin().StartMatch(arena.picture.name, canvas);
        }
        if (options?.Input != null) InputSystem.Current.Script = InputScript.Parse(options.Input, DesktopControls.ScriptWords);
    }

    /// <summary>The fighter template and effects the scene supplies when the profile has none yet.</summary>
    private static void EnsureSceneAssets(GameData gd)
    {
        gd.ragdollPlayer ??= FighterTemplate.Create();
        gd.dashPar ??= FighterEffects.Dash();
        gd.dizzyPar ??= FighterEffects.Dizzy();
        gd.hitPar ??= FighterEffects.Hit();
        gd.criticalPar ??= FighterEffects.Critical();
        gd.lightning ??= LightningStrike.Create();
    }

    /// <summary>The match screen: joysticks, buttons and texts (drawn by the screen layer).</summary>
    private static GameCanvas BuildScreen()
    {
        var go = new GameObject("GameCanvas");
        var canvas = go.AddComponent<GameCanvas>();
        canvas.mainCanvas = new GameObject("mainCanvas", go.transform);
        canvas.exitCanvas = new GameObject("exitCanvas", go.transform);
        canvas.exitCanvas.SetActive(false);
        canvas.deathCanvas = new GameObject("deathCanvas", go.transform);
        canvas.deathCanvas.SetActive(false);
        MatchScreens.Install(canvas, EndCanvas.AddTo(canvas));
        OfferScreens.Install(EndCanvas.AddTo(canvas));
        go.AddComponent<ControlHints>();
        return canvas;
    }
}

/// <summary>Puts the command line's mode and level on the profile when the match scene starts.</summary>
public sealed class StageOptions : Behaviour
{
    public GameOptions? options;

    protected override void Awake()
    {
        // the same first match, once the profile's start-up has read the save
        var gd = GameData.gameData;
        if (gd != null && options != null) Put(gd, options);
    }

    /// <summary>
    /// The command line chooses the run's first match only: the matches after it (next, retry, a mode
    /// picked in the menu) follow the profile, which the results screen has moved on meanwhile.
    /// </summary>
    public static void Apply(GameData gd, GameOptions options)
    {
        if (options == null || gd == null) return;
        var used = Engine.Current.GetOrAddSystem(() => new CommandLineUsed());
        if (used.done) return;
        used.done = true;
        Put(gd, options);
    }

    private sealed class CommandLineUsed
    {
        public bool done;
    }

    private static void Put(GameData gd, GameOptions options)
    {
        if (options.Mode != int.MinValue && gd.startupCount == 0)
        {
            // a match chosen on the command line counts as chosen in the menu
            gd.startupCount = 1;
        }
        if (options.Mode != int.MinValue) gd.selectedMode = options.Mode;
        if (options.Level >= 0) gd.selectedLevel = options.Level;
        if (options.Arena is { } a)
        {
            gd.currentStage = a[0];
            gd.stageType1 = a[1];
            gd.stageType2 = a[2];
            gd.stagePropNo = a.Length > 3 ? 1 : 0;
            if (a.Length > 3) gd.stageType3 = a[3];
        }
    }
}

/// <summary>The desktop's buttons: jump, the two weapon slots, the exit dialog and the opening demo's battle-now.</summary>
public sealed class StageControls : Behaviour
{
    protected override void Update()
    {
        var ms = MainScript.mainScript;
        var c = ms?.gameCanvas;
        if (c == null) return;
        if (DesktopControls.JumpPressed) c.jumpBtn.Click();
        if (DesktopControls.Slot1Pressed) c.weapon1Btn.Click();
        if (DesktopControls.Slot2Pressed) c.weapon2Btn.Click();
        if (DesktopControls.ExitPressed) c.exitBtn.Click();
        // Enter (or the pad's Y) takes the opening demo's "BATTLE NOW" once it shows, unless the exit dialog has the keys
        if (c.battleNowBtn.active && !(c.exitCanvas != null && c.exitCanvas.activeSelf) && BattleNowPressed) c.battleNowBtn.Click();
    }

    public static bool BattleNowPressed =>
        Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetPadButtonDown(PadButton.Y);
}
