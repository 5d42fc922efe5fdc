using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

public sealed partial class MainMenuCanvas
{
    private static readonly Vector2 Left = new(0, 0.5f), Right = new(1, 0.5f), TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0);

    /// <summary>Builds the main menu screen: the name and currencies along the top, the store and rewards on the left, play and the rest on the right.</summary>
    public static MainMenuCanvas Build()
    {
        var canvas = Canvas.Create("MainMenuCanvas");
        canvas.gameObject.tag = Tag;
        var root = canvas.transform;
        var main = UIObjects.Create("MainPanel", root).Stretch();

        // the top: the name field and the currencies
        var nameCard = MenuUi.Box(main.transform, "NameCard", MenuUi.Card, 24);
        nameCard.rectTransform.Centre(TopLeft, new Vector2(560, 136), new Vector2(340, -110));
        var nameCaption = MenuUi.Label(nameCard.transform, "NameCaption", "NAME", 26, TextAnchor.UpperLeft, MenuUi.Muted);
        nameCaption.rectTransform.Centre(TopLeft, new Vector2(300, 30), new Vector2(170, -20));
        var field = UIFactory.InputField(nameCard.transform, "PlayerName", new Vector2(520, 66), "YOUR NAME", 38);
        field.rectTransform().Centre(new Vector2(0.5f, 0), new Vector2(520, 66), new Vector2(0, 48));
        field.characterLimit = 16;
        field.colors = MenuUi.Tints;

        var gold = Currency(main.transform, "GoldValue", MenuIcons.Coin, MenuUi.Gold, new Vector2(-430, -80));
        gold.goldCount = true;
        var gems = Currency(main.transform, "GemValue", MenuIcons.Gem, MenuUi.Teal, new Vector2(-160, -80));
        gems.gemCount = true;

        // the left: store tabs, rewards, tasks and the shop, locked until they open
        var skin = Locked(main.transform, "SkinBtn", "OUTFITS", 0);
        var w1 = Locked(main.transform, "Weapon1Btn", "MELEE", 1);
        var w2 = Locked(main.transform, "Weapon2Btn", "RANGED", 2);
        var reward = Locked(main.transform, "RewardBtn", "REWARDS", 3);
        var task = Locked(main.transform, "TaskBtn", "TASKS", 4);
        var shop = Locked(main.transform, "ShopBtn", "SHOP", 5);
        shop.gameObject.AddComponent<OpenShopButton>().enabled = false; // the shortcut opens the shop once there is one

        // the right: play, the mode, practice, settings and quit
        var burst = MenuUi.Icon(main.transform, "PlayGlow", MenuIcons.Burst, 620, Vector2.Zero, new Color(1f, 0.8f, 0.3f, 0.35f));
        burst.rectTransform.Centre(Right, new Vector2(620, 620), new Vector2(-270, 270));
        var spin = burst.gameObject.AddComponent<UIRotate>();
        spin.z = 14f;
        var play = MenuUi.Button(main.transform, "StartBtn", "PLAY", Right, new Vector2(420, 150), new Vector2(-270, 270), MenuUi.Gold, 80);
        var modeCaption = MenuUi.Label(main.transform, "ModeTxt", "", 34, TextAnchor.MiddleCenter, MenuUi.Gold);
        modeCaption.rectTransform.Centre(Right, new Vector2(420, 50), new Vector2(-270, 168));
        var mode = RightButton(main.transform, "ModeBtn", "MODE", 70);
        var practice = RightButton(main.transform, "PracticeBtn", "PRACTICE", -50);
        var settings = RightButton(main.transform, "SettingBtn", "SETTINGS", -170);
        MenuUi.Icon(settings.transform, "Gear", MenuIcons.Gear, 54, new Vector2(-150, 0), MenuUi.Cream);
        var quit = MenuUi.Button(main.transform, "QuitBtn", "QUIT", Right, new Vector2(420, 96), new Vector2(-270, -330), MenuUi.Red, 44, MenuUi.Cream);

        var version = MenuUi.Label(main.transform, "Version", "", 28, TextAnchor.LowerLeft, MenuUi.Muted);
        version.rectTransform.Centre(BottomLeft, new Vector2(600, 44), new Vector2(360, 40));
        version.gameObject.AddComponent<AppVersionTxt>();


        var menu = canvas.gameObject.AddComponent<MainMenuCanvas>();
        menu._mainPanel = main.gameObject;
        menu.playerName = field;
        menu.skinBtn = skin;
        menu.weapon1Btn = w1;
        menu.weapon2Btn = w2;
        menu.rewardBtn = reward;
        menu.taskBtn = task;
        menu.shopBtn = shop;
        menu.startBtn = play;
        menu.modeBtn = mode;
        menu.practiceBtn = practice;
        menu.settingBtn = settings;
        menu.quitBtn = quit;
        menu.modeTxt = modeCaption;

        var keys = canvas.gameObject.AddComponent<MenuKeys>();
        menu.keys = keys;
        keys.AddLayer(main.gameObject, menu.AskQuit, play.gameObject);

        var modes = Frontend.ModePanel.Build(root);
        menu.modePanel = modes.gameObject;
        keys.AddLayer(modes.gameObject, modes.Back, modes.btn[0].gameObject);

        var settingsPanel = Frontend.SettingPanel.Build(root, keys);
        menu.settingPanel = settingsPanel.gameObject;
        var feedback = Frontend.FeedbackPanel.Build(root);
        menu.feedbackPanel = feedback.gameObject;
        keys.AddLayer(feedback.gameObject, null, feedback.star5.gameObject);
        Economy.EconomyMenu.Install(menu, root, keys);
        return menu;
    }

    /// <summary>Adds the dialogs above everything else: they are the top layers for the keys.</summary>
    public void FinishLayers()
    {
        // the shop opens over a store or its upgrade panel when gold or gems run short: it takes the keys and clicks there
        var shop = GetComponentInChildren<Economy.ShopPanel>(true);
        if (shop != null) keys.Raise(shop.gameObject);
        confirm = ConfirmDialog.Build(transform);
        keys.AddLayer(confirm.gameObject, confirm.No, confirm.noBtn.gameObject);
        AddNoticeLayer();
        // every button of the menu clicks
        foreach (var b in GetComponentsInChildren<Button>(true))
            if (b.GetComponent<ButtonClicker>() == null) b.gameObject.AddComponent<ButtonClicker>();
    }

    private bool noticeLayer;

    // the profile's notice is the top layer; a menu opened straight from the command line meets its profile
    // only once the profile has woken, so the menu's start adds it then
    internal void AddNoticeLayer()
    {
        var notice = GameData.gameData?.msgPanel;
        if (noticeLayer || notice == null) return;
        noticeLayer = true;
        keys.AddLayer(notice.gameObject, null, notice.closeBtn.gameObject);
    }

    private static Button RightButton(Transform parent, string name, string caption, float y)
        => MenuUi.Button(parent, name, caption, Right, new Vector2(420, 100), new Vector2(-270, y), MenuUi.Card, 44, MenuUi.Cream);

    // a panel that is not in the game yet: dimmed, with a lock, and a notice when pressed
    private static Button Locked(Transform parent, string name, string caption, int row)
    {
        var b = MenuUi.Button(parent, name, caption, Left, new Vector2(380, 96), new Vector2(250, 236 - row * 112), MenuUi.Slate, 40, MenuUi.Muted);
        var text = MenuUi.CaptionText(b);
        text.rectTransform.offsetMin = new Vector2(70, 8);
        MenuUi.Icon(b.transform, "Lock", MenuIcons.Lock, 50, new Vector2(-140, 0), MenuUi.Muted);
        return b;
    }

    private static GemValue Currency(Transform parent, string name, Sprite icon, Color tint, Vector2 position)
    {
        var pill = MenuUi.Box(parent, name, MenuUi.Card, 30);
        pill.rectTransform.Centre(TopRight, new Vector2(240, 76), position);
        MenuUi.Icon(pill.transform, "Icon", icon, 56, new Vector2(-80, 0), tint);
        var txt = MenuUi.Label(pill.transform, "Value", "0", 40, TextAnchor.MiddleRight, MenuUi.Cream);
        txt.rectTransform.Centre(new Vector2(1, 0.5f), new Vector2(150, 60), new Vector2(-96, 0));
        var v = txt.gameObject.AddComponent<GemValue>();
        v.txt = txt;
        return v;
    }
}
