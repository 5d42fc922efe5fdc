using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Hud;

/// <summary>A bar of the match screen read as a value between a minimum and a maximum (the bonus weapon's time left).</summary>
public sealed class HudBar
{
    public float minValue, maxValue = 1f;
    public float value;
    public bool active;
    public float normalized => maxValue > minValue ? Mathx.Clamp01((value - minValue) / (maxValue - minValue)) : 0f;
}

/// <summary>A joystick of the match screen read as two axes (null reads as centred).</summary>
public sealed class JoystickAxes : IStickAxes
{
    public readonly Joystick? stick;
    public JoystickAxes(Joystick? stick) => this.stick = stick;
    public float Horizontal => stick != null && stick.isActiveAndEnabled ? stick.Horizontal : 0f;
    public float Vertical => stick != null && stick.isActiveAndEnabled ? stick.Vertical : 0f;
}

/// <summary>The look of the match screen: the widgets it is drawn with and how they follow the screen's state.</summary>
public partial class GameCanvas
{
    // ------------------------------------------------------------------ the rest of the screen's references

    /// <summary>The on-screen movement joystick read through <see cref="vj"/>; its kind follows the joystick setting.</summary>
    public VariableJoystick? moveStick;
    /// <summary>The on-screen attack joystick read through <see cref="vj3"/>.</summary>
    public DynamicJoystick? attackStick;
    // the widgets below are made by BuildScreen when the HUD starts, before anything reads them
    /// <summary>The look joystick of the match camera; its first child (the eye) shows while it is held.</summary>
    public DynamicJoystick vj4 = null!;
    /// <summary>The attack joystick's handle and background, and the image that tints it.</summary>
    public GameObject vj3Handler = null!, vj3Bg = null!;
    public Image vj3Image = null!;
    public readonly HudBar bonusWeaponSlider = new();
    public GameObject? endCanvas;
    public GameObject? indicatorCanvas;
    public GameObject winsPanel = null!, killsPanel = null!, tutorialPanel = null!;
    public readonly HudText tutorialTxt = new("tutorialTxt");
    /// <summary>Jump button pictures: on the ground, in the air.</summary>
    public Sprite[] JumpBtnImages = [HudIcons.JumpGround, HudIcons.JumpAir];
    public Image winCountImage = null!, killCountImage = null!;
    public Sprite mode3TeamImage = HudIcons.Team;

    /// <summary>The screen canvas everything is drawn on.</summary>
    public Canvas screenCanvas = null!;
    /// <summary>Controls and panels at the screen's edges that the fighters' edge badges keep clear of.</summary>
    internal readonly List<RectTransform> edgeKeepClear = new();
    /// <summary>The joysticks' resting rings: the edge badges keep clear of them too, while names may pass over them.</summary>
    internal readonly List<RectTransform> badgeKeepClear = new();

    /// <summary>True once the widgets have been made.</summary>
    public bool screenBuilt { get; private set; }

    private readonly List<TextView> textViews = new();
    private readonly List<ButtonView> buttonViews = new();
    private Image? jumpIcon, weapon2Fill, timerBack, ammoPlate;
    private Image bonusFill = null!;
    private GameObject? bonusBar;
    private Text timerText = null!;
    private bool timerWasAnimated;

    // ------------------------------------------------------------------ colours and sizes (canvas units; the canvas is 1080 high)

    private static readonly Color Ink = new(0.07f, 0.08f, 0.12f, 0.72f);
    private static readonly Color Gold = new(1f, 0.77f, 0.24f);
    private static readonly Color Cream = new(1f, 0.97f, 0.9f);
    private static readonly Color Danger = new(0.93f, 0.25f, 0.22f);
    private static readonly Color Good = new(0.3f, 0.82f, 0.4f);
    private static readonly Color StickBase = new(1f, 1f, 1f, 0.22f);
    private static readonly Color StickKnob = new(1f, 1f, 1f, 0.85f);

