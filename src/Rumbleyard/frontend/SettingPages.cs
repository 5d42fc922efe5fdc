using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>A setting row of a page: its name, a whole-number slider with a step button on each side (for keys and pad), and the value's label.</summary>
public static class SettingRow
{
    public static Slider Build(Transform card, string name, string caption, float y, int max, out Text value)
    {
        var label = MenuUi.Label(card, name + "Caption", caption, 40, TextAnchor.MiddleLeft, MenuUi.Cream);
        label.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(340, 70), new Vector2(-330, y));
        var slider = UIFactory.Slider(card, name, new Vector2(330, 34), 0, max, wholeNumbers: true);
        slider.rectTransform().Centre(new Vector2(0.5f, 0.5f), new Vector2(330, 34), new Vector2(110, y));
        var less = MenuUi.Button(card, name + "Less", "<", new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(-100, y), MenuUi.Slate, 44, MenuUi.Cream);
        var more = MenuUi.Button(card, name + "More", ">", new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(320, y), MenuUi.Slate, 44, MenuUi.Cream);
        less.onClick.AddListener(() => slider.value = Math.Max(slider.minValue, slider.value - 1));
        more.onClick.AddListener(() => slider.value = Math.Min(slider.maxValue, slider.value + 1));
        value = MenuUi.Label(card, name + "Value", "", 40, TextAnchor.MiddleCenter, MenuUi.Gold);
        value.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(180, 70), new Vector2(470, y));
        return slider;
    }

    /// <summary>A page: a card over the settings with a title and a close button.</summary>
    public static Image Page(Transform canvas, string name, string title, Vector2 size)
    {
        var card = MenuUi.Dialog(canvas, name, size, title, out _);
        MenuUi.CloseCorner(card.transform, MenuUi.Holder(card));
        return card;
    }

    public static string Quality(float v) => v switch { 0 => "LOW", 1 => "NORMAL", 2 => "HIGH", _ => "N/A" };

    public static string CameraStep(float v) => v switch { 0 => "-1.0", 1 => "-0.5", 2 => "DEF", 3 => "+0.5", 4 => "+1.0", _ => "N/A" };
}

/// <summary>A page of two whole-number settings: set to the stored values the first time it is shown, each change labelled and stored at once.</summary>
public abstract class TwoSettingPanel : Behaviour
{
    public GameData? gameData;
    // the profile the page sets; the menu opens it only in a game that has one
    protected GameData Profile => gameData ?? GameData.Required;
    public Slider slider1 = null!, slider2 = null!; // wired by Build
    public Text txt1 = null!, txt2 = null!; // made by Build
    private bool setUp;

    protected abstract int Stored(int which);
    protected abstract void Store(int which, int value);
    protected abstract string Label(float value);

    protected override void OnEnable()
    {
        if (setUp) return;
        setUp = true;
        gameData = GameData.gameData;
        if (gameData == null) return;
        slider1.SetValueWithoutNotify(Stored(1));
        slider2.SetValueWithoutNotify(Stored(2));
        slider1.onValueChanged.AddListener(_ => Check1());
        slider2.onValueChanged.AddListener(_ => Check2());
        Check1();
        Check2();
    }

    public void Check1()
    {
        txt1.text = Label(slider1.value);
        Store(1, (int)slider1.value);
    }

    public void Check2()
    {
        txt2.text = Label(slider2.value);
        Store(2, (int)slider2.value);
    }

    protected static T Build<T>(Transform canvas, string name, string title, string caption1, string caption2, int max) where T : TwoSettingPanel, new()
    {
        var card = SettingRow.Page(canvas, name, title, new Vector2(1300, 520));
        var p = MenuUi.Holder(card).AddComponent<T>();
        p.slider1 = SettingRow.Build(card.transform, name + "1", caption1, 40, max, out p.txt1);
        p.slider2 = SettingRow.Build(card.transform, name + "2", caption2, -110, max, out p.txt2);
        return p;
    }
}

/// <summary>Graphics quality (0..2) and physics precision (0..2), applied at once.</summary>
public sealed class GraphicPanel : TwoSettingPanel
{
    protected override int Stored(int which) => which == 1 ? Profile.graphicSetting1 : Profile.graphicSetting2;

