using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>What the front end adds to the match scene: the frame-rate watcher, the listener that follows the fight, and practice's list of controls.</summary>
public static class MatchExtras
{
    public static void Build()
    {
        var canvas = Canvas.Create("FrontendMatchCanvas", 50);
        var fps = MenuUi.Label(canvas.transform, "FPSCounter", "", 26, TextAnchor.LowerLeft, new Color(1f, 1f, 1f, 0.55f));
        fps.rectTransform.Centre(Vector2.Zero, new Vector2(240, 40), new Vector2(140, 26));
        fps.gameObject.AddComponent<FPSCounter>();
        // the fighters' edge badges and name labels, and the count-in, keep off the frame rate in the corner and
        // practice's list of controls
        var hud = Engine.Current.FindObjectOfType<Match.Hud.GameCanvas>();
        hud?.edgeKeepClear.Add(fps.rectTransform);

        var listener = new GameObject("SoundListener");
        listener.AddComponent<AudioListener>();
        listener.AddComponent<SoundListener>();
        hud?.edgeKeepClear.Add(PracticeControls.Build(canvas.transform).rectTransform());
    }
}

/// <summary>
/// Watches the frame rate in a match, shown in a corner; red when it falls to 19 or less. During the
/// opening demo a device that keeps being slow (the 31st slow sample, at 29 or less) has its graphics
/// lowered once, for good.
/// </summary>
public sealed class FPSCounter : Behaviour
{
    public static readonly Color Slow = new(1f, 0f, 0f, 1f);

    public float current;
    public Text? txt;
    public int redCount;
    public GameData? gameData;
    public CameraController? camController;
    public Color defColor;
    public float tempTime;

    private int shown = int.MinValue;

    protected override void Awake()
    {
        gameData = GameData.gameData;
        txt = GetComponent<Text>();
        if (txt != null) defColor = txt.color;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        tempTime += dt;
        if (tempTime <= 0.2f) return;
        tempTime = 0;
        ShowCurrent();
        // a hair over, so that a frame of exactly 1/60 s reads 60 and not 59.99...
        current = dt > 0 ? (int)(1f / dt + 1e-3f) : 0;
        Sample(current);
    }

    private void ShowCurrent()
    {
        if (txt == null || (int)current == shown) return;
        shown = (int)current;
        txt.text = Caption(shown);
    }

    // the texts are made once each, so a rate that wobbles allocates nothing
    private static readonly string[] captions = new string[1001];

    public static string Caption(int fps)
    {
        fps = Math.Clamp(fps, 0, captions.Length - 1);
        return captions[fps] ??= fps.ToString(CultureInfo.InvariantCulture) + " FPS";
    }

    /// <summary>One sample of the measured frames per second.</summary>
    public void Sample(float fps)
    {
        if (fps > 29)
        {
            if (txt != null) txt.color = defColor;
            return;
        }
        if (fps <= 19 && txt != null) txt.color = Slow;
        if (gameData == null || gameData.startupCount != 0) return;
        int before = redCount;
        redCount++;
        if (before >= 30 && before <= 98) LowerGraphics();
    }

    private void LowerGraphics()
    {
        redCount = 999;
        var gameData = this.gameData ?? GameData.Required;
        gameData.graphicSetting1 = 0;
        gameData.graphicSetting2 = 0;
        gameData.UpdateGraphics();
        camController ??= Engine.Current.FindObjectOfType<CameraController>();
        camController?.ResetSetting();
    }
}

/// <summary>Practice lists the controls of the device in use (the keys as chosen, or the pad's buttons), switching when the player picks up the other.</summary>
public sealed class PracticeControls : Behaviour
{
    public Text? txt;
    private int shownFor = -1;

    // only practice has it (the mode is settled once the scene has started)
    protected override void Start()
    {
        if (GameData.gameData?.selectedMode != 0) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        int pad = DesktopControls.PadInUse ? 1 : 0;
        if (pad == shownFor || txt == null) return;
        shownFor = pad;
        txt.text = pad == 1 ? PadText : KeysText(KeyBindings.Current);
    }

    public const string PadText = "LEFT STICK  MOVE     RIGHT STICK  ATTACK     A  JUMP     LB / RB  WEAPONS     START  EXIT";

    public static string KeysText(KeyBindings k)
    {
        string N(int i) => KeyBindings.KeyName(k[i]);
        return N(0) + " " + N(2) + " " + N(1) + " " + N(3) + "  MOVE     " + N(4) + " " + N(6) + " " + N(5) + " " + N(7) + " OR MOUSE  ATTACK     "
            + N(8) + "  JUMP     " + N(9) + " / " + N(10) + "  WEAPONS     ESC  EXIT";
    }

    public static PracticeControls Build(Transform canvas)
    {
        var back = MenuUi.Box(canvas, "PracticeControls", new Color(0.07f, 0.08f, 0.12f, 0.72f), 20);
        back.raycastTarget = false;
        back.rectTransform.Centre(new Vector2(0.5f, 1f), new Vector2(1500, 60), new Vector2(0, -280));
        var t = MenuUi.Label(back.transform, "Text", "", 28, TextAnchor.MiddleCenter, new Color(1f, 0.97f, 0.9f));
        t.rectTransform.Stretch(6);
        var p = back.gameObject.AddComponent<PracticeControls>();
        p.txt = t;
        return p;
    }
}