    /// <summary>Makes every widget of the match screen under this object and ties it to the screen's state.</summary>
    public void BuildScreen()
    {
        if (screenBuilt) return;
        screenBuilt = true;
        gameObject.Rect();
        screenCanvas = GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        screenCanvas.sortingOrder = 10;

        indicatorCanvas ??= new GameObject("indicatorCanvas", transform);
        Layer(indicatorCanvas, 0);
        if (mainCanvas != null) { Layer(mainCanvas, 1); BuildPlay(mainCanvas.transform); }
        endCanvas ??= NewScreen("endCanvas");
        Layer(endCanvas, 2);
        if (exitCanvas != null) { Layer(exitCanvas, 3); BuildExit(exitCanvas); }
        if (deathCanvas != null) { Layer(deathCanvas, 4); BuildDeath(deathCanvas); }
    }

    private GameObject NewScreen(string name)
    {
        var go = new GameObject(name, transform);
        go.SetActive(false);
        return go;
    }

    private void Layer(GameObject screen, int order)
    {
        if (screen.transform.parent != transform) screen.transform.SetParent(transform, false);
        screen.Rect().Stretch();
        screen.transform.SetSiblingIndex(Math.Min(order, transform.childCount - 1));
    }

    // ------------------------------------------------------------------ the in-play screen

    private void BuildPlay(Transform root)
    {
        // level and kills (score of each side in team battle), top left
        winsPanel = Counter(root, "winsPanel", new Vector2(36, -30), HudIcons.Level, winCountTxt, out winCountImage);
        killsPanel = Counter(root, "killsPanel", new Vector2(36, -136), HudIcons.Kills, killCountTxt, out killCountImage);

        // the match timer, top centre
        timerBack = UIFactory.Panel(root, "timerPanel", Ink, 40);
        timerBack.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(230, 104), new Vector2(0, -26));
        timerBack.raycastTarget = false;
        edgeKeepClear.Add(winsPanel.Rect());
        edgeKeepClear.Add(killsPanel.Rect());
        edgeKeepClear.Add(timerBack.rectTransform);
        timerText = Label(timerBack.transform, timerTxt, 76, TextAnchor.MiddleCenter, Cream);
        timerText.rectTransform.Stretch();

