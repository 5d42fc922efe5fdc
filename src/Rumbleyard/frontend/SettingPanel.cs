using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>The game's addresses and the support contact (settings of the build).</summary>
public static class GameLinks
{
    public const string PackageId = "com.nimbo.rumbleyard";
    public const string StorePage = "market://details?id=" + PackageId;
    public const string IosStorePage = "https://apps.apple.com/app/rumbleyard/id0000000000";
    public const string SocialAccount = "rumbleyardgame";
    public const string SocialPage = "rumbleyardgame";
    public const string PrivacyPolicy = "https://rumbleyard.example/privacy";
    public const string SupportEmail = "SUPPORT@RUMBLEYARD.EXAMPLE";

    // the desktop opens the social accounts' web pages: their apps' own link schemes are not opened here
    public const string SocialPhotoPage = "https://www.instagram.com/" + SocialAccount;
    public const string SocialFriendsPage = "https://www.facebook.com/" + SocialPage;
}

/// <summary>
/// The settings of the main menu: sound and music, the graphics, camera and joystick pages, the desktop's
/// display and controls pages, the rating request, a contact notice and the game's links.
/// </summary>
public sealed class SettingPanel : Behaviour
{
    public const string ContactNotice = "CONTACT US / REPORT YOUR ISSUES TO : ";

    public GameData? gameData;
    public Button? igBtn, fbBtn, audioBtn, musicBtn, feedbackBtn, policyBtn, rateGameBtn, graphicBtn, joystickBtn, cameraBtn;
    public Text titleTxt = null!; // wired by the builder that makes it
    public GameObject cameraPanel = null!, graphicPanel = null!, joystickPanel = null!; // wired by Build
    /// <summary>The desktop's pages: window and frame rate, keys and pad.</summary>
    public Button? displayBtn, controlsBtn;
    public GameObject displayPanel = null!, controlsPanel = null!; // wired by Build

    private bool setUp;

    protected override void OnEnable()
    {
        gameData ??= GameData.gameData;
        if (!setUp)
        {
            setUp = true;
            igBtn?.onClick.AddListener(() => Open(GameLinks.SocialPhotoPage));
            fbBtn?.onClick.AddListener(() => Open(GameLinks.SocialFriendsPage));
            audioBtn?.onClick.AddListener(ToggleSound);
            musicBtn?.onClick.AddListener(ToggleMusic);
            feedbackBtn?.onClick.AddListener(() => gameData?.NotiNormal(ContactNotice + GameLinks.SupportEmail));
            policyBtn?.onClick.AddListener(() => Open(GameLinks.PrivacyPolicy));
            rateGameBtn?.onClick.AddListener(() => MainMenuCanvas.mmc?.FeedbackPanel());
            graphicBtn?.onClick.AddListener(() => Show(graphicPanel));
            joystickBtn?.onClick.AddListener(() => Show(joystickPanel));
            cameraBtn?.onClick.AddListener(() => Show(cameraPanel));
            displayBtn?.onClick.AddListener(() => Show(displayPanel));
            controlsBtn?.onClick.AddListener(() => Show(controlsPanel));
        }
        if (gameData != null && gameData.feedbackSent > 10 && rateGameBtn != null) rateGameBtn.interactable = false;
        RefreshSwitches();
    }

    private static void Show(GameObject panel) { if (panel != null) panel.SetActive(true); }

    private void Open(string url) => gameData?.device?.OpenUrl(url);

    /// <summary>Shows the switches as the profile has them; no sound also means no music.</summary>
    public void RefreshSwitches()
    {
        var gd = gameData;
        if (gd == null) return;
        if (gd.audioMute == 1)
        {
            OffMark(audioBtn, true);
            OffMark(musicBtn, true);
            if (musicBtn != null) musicBtn.interactable = false;
            gd.musicMute = 1;
        }
        else
        {
            OffMark(audioBtn, false);
            if (musicBtn != null) musicBtn.interactable = true;
        }
        OffMark(musicBtn, gd.musicMute == 1);
        gd.UpdateAudio();
    }

    // the switch's second child is its off mark; an off switch also turns grey with light words so it reads as off
    private static void OffMark(Button? b, bool off)
    {
        if (b == null || b.transform.childCount <= 1) return;
        b.transform.GetChild(1).gameObject.SetActive(off);
        if (b.image != null) b.image.color = off ? MenuUi.Slate : MenuUi.Green;
        var caption = MenuUi.CaptionOf(b);
        if (caption != null) caption.color = off ? MenuUi.Cream : MenuUi.Ink;
        var icon = b.transform.GetChild(0).GetComponent<Image>();
        if (icon != null) icon.color = off ? MenuUi.Muted : MenuUi.Ink;
    }

    public void ToggleSound()
    {
        if (gameData == null) return;
        int v = gameData.audioMute == 0 ? 1 : 0;
        gameData.audioMute = v;
        gameData.musicMute = v;
        RefreshSwitches();
    }

