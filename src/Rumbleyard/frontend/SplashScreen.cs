using System.Collections;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>
/// The boot screen: a loading bar that fills in spurts, a loading text that counts its dots, and, once
/// the bar is full, the way on. A returning player goes straight to the main menu; a new player is
/// asked to tap and the tap starts the opening demo (the practice match before the menu).
/// </summary>
public sealed class SplashScreen : Behaviour
{
    public const string Loading = "LOADING";
    public const string TapToContinue = "( TAP SCREEN TO CONTINUE )";

    /// <summary>The game's own code that builds and draws the boot screen's first frame (compiled while the window opens).</summary>
    public static readonly Type[] FirstFrame =
        [typeof(GameScenes), typeof(SplashScreen), typeof(TapToStart), typeof(MenuUi), typeof(MenuIcons), typeof(UIRotate), typeof(AppVersionTxt)];

    public GameData? gameData;
    public Slider? loadingSlider;
    public float loadingVal;
    public Text? loadingTxt;
    public bool completed;

    /// <summary>What a full bar does (the boot scene's set-up): by default the main menu is loaded.</summary>
    public Action? onFull;

    private static readonly string[] Dots = [Loading, Loading + ".", Loading + "..", Loading + "..."];
    private readonly WaitForSeconds textStep = new(0.5f);

    /// <summary>
    /// What the bar waits for (the boot scene's set-up reads the profile here): run on the second frame, once
    /// the first one is on the screen, so the window shows the boot screen before the profile is read.
    /// </summary>
    public Action? load;

    private int framesSeen;

    protected override void Start()
    {
        if (load == null) Begin();
    }

    // the bar and the loading text start once the profile is there
    private void Begin()
    {
        gameData = GameData.gameData;
        StartRoutine(Pace());
        StartRoutine(LoadingText());
    }

    // the bar fills in spurts with pauses between them
    private IEnumerator Pace()
    {
        while (!Full)
        {
            loadingVal = Rng.Float(5f, 15f);
            yield return new WaitForSeconds(Rng.Float(0.1f, 0.5f));
            loadingVal = 0f;
            yield return new WaitForSeconds(Rng.Float(0.1f, 0.5f));
        }
    }

    private bool Full => loadingSlider != null && loadingSlider.value >= loadingSlider.maxValue;

    protected override void Update()
    {
        if (load != null)
        {
            if (framesSeen++ == 0) return;
            var work = load;
            load = null;
            work();
            Begin();
        }
        if (completed || loadingSlider == null) return;
        if (loadingSlider.value == 100f)
        {
            completed = true;
            if (onFull != null) onFull();
            else Engine.Current.Scenes.LoadScene(GameScenes.Menu);
            return;
        }
        loadingSlider.value = Math.Min(100f, loadingSlider.value + loadingVal * Time.deltaTime * 15f);
    }

    private IEnumerator LoadingText()
    {
        while (true)
        {
            for (int i = 0; i < Dots.Length; i++)
            {
                if (i == 0 && Full) goto done;
                if (loadingTxt != null) loadingTxt.text = Dots[i];
                yield return textStep;
            }
        }
        done:
        if (gameData != null && gameData.hasPlayed == 0 && loadingTxt != null) loadingTxt.text = TapToContinue;
    }

    /// <summary>Builds the boot screen: title, loading bar and text, and the tap that starts the opening demo for a new player.</summary>
    public static SplashScreen Build()
    {
        var canvas = Canvas.Create("SplashCanvas");
        var back = MenuUi.Box(canvas.transform, "Background", MenuUi.Night, 0);
        back.rectTransform.Stretch();
        var glow = MenuUi.Icon(back.transform, "Glow", MenuIcons.Burst, 900, new Vector2(0, 120), new Color(1f, 0.77f, 0.24f, 0.16f));
        glow.gameObject.AddComponent<UIRotate>().z = 8f;
        var title = MenuUi.Label(back.transform, "Title", "RUMBLEYARD", 160, TextAnchor.MiddleCenter, MenuUi.Gold);
        title.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(1400, 220), new Vector2(0, 120));
        title.shadowDistance = 6;

        var bar = MenuUi.Box(back.transform, "LoadingBar", new Color(0f, 0f, 0f, 0.45f), 18);
        bar.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(900, 44), new Vector2(0, -150));
        var fillArea = UIObjects.Create("Fill Area", bar.transform).Stretch(6);
        var fill = MenuUi.Box(fillArea.transform, "Fill", MenuUi.Gold, 14);
        fill.rectTransform.anchorMin = Vector2.Zero;
        fill.rectTransform.anchorMax = new Vector2(0, 1);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.fillRect = fill.rectTransform;
        slider.interactable = false;
        slider.transition = Transition.None;

        var text = MenuUi.Label(back.transform, "LoadingText", Loading, 44, TextAnchor.MiddleCenter, MenuUi.Cream);
        text.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(1200, 70), new Vector2(0, -235));
        var version = MenuUi.Label(back.transform, "Version", "", 30, TextAnchor.LowerRight, MenuUi.Muted);
        version.rectTransform.Centre(new Vector2(1, 0), new Vector2(500, 50), new Vector2(-290, 40));
        version.gameObject.AddComponent<AppVersionTxt>();

        var splash = canvas.gameObject.AddComponent<SplashScreen>();
        splash.loadingSlider = slider;
        splash.loadingTxt = text;
        var tap = canvas.gameObject.AddComponent<TapToStart>();
        tap.splash = splash;
        splash.onFull = tap.BarFull;
        return splash;
    }
}

/// <summary>
/// The boot screen's way on: a returning player goes to the main menu when the bar is full; a new
/// player's first tap, click, key or pad button starts the opening demo.
/// </summary>
public sealed class TapToStart : Behaviour
{
    public SplashScreen? splash;
    public bool waiting;

    public void BarFull()
    {
        var gd = GameData.gameData;
        if (gd == null || gd.hasPlayed != 0) Engine.Current.Scenes.LoadScene(GameScenes.Menu);
        else waiting = true;
    }

    protected override void Update()
    {
        if (!waiting || splash == null || !splash.completed) return;
        if (!MenuKeys.AnyPress()) return;
        waiting = false;
        StartOpeningDemo();
    }

    /// <summary>The opening demo: the practice match played before the main menu has opened in this run.</summary>
    public static void StartOpeningDemo()
    {
        var gd = GameData.gameData;
        if (gd != null)
        {
            gd.tempMode = MatchMode.Levels;
            gd.selectedMode = MatchMode.Practice;
        }
        Engine.Current.Scenes.LoadScene(StageScene.Name);
    }
}