        // practice instructions under the timer
        var tut = UIFactory.Panel(root, "tutorialPanel", Ink, 24);
        tut.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1040, 84), new Vector2(0, -150));
        tut.raycastTarget = false;
        tutorialPanel = tut.gameObject;
        Label(tut.transform, tutorialTxt, 40, TextAnchor.MiddleCenter, Gold).rectTransform.Stretch(10);
        tutorialPanel.SetActive(false);

        // the count-in, centre
        var counter = UIObjects.Create("startCounter", root);
        counter.Place(new Vector2(0.5f, 0.62f), new Vector2(1000, 230), Vector2.Zero);
        var ct = Label(counter.transform, startCounterTxt, 170, TextAnchor.MiddleCenter, Gold, counter.gameObject);
        ct.rectTransform.Stretch();
        ct.shadowDistance = 6;
        countInBox = counter;
        countInLabel = ct;

        // combo messages, upper middle
        Float(root, combatComboTxt, new Vector2(0.5f, 0.8f), 60, new Color(1f, 0.92f, 0.25f));
        Float(root, killsComboTxt, new Vector2(0.5f, 0.73f), 64, new Color(1f, 0.6f, 0.15f));

        // exit and camera buttons, top right
        Control(root, exitBtn, "exitBtn", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(110, 110), HudIcons.Cross, "EXIT", Danger);
        Control(root, cameraBtn, "cameraBtn", new Vector2(1, 1), new Vector2(-30, -160), new Vector2(110, 110), HudIcons.Eye, "VIEW", Cream);

        // movement joystick, bottom left (its kind is set when the match starts)
        float w = screenCanvas.canvasSize.X;
        moveStick = Stick<VariableJoystick>(root, "vj", Vector2.Zero, new Vector2(MathF.Min(w * 0.42f, 820), 780), Vector2.Zero,
            new Vector2(260, 250), 150, JoystickFeed.Move);
        // the mouse attacks wherever it is held off a control: it takes the movement joystick only on its shown circle
        moveStick.mouseTakesWholeArea = false;
        // where a floating or dynamic movement joystick appears, shown faintly while it rests
        moveHint = Spot(moveStick.transform, "hint", Sprites.Ring, new Color(1, 1, 1, 0.3f), new Vector2(300, 300), new Vector2(260, 250));
        moveHint.transform.SetSiblingIndex(0);
        badgeKeepClear.Add(RestZone(moveHint.rectTransform));

        // attack and aim joystick, between the middle and the buttons
        attackStick = AttackStick(root, new Vector2(MathF.Max(200, w * 0.5f - 470), 760), new Vector2(-470, 0), new Vector2(MathF.Max(140, w * 0.5f - 640), 250), 125);

        // look joystick, upper right: holding it (or the right mouse button) turns the camera
        vj4 = Stick<DynamicJoystick>(root, "vj4", new Vector2(1, 1), new Vector2(MathF.Max(200, w * 0.5f - 170), 280), new Vector2(-170, 0),
            new Vector2(MathF.Max(120, w * 0.5f - 420), 140), 100, JoystickFeed.Look);
        vj4.mouseTakesWholeArea = false; // the right mouse button turns the camera; the left one attacks there too
        var eye = UIFactory.Panel(vj4.transform, "eyeIcon", new Color(1, 1, 1, 0.9f), 0);
        eye.sprite = HudIcons.Eye;
        eye.raycastTarget = false;
        eye.rectTransform.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-20, -20));
        eye.transform.SetSiblingIndex(0);
        eye.gameObject.SetActive(false);

        // jump and weapon buttons, bottom right
        jumpIcon = Control(root, jumpBtn, "jumpBtn", new Vector2(1, 0), new Vector2(-56, 56), new Vector2(200, 200), JumpBtnImages[0], "JUMP", Gold);
        // high enough off the bottom edge for its key badge to show under it
        Control(root, weapon1Btn, "weapon1Btn", new Vector2(1, 0), new Vector2(-290, 56), new Vector2(150, 150), HudIcons.Melee, "1", Cream);
        // its key badge clears the jump button under it
        var w2 = Control(root, weapon2Btn, "weapon2Btn", new Vector2(1, 0), new Vector2(-66, 304), new Vector2(150, 150), HudIcons.Ranged, "2", Cream);
        var w2Root = w2.transform.parent!; // a control's icon sits on the control's own object
        weapon2Fill = UIFactory.Panel(w2Root, "weapon2FillImg", new Color(1f, 0.77f, 0.24f, 0.55f), 0);
        weapon2Fill.sprite = Sprites.Ring;
        weapon2Fill.type = ImageType.Filled;
        weapon2Fill.fillMethod = FillMethod.Radial360;
        weapon2Fill.fillOrigin = FillOrigin.RadialTop;
        weapon2Fill.raycastTarget = false;
        weapon2Fill.rectTransform.Stretch(-8);
        // the count sits on a dark plate beside the button's lower left, clear of its rim and the fill ring around
        // it, so it reads on a snowy or pale floor; it does not fade with the button while the gun is in hand
        ammoPlate = UIFactory.Panel(Unfaded(w2Root.gameObject.Rect()).transform, "ammoPlate", new Color(0.06f, 0.06f, 0.1f, 0.85f), 12);
        ammoPlate.raycastTarget = false;
        ammoPlate.rectTransform.Place(Vector2.Zero, new Vector2(84, 52), new Vector2(-100, 2));
        var ammo = Label(ammoPlate.transform, bulletAmtTxt, 40, TextAnchor.MiddleCenter, Cream);
        ammo.rectTransform.Stretch();
        ammo.shadowDistance = 3;
        ammo.outlineWidth = 1.5f;
        var outTxt = Label(root, ammoOutTxt, 40, TextAnchor.MiddleCenter, Danger);
        outTxt.rectTransform.Place(new Vector2(1, 0), new Vector2(420, 60), new Vector2(-40, 456));

        // the bonus weapon's time left, above the weapon buttons
        var bar = UIFactory.Panel(root, "bonusWeaponSlider", Ink, 12);
        bar.rectTransform.Place(new Vector2(1, 0), new Vector2(330, 30), new Vector2(-50, 520));
        bar.raycastTarget = false;
        bonusFill = UIFactory.Panel(bar.transform, "fill", Gold, 10);
        bonusFill.rectTransform.Stretch(4);
        bonusFill.type = ImageType.Filled;
        bonusFill.fillMethod = FillMethod.Horizontal;
        bonusFill.raycastTarget = false;
        bonusBar = bar.gameObject;
        bonusBar.SetActive(false);

        // the battle-now button of the opening demo's practice, on the left under the level and kill counters and
        // below the instructions that name it: in the middle it would sit on the player's own name, and at the
        // bottom on the attack stick and its hint
        var battle = UIFactory.Button(root, "battleNowBtn", "BATTLE NOW", new Vector2(460, 130), Gold, 52);
        battle.rectTransform().Place(new Vector2(0, 1), new Vector2(460, 130), new Vector2(36, -330));
        Bind(battleNowBtn, battle);
        edgeKeepClear.Add(battle.rectTransform());
        battleNowBtn.active = false;
    }

    private GameObject Counter(Transform root, string name, Vector2 pos, Sprite icon, HudText model, out Image image)
    {
        var panel = UIFactory.Panel(root, name, Ink, 28);
        panel.rectTransform.Place(new Vector2(0, 1), new Vector2(300, 92), pos);
        panel.raycastTarget = false;
        image = UIFactory.Panel(panel.transform, "icon", Cream, 0);
        image.sprite = icon;
        image.raycastTarget = false;
        image.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(14, 0));
        var t = Label(panel.transform, model, 58, TextAnchor.MiddleLeft, Cream);
        t.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, 84), new Vector2(100, 0));
        return panel.gameObject;
    }

    private Text Float(Transform root, HudText model, Vector2 anchor, int size, Color color)
    {
        var holder = UIObjects.Create(model.name + "Panel", root);
        holder.Place(anchor, new Vector2(1100, 90), Vector2.Zero);
        holder.pivot = new Vector2(0.5f, 0.5f);
        var t = Label(holder.transform, model, size, TextAnchor.MiddleCenter, color);
        t.rectTransform.Stretch();
        t.shadowDistance = 4;
        return t;
    }

    /// <summary>
    /// A box over <paramref name="control"/> in its place, drawn just above it, for what goes with the control but
    /// must not fade while it cannot be pressed (a weapon's key badge, the ammo count): made once per control.
    /// </summary>
    internal static RectTransform Unfaded(RectTransform control)
    {
        var parent = control.transform.parent!;
        string name = control.gameObject.name + " unfaded";
        if (parent.Find(name) is { } made) return made.gameObject.Rect();
        var twin = UIObjects.Create(name, parent);
        twin.anchorMin = control.anchorMin;
        twin.anchorMax = control.anchorMax;
        twin.pivot = control.pivot;
        twin.sizeDelta = control.sizeDelta;
        twin.anchoredPosition = control.anchoredPosition;
        twin.SetSiblingIndex(control.GetSiblingIndex() + 1);
        return twin;
    }

    /// <summary>A round control with a picture and a small caption; returns the picture.</summary>
    private Image Control(Transform root, HudButton model, string name, Vector2 anchor, Vector2 pos, Vector2 size, Sprite icon, string caption, Color tint)
    {
        var face = UIFactory.Panel(root, name, new Color(tint.r, tint.g, tint.b, 0.9f), 0);
        face.sprite = Sprites.Circle;
        face.rectTransform.Place(anchor, size, pos);
        edgeKeepClear.Add(face.rectTransform);
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        var rim = UIFactory.Panel(face.transform, "rim", new Color(0, 0, 0, 0.35f), 0);
        rim.sprite = Sprites.Ring;
        rim.raycastTarget = false;
        rim.rectTransform.Stretch();
        var pic = UIFactory.Panel(face.transform, "icon", new Color(0.08f, 0.08f, 0.12f, 0.92f), 0);
        pic.sprite = icon;
        pic.raycastTarget = false;
        pic.rectTransform.Place(new Vector2(0.5f, 0.58f), size * 0.52f, Vector2.Zero);
        pic.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var label = UIFactory.Label(face.transform, "caption", caption, (int)(size.Y * 0.16f), TextAnchor.MiddleCenter, new Color(0.08f, 0.08f, 0.12f, 0.9f));
        label.raycastTarget = false;
        label.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(size.X, size.Y * 0.26f), new Vector2(0, size.Y * 0.1f));
        label.rectTransform.pivot = new Vector2(0.5f, 0f);
        Bind(model, button);
        return pic;
    }

    /// <summary>A picture that takes no presses, centred at a point given from its parent's lower left corner.</summary>
    private static Image Spot(Transform parent, string name, Sprite sprite, Color color, Vector2 size, Vector2 at)
    {
        var img = UIFactory.Panel(parent, name, color, 0);
        img.sprite = sprite;
        img.raycastTarget = false;
        var r = img.rectTransform;
        r.anchorMin = r.anchorMax = Vector2.Zero;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = at;
        return img;
    }

    /// <summary>An empty box centred at a point given from its parent's lower left corner.</summary>
    private static RectTransform Zone(Transform parent, string name, Vector2 size, Vector2 at)
    {
        var zone = UIObjects.Create(name, parent);
        zone.anchorMin = zone.anchorMax = Vector2.Zero;
        zone.pivot = new Vector2(0.5f, 0.5f);
        zone.sizeDelta = size;
        zone.anchoredPosition = at;
        return zone;
    }

    // where a joystick's ring rests, whether or not the ring shows: an empty box the edge badges keep off
    private static RectTransform RestZone(RectTransform ring)
        => Zone(ring.transform.parent!, "rest zone", ring.sizeDelta, ring.anchoredPosition);

    /// <summary>A picture that takes no presses, centred on its parent.</summary>
    private static Image Centred(Transform parent, string name, Sprite sprite, Color color, Vector2 size)
    {
        var img = Spot(parent, name, sprite, color, size, Vector2.Zero);
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        return img;
    }

    /// <summary>
    /// A joystick on the screen: its own rectangle (anchored at <paramref name="anchor"/>) is where a press takes it,
    /// its background rests at <paramref name="rest"/> inside that rectangle and its knob sits on the background.
    /// </summary>
    private T Stick<T>(Transform root, string name, Vector2 anchor, Vector2 areaSize, Vector2 areaPos, Vector2 rest, float radius, IJoystickFeed feed)
        where T : Joystick, new()
    {
        var holder = UIObjects.Create(name, root);
        holder.Place(anchor, areaSize, areaPos);
        var bg = Spot(holder.transform, "background", Sprites.Circle, StickBase, new Vector2(radius * 2, radius * 2), rest);
        Spot(bg.transform, "ring", Sprites.Ring, new Color(1, 1, 1, 0.5f), Vector2.Zero, Vector2.Zero).rectTransform.Stretch();
        var knob = Centred(bg.transform, "handle", Sprites.Circle, StickKnob, new Vector2(radius, radius));

        var stick = holder.gameObject.AddComponent<T>();
        stick.background = bg.gameObject;
        stick.handle = knob.gameObject;
        stick.feed = feed;
        // a floating or dynamic joystick rests unseen until it is pressed
        bg.gameObject.SetActive(stick.type == JoystickType.Fixed);
        return stick;
    }

    /// <summary>
    /// The attack joystick: the joystick measures an invisible background; the screen shows its own ring, disc and
    /// knob after it, so that the disc can give way to the knob while the joystick is pulled.
    /// </summary>
    private DynamicJoystick AttackStick(Transform root, Vector2 areaSize, Vector2 areaPos, Vector2 rest, float radius)
    {
        var holder = UIObjects.Create("vj3", root);
        holder.Place(new Vector2(1, 0), areaSize, areaPos);
        var measure = Zone(holder.transform, "reach", new Vector2(radius * 2, radius * 2), rest);

        vj3Image = Spot(holder.transform, "rest", Sprites.Ring, new Color(1, 1, 1, 200 / 255f), new Vector2(radius * 2.2f, radius * 2.2f), rest);
        var bg = Spot(holder.transform, "background", Sprites.Circle, new Color(1f, 0.45f, 0.35f, 0.3f), new Vector2(radius * 2, radius * 2), rest);
        Centred(bg.transform, "aim", HudIcons.Melee, new Color(1, 1, 1, 0.9f), new Vector2(radius, radius));
        var knob = Spot(holder.transform, "handle", Sprites.Circle, new Color(1f, 0.55f, 0.45f, 0.9f), new Vector2(radius * 0.9f, radius * 0.9f), rest);
        knob.gameObject.SetActive(false);
        vj3Bg = bg.gameObject;
        vj3Handler = knob.gameObject;
        attackReach = measure;

        var stick = holder.gameObject.AddComponent<DynamicJoystick>();
        stick.background = measure.gameObject;
        stick.feed = JoystickFeed.Attack;
        badgeKeepClear.Add(RestZone(vj3Image.rectTransform));
        return stick;
    }

    private RectTransform? attackReach;
    private Image? moveHint;

    /// <summary>The attack joystick's knob and disc follow its reach (the knob shows while it is pulled).</summary>
    private void PlaceAttackStick()
    {
        if (attackStick == null || attackReach == null) return;
        Vector2 at = attackReach.anchoredPosition;
        vj3Handler.Rect().anchoredPosition = at + attackStick.HandleOffset;
        vj3Bg.Rect().anchoredPosition = at;
        bool pulled = attackStick.BackgroundShown;
        if (vj3Handler.activeSelf != pulled) vj3Handler.SetActive(pulled);
    }

    // ------------------------------------------------------------------ exit dialog

    private void BuildExit(GameObject screen)
    {
        var dim = screen.GetComponent<Image>() ?? screen.AddComponent<Image>();
        dim.sprite = Sprites.White;
        dim.color = new Color(0, 0, 0, 0.55f);
        var panel = UIFactory.Panel(screen.transform, "panel", UIFactory.panelColor, 28);
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 470), Vector2.Zero);
        panel.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var header = Label(panel.transform, exitHeaderTxt, 68, TextAnchor.MiddleCenter, Cream);
        header.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(800, 160), new Vector2(0, -40));
        var dialog = screen.GetComponent<ExitCanvas>() ?? screen.AddComponent<ExitCanvas>();
        dialog.headerTxt = exitHeaderTxt;
        var cont = UIFactory.Button(panel.transform, "contBtn", "CONTINUE", new Vector2(340, 120), Good, 46);
        cont.rectTransform().Place(new Vector2(0.5f, 0f), new Vector2(340, 120), new Vector2(-190, 60));
        cont.rectTransform().pivot = new Vector2(0.5f, 0f);
        var quit = UIFactory.Button(panel.transform, "exitBtn", "QUIT", new Vector2(340, 120), Danger, 46);
        quit.rectTransform().Place(new Vector2(0.5f, 0f), new Vector2(340, 120), new Vector2(190, 60));
        quit.rectTransform().pivot = new Vector2(0.5f, 0f);
        Bind(dialog.contBtn, cont);
        Bind(dialog.exitBtn, quit);
    }

    // ------------------------------------------------------------------ death screen

    private void BuildDeath(GameObject screen)
    {
        var dim = screen.GetComponent<Image>() ?? screen.AddComponent<Image>();
        dim.sprite = Sprites.White;
        dim.color = new Color(0.25f, 0.02f, 0.04f, 0.72f);
        var death = screen.GetComponent<DeathCanvas>() ?? screen.AddComponent<DeathCanvas>();

        var title = UIFactory.Label(screen.transform, "title", "KNOCKED OUT!", 96, TextAnchor.MiddleCenter, Cream);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1400, 150), new Vector2(0, -80));
        title.rectTransform.pivot = new Vector2(0.5f, 1f);
        title.shadowDistance = 5;
        var sub = UIFactory.Label(screen.transform, "subtitle", "REVIVE AND KEEP FIGHTING?", 48, TextAnchor.MiddleCenter, Gold);
        sub.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1400, 80), new Vector2(0, -230));
        sub.rectTransform.pivot = new Vector2(0.5f, 1f);

        var ring = UIFactory.Panel(screen.transform, "countRing", new Color(1, 1, 1, 0.9f), 0);
        ring.sprite = Sprites.Ring;
        ring.raycastTarget = false;
        ring.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(260, 260), new Vector2(0, 40));
        ring.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var count = Label(ring.transform, death.CountTxt, 150, TextAnchor.MiddleCenter, Cream);
        count.rectTransform.Stretch();
        count.shadowDistance = 5;

        var ad = Choice(screen.transform, "reviveButton", "WATCH AD", "FREE REVIVE", HudIcons.Play, Good, new Vector2(-300, 240));
        // while the ad after the last one cools down or loads, the ad revive says so in place of its caption
        if (ad.Caption() is { } adCaption) Ads.AdWait.Attach(ad, adCaption, 44);
        var gold = Choice(screen.transform, "reviveButton2", "5 GOLD", "REVIVE NOW", HudIcons.Coin, Gold, new Vector2(300, 240));
        var end = UIFactory.Button(screen.transform, "endButton", "NO THANKS", new Vector2(380, 96), new Color(0.8f, 0.8f, 0.84f), 40);
        end.rectTransform().Place(new Vector2(0.5f, 0f), new Vector2(380, 96), new Vector2(0, 90));
        end.rectTransform().pivot = new Vector2(0.5f, 0f);
        Bind(death.reviveButton, ad);
        Bind(death.reviveButton2, gold);
        Bind(death.endButton, end);
    }

    private static Button Choice(Transform root, string name, string top, string bottom, Sprite icon, Color color, Vector2 pos)
    {
        var b = UIFactory.Button(root, name, "", new Vector2(460, 170), color, 44);
        b.rectTransform().Place(new Vector2(0.5f, 0f), new Vector2(460, 170), pos);
        b.rectTransform().pivot = new Vector2(0.5f, 0f);
        var caption = b.Caption();
        if (caption != null)
        {
            caption.text = top + "\n" + bottom;
            caption.rectTransform.Stretch(10).anchoredPosition = new Vector2(44, 0);
        }
        var pic = UIFactory.Panel(b.transform, "icon", UIFactory.darkLabelColor, 0);
        pic.sprite = icon;
        pic.raycastTarget = false;
        pic.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(26, 0));
        return b;
    }

    // ------------------------------------------------------------------ keeping the widgets in step with the screen's state

    private Text Label(Transform parent, HudText model, int size, TextAnchor alignment, Color color, GameObject? panel = null)
    {
        var t = UIFactory.Label(parent, model.name, model.text, size, alignment, color);
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        if (t.shadowDistance <= 0) t.shadowDistance = 3;
        textViews.Add(new TextView(model, t, color, panel));
        return t;
    }

    private void Bind(HudButton model, Button button)
    {
        button.onClick.AddListener(model.Click);
        buttonViews.Add(new ButtonView(model, button));
    }

    /// <summary>Shows the screen's state on its widgets (after every update of the frame).</summary>
    private void SyncScreen()
    {
        float now = Time.unscaledTime;
        for (int i = 0; i < textViews.Count; i++) textViews[i].Sync(now);
        for (int i = 0; i < buttonViews.Count; i++) buttonViews[i].Sync();

        if (jumpIcon != null && JumpBtnImages is { Length: > 0 })
        {
            var pic = JumpBtnImages[Math.Clamp(JumpBtnImage.picture, 0, JumpBtnImages.Length - 1)];
            if (!ReferenceEquals(jumpIcon.sprite, pic)) jumpIcon.sprite = pic;
        }
        if (weapon2Fill != null)
        {
            weapon2Fill.fillAmount = weapon2FillImg.fillAmount;
            bool show = weapon2FillImg.active && weapon2FillImg.fillAmount < 0.999f;
            if (weapon2Fill.gameObject.activeSelf != show) weapon2Fill.gameObject.SetActive(show);
        }
        if (bonusBar != null)
        {
            if (bonusBar.activeSelf != bonusWeaponSlider.active) bonusBar.SetActive(bonusWeaponSlider.active);
            bonusFill.fillAmount = bonusWeaponSlider.normalized;
        }
        if (ammoPlate != null && ammoPlate.gameObject.activeSelf != (bulletAmtTxt.active && bulletAmtTxt.text.Length > 0))
            ammoPlate.gameObject.SetActive(bulletAmtTxt.active && bulletAmtTxt.text.Length > 0);
        PlaceAttackStick();
        if (moveHint != null && moveStick != null && moveHint.gameObject.activeSelf == moveStick.BackgroundShown)
            moveHint.gameObject.SetActive(!moveStick.BackgroundShown);
        if (timerBack != null)
        {
            // time up: the timer flashes red
            if (timerAnim) timerBack.color = Color.Lerp(Ink, Danger, 0.5f + 0.5f * MathF.Sin(now * 9f));
            else if (timerWasAnimated) timerBack.color = Ink;
            timerWasAnimated = timerAnim;
        }
    }

    /// <summary>One text of the screen and the label that shows it, with its pop and pulse (and the panel it hides with, if any).</summary>
    private sealed class TextView(HudText model, Text label, Color styleColor, GameObject? holder)
    {
        private int pops = model.popCount;
        private float popAt = float.NegativeInfinity;
        private static readonly Color White = Color.white;

        public void Sync(float now)
        {
            if (!ReferenceEquals(label.text, model.text) && label.text != model.text) label.text = model.text;
            // a colour set by the game wins over the label's own style colour
            var c = model.color == White ? styleColor : model.color;
            if (label.color != c) label.color = c;
            if (label.gameObject.activeSelf != model.active) label.gameObject.SetActive(model.active);
            if (holder != null && holder.activeSelf != model.parentActive) holder.SetActive(model.parentActive);
            if (model.popCount != pops) { pops = model.popCount; popAt = now; }
            float s = model.scale;
            float since = now - popAt;
            if (since < 0.3f) s *= 1f + 0.45f * (1f - since / 0.3f) * (1f - since / 0.3f);
            if (model.pulsing) s *= 1f + 0.16f * MathF.Abs(MathF.Sin(now * MathF.PI * 2f));
            var scale = new Vector3(s, s, 1f);
            if (label.transform.localScale != scale) label.transform.localScale = scale;
        }
    }

    /// <summary>One button of the screen and the control that shows it.</summary>
    private sealed class ButtonView(HudButton model, Button button)
    {
        private GameObject? frame;

        public void Sync()
        {
            if (button.interactable != model.interactable) button.interactable = model.interactable;
            if (button.gameObject.activeSelf != model.active) button.gameObject.SetActive(model.active);
            var scale = model.chosen ? new Vector3(1.08f, 1.08f, 1f) : Vector3.One;
            if (button.transform.localScale != scale) button.transform.localScale = scale;
            // the button Enter presses wears a gold frame, made the first time it is chosen
            if (model.chosen && frame == null) frame = ChosenFrame(button.transform);
            if (frame != null && frame.activeSelf != model.chosen) frame.SetActive(model.chosen);
        }

        private static GameObject ChosenFrame(Transform button)
        {
            var img = UIFactory.Panel(button, "chosen frame", Gold, 0);
            img.sprite = Sprites.RoundedFrame(26, 7);
            img.type = ImageType.Sliced;
            img.raycastTarget = false;
            img.rectTransform.Stretch(-8);
            return img.gameObject;
        }
    }
}
