using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>
/// The controls page: every action with its key, pad button and mouse use. Pressing an action's key
/// button waits for the next key and makes it that action's key (Esc leaves it as it was); the keys
/// are kept with the profile's settings.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public const string PressAKey = "PRESS A KEY";

    /// <summary>What the pad and the mouse do for each action, in the order of <see cref="KeyBindings.Actions"/>.</summary>
    private static readonly string[] Names = ["MOVE UP", "MOVE DOWN", "MOVE LEFT", "MOVE RIGHT", "ATTACK UP", "ATTACK DOWN", "ATTACK LEFT", "ATTACK RIGHT", "JUMP", "MELEE WEAPON", "RANGED WEAPON"];
    private static readonly string[] Pad = ["LEFT STICK", "LEFT STICK", "LEFT STICK", "LEFT STICK", "RIGHT STICK", "RIGHT STICK", "RIGHT STICK", "RIGHT STICK", "A", "LB", "RB"];
    private static readonly string[] Mouse = ["", "", "", "", "HOLD LEFT BUTTON", "HOLD LEFT BUTTON", "HOLD LEFT BUTTON", "HOLD LEFT BUTTON", "", "", ""];

    public GameData? gameData;
    public Button[] keyBtns = new Button[Names.Length];
    public Button resetBtn = null!; // wired by Build
    public MenuKeys? keys;

    /// <summary>The action waiting for its new key, or -1.</summary>
    public int listening { get; private set; } = -1;

    protected override void OnEnable()
    {
        gameData = GameData.gameData;
        Show();
    }

    protected override void OnDisable() => StopListening();

    public void Listen(int action)
    {
        listening = action;
        MenuUi.CaptionText(keyBtns[action]).text = PressAKey;
        if (keys != null) keys.held = true;
        EventSystem.current.navigation = false;
    }

    private void StopListening()
    {
        if (listening < 0) return;
        listening = -1;
        if (keys != null) keys.held = false;
        EventSystem.current.navigation = true;
        Show();
    }

    protected override void Update()
    {
        if (listening < 0) return;
        if (Input.GetKeyDown(KeyCode.Escape)) { StopListening(); return; }
        foreach (var k in AllKeys)
        {
            if (!Input.GetKeyDown(k) || KeyBindings.Reserved(k)) continue;
            KeyBindings.Current.Rebind(listening, k);
            Keep();
            StopListening();
            return;
        }
    }

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    public void ResetKeys()
    {
        KeyBindings.Current.Reset();
        Keep();
        Show();
    }

    private void Keep()
    {
        if (gameData != null) gameData.keyBindings = KeyBindings.Current.Save();
    }

    private void Show()
    {
        var b = KeyBindings.Current;
        for (int i = 0; i < keyBtns.Length; i++)
            if (keyBtns[i] != null && i != listening) MenuUi.CaptionText(keyBtns[i]).text = KeyBindings.KeyName(b[i]);
    }

    /// <summary>Esc while waiting for a key keeps the old key; otherwise it closes the page.</summary>
    public void Back()
    {
        if (listening >= 0) StopListening();
        else gameObject.SetActive(false);
    }

    /// <summary>Size of the page's words: as large as the other settings pages' captions, so they read at 1280x720.</summary>
    public const int TextSize = 40;

    public static ControlsPanel Build(Transform canvas, MenuKeys keys)
    {
        var card = SettingRow.Page(canvas, "ControlsPanel", "CONTROLS", new Vector2(1800, 1040));
        var p = MenuUi.Holder(card).AddComponent<ControlsPanel>();
        p.keys = keys;
        var c = card.transform;
        // the columns: action, key button, pad, mouse, each wide enough for its longest words
        const float nameX = -590, keyX = -190, padX = 180, mouseX = 575;
        Header(c, "KEYBOARD", keyX, 320);
        Header(c, "PAD", padX, 320);
        Header(c, "MOUSE", mouseX, 440);
        const float top = 318, step = 58;
        for (int i = 0; i < Names.Length; i++)
        {
            float y = top - i * step;
            Cell(c, "Name" + i, Names[i], nameX, y, 400, TextSize, MenuUi.Cream, TextAnchor.MiddleLeft);
            int action = i;
            var key = MenuUi.Button(c, "Key" + i, "", new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(keyX, y), MenuUi.Slate, TextSize - 4, MenuUi.Cream);
            key.onClick.AddListener(() => p.Listen(action));
            p.keyBtns[i] = key;
            Cell(c, "Pad" + i, Pad[i], padX, y, 320, TextSize, MenuUi.Muted, TextAnchor.MiddleCenter);
            Cell(c, "Mouse" + i, Mouse[i], mouseX, y, 440, TextSize, MenuUi.Muted, TextAnchor.MiddleCenter);
        }
        // what always works besides the chosen keys
        float extra = top - Names.Length * step - 14;
        Cell(c, "Also", "ALSO: ARROWS MOVE, 1 AND 2 PICK THE WEAPONS, ESC OR START LEAVES A MATCH,", 0, extra, 1700, TextSize - 6, MenuUi.Muted, TextAnchor.MiddleCenter);
        Cell(c, "Also2", "HOLD THE RIGHT MOUSE BUTTON OR PRESS THE RIGHT STICK TO TURN THE CAMERA", 0, extra - 44, 1700, TextSize - 6, MenuUi.Muted, TextAnchor.MiddleCenter);
        p.resetBtn = MenuUi.Button(c, "ResetBtn", "RESET KEYS", new Vector2(0.5f, 0), new Vector2(340, 74), new Vector2(0, 60), MenuUi.Gold, TextSize, MenuUi.Ink);
        p.resetBtn.onClick.AddListener(p.ResetKeys);
        return p;
    }

    private static void Header(Transform card, string text, float x, float width)
        => Cell(card, "Head" + text, text, x, 380, width, TextSize, MenuUi.Gold, TextAnchor.MiddleCenter);

    private static void Cell(Transform card, string name, string text, float x, float y, float width, int size, Color color, TextAnchor align)
    {
        var t = MenuUi.Label(card, name, text, size, align, color);
        t.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(width, 50), new Vector2(x, y));
    }
}