    protected override void Store(int which, int value)
    {
        if (which == 1) Profile.graphicSetting1 = value;
        else Profile.graphicSetting2 = value;
        Profile.UpdateGraphics();
    }

    protected override string Label(float value) => SettingRow.Quality(value);

    public static GraphicPanel Build(Transform canvas) => Build<GraphicPanel>(canvas, "GraphicPanel", "GRAPHICS", "PICTURE", "PHYSICS", 2);
}

/// <summary>The match camera's follow and turn speeds (0..4), read when a match starts.</summary>
public sealed class CameraPanel : TwoSettingPanel
{
    protected override int Stored(int which) => which == 1 ? Profile.cameraSetting1 : Profile.cameraSetting2;

    protected override void Store(int which, int value)
    {
        if (which == 1) Profile.cameraSetting1 = value;
        else Profile.cameraSetting2 = value;
    }

    protected override string Label(float value) => SettingRow.CameraStep(value);

    public static CameraPanel Build(Transform canvas) => Build<CameraPanel>(canvas, "CameraPanel", "CAMERA", "FOLLOW SPEED", "TURN SPEED", 4);
}

/// <summary>How the movement joystick behaves on a touch screen: dynamic, fixed or floating, tried out on a preview.</summary>
public sealed class JoystickPanel : Behaviour
{
    public static readonly Color Chosen = new(1f, 0f, 1f, 1f);

    public GameData? gameData;
    public Button btn1 = null!, btn2 = null!, btn3 = null!; // wired by Build
    public VariableJoystick? vj;
    private bool setUp;

    protected override void OnEnable()
    {
        if (setUp) return;
        setUp = true;
        gameData = GameData.gameData;
        btn1.onClick.AddListener(() => Choose(0));
        btn2.onClick.AddListener(() => Choose(1));
        btn3.onClick.AddListener(() => Choose(2));
        Refresh();
    }

    private void Choose(int setting)
    {
        if (gameData == null) return;
        gameData.joystickSetting = setting;
        Refresh();
    }

    public void Refresh()
    {
        int s = gameData != null ? gameData.joystickSetting : -1;
        if (vj != null && s is >= 0 and <= 2) vj.SetMode(s switch { 0 => JoystickType.Dynamic, 1 => JoystickType.Fixed, _ => JoystickType.Floating });
        btn1.Face().color = s == 0 ? Chosen : Color.white;
        btn2.Face().color = s == 1 ? Chosen : Color.white;
        btn3.Face().color = s == 2 ? Chosen : Color.white;
    }

    public static JoystickPanel Build(Transform canvas)
    {
        var card = SettingRow.Page(canvas, "JoystickPanel", "JOYSTICK", new Vector2(1300, 700));
        var p = MenuUi.Holder(card).AddComponent<JoystickPanel>();
        p.btn1 = Option(card.transform, "Btn1", "DYNAMIC", 120);
        p.btn2 = Option(card.transform, "Btn2", "FIXED", -10);
        p.btn3 = Option(card.transform, "Btn3", "FLOATING", -140);
        var hint = MenuUi.Label(card.transform, "Hint", "TRY IT HERE", 30, TextAnchor.MiddleCenter, MenuUi.Muted);
        hint.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(500, 50), new Vector2(260, 210));
        // the preview: a press anywhere in its area shows where the stick sits and moves its knob
        var area = UIObjects.Create("vj", card.transform);
        area.Centre(new Vector2(0.5f, 0.5f), new Vector2(520, 420), new Vector2(260, -20));
        // where a floating or dynamic stick appears, shown faintly while it rests
        var rest = MenuUi.Icon(area.transform, "rest", Sprites.Ring, 280, Vector2.Zero, new Color(1, 1, 1, 0.25f));
        rest.rectTransform.anchorMin = rest.rectTransform.anchorMax = Vector2.Zero;
        rest.rectTransform.anchoredPosition = new Vector2(260, 210);
        var bg = MenuUi.Icon(area.transform, "background", Sprites.Circle, 260, Vector2.Zero, new Color(1, 1, 1, 0.18f));
        bg.rectTransform.anchorMin = bg.rectTransform.anchorMax = Vector2.Zero;
        // the stick rests on its ring: a fixed one stays there, in the middle of the area, clear of the buttons
        bg.rectTransform.anchoredPosition = new Vector2(260, 210);
        MenuUi.Icon(bg.transform, "ring", Sprites.Ring, 260, Vector2.Zero, new Color(1, 1, 1, 0.5f));
        var knob = MenuUi.Icon(bg.transform, "handle", Sprites.Circle, 120, Vector2.Zero, new Color(1, 1, 1, 0.9f));
        var stick = area.gameObject.AddComponent<VariableJoystick>();
        stick.background = bg.gameObject;
        stick.handle = knob.gameObject;
        stick.RestPosition = new Vector2(260, 210);
        p.vj = stick;
        return p;
    }

    private static Button Option(Transform card, string name, string caption, float y)
        => MenuUi.Button(card, name, caption, new Vector2(0.5f, 0.5f), new Vector2(400, 100), new Vector2(-300, y), Color.white, 42, MenuUi.Ink);
}