    public void ToggleMusic()
    {
        if (gameData == null) return;
        gameData.musicMute = gameData.musicMute == 0 ? 1 : 0;
        RefreshSwitches();
    }

    /// <summary>Builds the settings card with its pages and returns it (hidden).</summary>
    public static SettingPanel Build(Transform canvas, MenuKeys keys)
    {
        var card = MenuUi.Dialog(canvas, "SettingPanel", new Vector2(1400, 760), "SETTINGS", out var title);
        var backdrop = MenuUi.Holder(card);
        MenuUi.CloseCorner(card.transform, backdrop);
        var p = backdrop.AddComponent<SettingPanel>();
        p.titleTxt = title;
        var c = card.transform;
        // a plain grid of three columns, so the arrows walk every row and column in turn
        Vector2 At(int column, int row) => new(-420 + 420 * column, 170 - 140 * row);
        p.audioBtn = Switch(c, "AudioBtn", "SOUND", MenuIcons.Speaker, At(0, 0));
        p.musicBtn = Switch(c, "MusicBtn", "MUSIC", MenuIcons.Note, At(1, 0));
        p.displayBtn = Row(c, "DisplayBtn", "DISPLAY", At(2, 0));
        p.graphicBtn = Row(c, "GraphicBtn", "GRAPHICS", At(0, 1));
        p.cameraBtn = Row(c, "CameraBtn", "CAMERA", At(1, 1));
        p.joystickBtn = Row(c, "JoystickBtn", "JOYSTICK", At(2, 1));
        p.controlsBtn = Row(c, "ControlsBtn", "CONTROLS", At(0, 2));
        p.feedbackBtn = Row(c, "FeedbackBtn", "CONTACT US", At(1, 2));
        p.policyBtn = Row(c, "PolicyBtn", "PRIVACY", At(2, 2));
        p.rateGameBtn = Row(c, "RateGameBtn", "RATE GAME", At(0, 3), MenuUi.Gold, MenuUi.Ink);
        p.igBtn = Row(c, "IgBtn", "INSTAGRAM", At(1, 3));
        p.fbBtn = Row(c, "FbBtn", "FACEBOOK", At(2, 3));
        keys.AddLayer(backdrop, null, p.audioBtn.gameObject);

        // each page is a key layer of its own that opens on its first control
        GameObject Page(Behaviour page, Behaviour first)
        {
            keys.AddLayer(page.gameObject, null, first.gameObject);
            return page.gameObject;
        }
        var graphic = GraphicPanel.Build(canvas);
        p.graphicPanel = Page(graphic, graphic.slider1);
        var camera = CameraPanel.Build(canvas);
        p.cameraPanel = Page(camera, camera.slider1);
        var joystick = JoystickPanel.Build(canvas);
        p.joystickPanel = Page(joystick, joystick.btn1);
        var display = DisplayPanel.Build(canvas);
        p.displayPanel = Page(display, display.fullScreenBtn);
        var controls = ControlsPanel.Build(canvas, keys);
        p.controlsPanel = controls.gameObject;
        keys.AddLayer(p.controlsPanel, controls.Back, null);
        return p;
    }

    private static Button Row(Transform card, string name, string caption, Vector2 at, Color? color = null, Color? text = null)
        => MenuUi.Button(card, name, caption, new Vector2(0.5f, 0.5f), new Vector2(380, 100), at, color ?? MenuUi.Slate, 40, text ?? MenuUi.Cream);

    // a switch: its picture first, then the off mark (a red slash over the picture only), then its caption beside
    // the picture, so the words stay clear whether the switch is on or off
    private static Button Switch(Transform card, string name, string caption, Sprite picture, Vector2 at)
    {
        var b = MenuUi.Button(card, name, caption, new Vector2(0.5f, 0.5f), new Vector2(380, 100), at, MenuUi.Green, 44, MenuUi.Ink);
        var icon = MenuUi.Icon(b.transform, "Icon", picture, 66, new Vector2(-125, 0), MenuUi.Ink);
        icon.transform.SetAsFirstSibling();
        var off = UIObjects.Create("Off", b.transform);
        off.Centre(new Vector2(0.5f, 0.5f), new Vector2(84, 84), new Vector2(-125, 0));
        MenuUi.Icon(off.transform, "Gap", MenuIcons.Slash(16), 84, Vector2.Zero, MenuUi.Slate);
        MenuUi.Icon(off.transform, "Slash", MenuIcons.Slash(8), 84, Vector2.Zero, MenuUi.Red);
        off.transform.SetSiblingIndex(1);
        off.gameObject.SetActive(false);
        var words = MenuUi.CaptionText(b).rectTransform;
        words.offsetMin = new Vector2(70, words.offsetMin.Y);
        return b;
    }
}
