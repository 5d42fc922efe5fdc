using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    public const string First = "Boot";
    public const string Menu = "MainMenu";

    public static void Register(Engine engine, GameOptions options)
    {
        engine.Scenes.Register(First, BuildBoot);
        engine.Scenes.Register(Menu, BuildMenu);
        engine.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        engine.Scenes.Register(AdPreview.SceneName, AdPreview.Build);
        engine.Scenes.Register(StageScene.Name, () => StageScene.Build(options));
    }

    // The first scene sets up the profile and goes on to the menu.
    private static void BuildBoot()
    {
        ProfileInstaller.Ensure();
        new GameObject("Boot").AddComponent<BootToMenu>();
    }

    // Until the main menu screen exists, the menu scene is the title card; entering it still does
    // what every menu entry does to the profile, so a run's progress is saved.
    private static void BuildMenu()
    {
        ProfileInstaller.Ensure();
        TitleCard.Build();
        new GameObject("MenuEntry").AddComponent<MenuEntry>();
    }
}

/// <summary>Loads the menu as soon as the first scene is up.</summary>
public sealed class BootToMenu : Behaviour
{
    protected override void Start() => Engine.Current.Scenes.LoadScene(GameScenes.Menu);
}

/// <summary>What opening the main menu does to the profile: counts the opening, refreshes the item texts, rolls the day over and saves.</summary>
public sealed class MenuEntry : Behaviour
{
    protected override void Start()
    {
        var gd = GameData.gameData;
        if (gd == null) return;
        gd.startupCount++;
        string savedVersion = gd.gameVersion;   // the version the profile was last saved by; the refresh below moves it on
        gd.UpdateGameData();
        // back from practice: the mode played before it
        if (gd.selectedMode == 0) gd.selectedMode = gd.tempMode >= 2 ? gd.tempMode : 1;
        // a new player, or a new version of the game, draws fresh daily tasks
        if (gd.hasPlayed != 1 || savedVersion != Application.version) gd.UpdateTasks("reset");
        StartRoutine(EntryCheck(gd));
        gd.CheckDailyDealNoti();
        gd.SaveGame();
    }

    // a new calendar day since the last opening rolls the daily reward, tasks and deals over
    private static System.Collections.IEnumerator EntryCheck(GameData gd)
    {
        yield return new WaitForSeconds(0.1f);
        gd.DayRollover();
    }
}

/// <summary>Shows the game's title and version on a full-screen card.</summary>
public static class TitleCard
{
    public static void Build()
    {
        var canvas = Canvas.Create("TitleCard");
        var back = UIFactory.Panel(canvas.transform, "Background", new Color(0.09f, 0.11f, 0.16f), radius: 0);
        back.rectTransform.Stretch();
        var title = UIFactory.Label(back.transform, "Title", "RUMBLEYARD", 150, TextAnchor.MiddleCenter, new Color(1f, 0.77f, 0.24f));
        title.rectTransform.Stretch();
        title.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, 60);
        var version = UIFactory.Label(back.transform, "Version", "VERSION " + Application.version, 44);
        version.rectTransform.Stretch();
        version.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, -70);
        var play = UIFactory.Button(back.transform, "Play", "PLAY", new System.Numerics.Vector2(360, 110), fontSize: 56);
        play.rectTransform().anchoredPosition = new System.Numerics.Vector2(0, -260);
        play.onClick.AddListener(Play);
        canvas.gameObject.AddComponent<TitleCardKeys>();
    }

    /// <summary>Starts a match in the profile's selected mode.</summary>
    public static void Play() => Engine.Current.Scenes.LoadScene(StageScene.Name);
}

/// <summary>Enter, Space or a game pad's A button on the title card starts a match.</summary>
public sealed class TitleCardKeys : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space) || DesktopControls.JumpPressed)
            TitleCard.Play();
    }
}