/// <summary>The window: full screen or a window, vertical sync and the frame-rate cap, applied at once and kept with the profile.</summary>
public sealed class DisplayPanel : Behaviour
{
    public GameData? gameData;
    // the profile the page sets; the menu opens it only in a game that has one
    private GameData Profile => gameData ?? GameData.Required;
    public Button fullScreenBtn = null!, vSyncBtn = null!; // wired by Build
    public Slider capSlider = null!; // wired by Build
    public Text capTxt = null!; // made by Build

    protected override void OnEnable()
    {
        gameData = GameData.gameData;
        if (gameData == null) return;
        if (capSlider.onValueChanged.listenerCount == 0)
        {
            fullScreenBtn.onClick.AddListener(ToggleFullScreen);
            vSyncBtn.onClick.AddListener(ToggleVSync);
            capSlider.onValueChanged.AddListener(_ => CapChanged());
        }
        capSlider.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(GameData.FrameRateCaps, Profile.frameRateCap)));
        Show();
    }

    public void ToggleFullScreen()
    {
        Profile.fullScreen = Profile.fullScreen == 1 ? 0 : 1;
        Apply();
    }

    public void ToggleVSync()
    {
        Profile.vSyncOff = Profile.vSyncOff == 1 ? 0 : 1;
        Apply();
    }

    private void CapChanged()
    {
        int i = Math.Clamp((int)capSlider.value, 0, GameData.FrameRateCaps.Length - 1);
        Profile.frameRateCap = GameData.FrameRateCaps[i];
        Apply();
    }

    private void Apply()
    {
        Profile.UpdateDisplay();
        Show();
    }

    private void Show()
    {
        MenuUi.CaptionText(fullScreenBtn).text = Profile.fullScreen == 1 ? "FULL SCREEN" : "WINDOW";
        MenuUi.CaptionText(vSyncBtn).text = Profile.vSyncOff != 1 ? "ON" : "OFF";
        int cap = Profile.frameRateCap;
        capTxt.text = cap > 0 ? cap.ToString(CultureInfo.InvariantCulture) : "SCREEN";
    }

    public static DisplayPanel Build(Transform canvas)
    {
        var card = SettingRow.Page(canvas, "DisplayPanel", "DISPLAY", new Vector2(1300, 640));
        var p = MenuUi.Holder(card).AddComponent<DisplayPanel>();
        p.fullScreenBtn = Toggle(card.transform, "FullScreen", "SHOW IN", 110);
        p.vSyncBtn = Toggle(card.transform, "VSync", "VERTICAL SYNC", -20);
        p.capSlider = SettingRow.Build(card.transform, "Cap", "FRAME RATE CAP", -160, GameData.FrameRateCaps.Length - 1, out p.capTxt);
        return p;
    }

    private static Button Toggle(Transform card, string name, string caption, float y)
    {
        var label = MenuUi.Label(card, name + "Caption", caption, 40, TextAnchor.MiddleLeft, MenuUi.Cream);
        label.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(340, 70), new Vector2(-330, y));
        return MenuUi.Button(card, name + "Btn", "", new Vector2(0.5f, 0.5f), new Vector2(420, 96), new Vector2(180, y), MenuUi.Gold, 40, MenuUi.Ink);
    }
}
