/*
 * Builds the results screen's widget tree in code and then keeps it in step with the input state
 * every frame. BuildScreen makes a fixed-size block and fills it through Chip, BuildMeter and
 * Choice, storing the widgets that change later in fields of the class. LateUpdate then fits the
 * block to the window and redraws the hints, the skip line and the focus ring from focused,
 * shownFor, padUsed and Counting, which the input half of the class reads or maintains. Its null
 * checks let it run before BuildScreen has made the widgets. ShowMeterItem fills the unlock meter
 * from the profile data and needs the meter built first, otherwise it returns without doing
 * anything.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Results;

/// <summary>The look of the results screen: its widgets, made in code on the screen's own object.</summary>
public sealed partial class EndCanvas
{
    private static readonly Color Dim = new(0.04f, 0.05f, 0.09f, 0.88f);
    private static readonly Color Ink = new(0.1f, 0.12f, 0.18f, 0.95f);
    private static readonly Color GemColor = new(0.45f, 0.85f, 1f);
    private static readonly Color GoColor = new(0.3f, 0.82f, 0.4f);
    private static readonly Color Quiet = new(0.78f, 0.79f, 0.84f);
    private static readonly Color MeterFill = new(0.36f, 0.86f, 0.45f);
    private static readonly Color MeterCover = new(0.16f, 0.18f, 0.25f);

    /// <summary>
    /// Both are null until BuildScreen has run, so code that writes to them checks first.
    /// </summary>
    private Text? itemNameTxt, skipHint;
    /// <summary>The key under each button, as the keyboard and as the pad names it.</summary>
    private readonly List<(Text label, string key, string pad)> hints = new();
    /// <summary>
    /// Which set of names the hints show now. It starts false because Choice and the skip hint are
    /// created with the keyboard text, so LateUpdate has nothing to rewrite until padUsed turns
    /// true.
    /// </summary>
    private bool hintsForPad;
    private const string SkipKeys = "PRESS ANY KEY TO SKIP", SkipPad = "PRESS ANY BUTTON TO SKIP";
    /// <summary>
    /// One ring serves every button: LateUpdate moves it under whichever button is focused.
    /// </summary>
    private Image? focusFrame;
    private RectTransform? content;
    /// <summary>The width the screen is laid out for; a narrower window shrinks it to fit.</summary>
    private const float ContentWidth = 1600f;

    /// <summary>Makes the screen's widgets under its object.</summary>
    private void BuildScreen()
    {
        gameObject.Rect().Stretch();
        var dim = GetComponent<Image>() ?? gameObject.AddComponent<Image>();
        dim.sprite = Sprites.White;
        dim.color = Dim;
        // everything sits on one block of the reference size, shrunk to fit a narrow window
        content = UIObjects.Create("content", transform);
        // Widget positions below are in units of this 1600 by 1080 block, not of the window, so a
        // new widget has to fit inside those bounds to stay visible when the block is scaled down.
        content.Place(new Vector2(0.5f, 0.5f), new Vector2(ContentWidth, 1080), Vector2.Zero);
        // Scaling works around the pivot, so with it in the middle a shrunken block stays centred.
        content.pivot = new Vector2(0.5f, 0.5f);
        var root = content.transform;

        resultTxt = UIFactory.Label(root, "resultTxt", "", 150, TextAnchor.MiddleCenter, MenuUi.Cream);
        resultTxt.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1400, 170), new Vector2(0, -30));
        resultTxt.shadowDistance = 7;
        scoreTxt = UIFactory.Label(root, "scoreTxt", "", 60, TextAnchor.MiddleCenter, MenuUi.Cream);
        scoreTxt.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1200, 80), new Vector2(0, -195));
        scoreTxt.shadowDistance = 3;

        gemTxt = Chip(root, "gemChip", ResultIcons.Gem, GemColor, "GEMS", new Vector2(-230, -290));
        expTxt = Chip(root, "expChip", ResultIcons.Star, MenuUi.Gold, "XP", new Vector2(230, -290));

        BuildMeter(root);

        levelPanel = LevelPanel.Build(root, this);
        levelPanel.rectTransform().Place(new Vector2(0.5f, 1f), new Vector2(1500, 270), new Vector2(0, -590));

        endButton = Choice(root, "endButton", "MENU", "ESC", "B", Quiet, new Vector2(340, 124), new Vector2(-430, 70));
        upgradeButton = Choice(root, "upgradeButton", "UPGRADE", "U", "", new Color(0.45f, 0.65f, 1f), new Vector2(340, 124), new Vector2(0, 70));
        // Next and retry share one spot, so showing both would stack them. QuickNext picks between
        // them by whether the match was won.
        nextButton = Choice(root, "nextButton", "NEXT", "ENTER OR N", "A OR Y", GoColor, new Vector2(420, 140), new Vector2(430, 72));
        retryButton = Choice(root, "retryButton", "RETRY", "ENTER OR R", "A OR Y", MenuUi.Gold, new Vector2(420, 140), new Vector2(430, 72));
        noThanksButton = Choice(root, "noThanksButton", "NO THANKS", "ESC", "B", Quiet, new Vector2(340, 110), new Vector2(-400, 76));

        // The offer is shown and hidden through this holder. The button inside stays active
        // itself, so its activeInHierarchy, which the controls test, follows the holder.
        var holder = UIObjects.Create("tripleRewardHolder", root);
        holder.Place(new Vector2(0.5f, 0f), new Vector2(620, 160), new Vector2(250, 72));
        tripleRewardButton = Choice(holder.transform, "tripleRewardButton", "WATCH AD\nTRIPLE REWARD", "ENTER OR T", "A OR X", MenuUi.Gold, new Vector2(620, 160), Vector2.Zero);
        // Fills the holder, which replaces the size and position given to Choice; resizing the
        // offer therefore means resizing the holder.
        tripleRewardButton.rectTransform().Stretch();
        var caption = tripleRewardButton.Caption();
        // Shifted 50 to the right to leave room for the play icon at the left end of the button.
        if (caption != null) caption.rectTransform.Stretch(10).anchoredPosition = new Vector2(50, 0);
        // while the ad after the last one cools down or loads, the button says so in place of its caption
        if (caption != null) Ads.AdWait.Attach(tripleRewardButton, caption, 44);
        var play = UIFactory.Panel(tripleRewardButton.transform, "adIcon", UIFactory.darkLabelColor, 0);
        play.sprite = HudIcons.Play;
        // The icon and the badge lie on the button, so they must not catch the pointer or a click
        // on them would miss it.
        play.raycastTarget = false;
        play.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(30, 0));
        var badge = UIFactory.Panel(tripleRewardButton.transform, "x3", new Color(0.93f, 0.25f, 0.22f), 0);
        badge.sprite = Sprites.Circle;
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(1, 1), new Vector2(96, 96), new Vector2(30, 30));
        var x3 = UIFactory.Label(badge.transform, "Text", "X3", 42, TextAnchor.MiddleCenter, MenuUi.Cream);
        x3.rectTransform.Stretch();

        skipHint = UIFactory.Label(root, "skipHint", SkipKeys, 30, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.55f));
        skipHint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(900, 50), new Vector2(0, 30));

        focusFrame = UIFactory.Panel(root, "focus", new Color(1f, 1f, 1f, 0.95f), 0);
        focusFrame.sprite = Sprites.RoundedFrame(24, 6);
        // Sliced, so the corners keep their shape when the ring is stretched over buttons of
        // different sizes, such as 340 by 124 and 620 by 160.
        focusFrame.type = ImageType.Sliced;
        focusFrame.raycastTarget = false;
        focusFrame.gameObject.SetActive(false);

        // No way out is offered at first. Since the controls skip buttons that are not active in
        // the hierarchy, hiding these also keeps their keys from pressing them.
        foreach (var b in new[] { endButton, upgradeButton, nextButton, retryButton, noThanksButton }) b.gameObject.SetActive(false);
        holder.gameObject.SetActive(false);
    }

    /// <summary>A reward figure: its picture, the number and a caption under it.</summary>
    private static Text Chip(Transform root, string name, Sprite icon, Color tint, string caption, Vector2 pos)
    {
        var panel = UIFactory.Panel(root, name, Ink, 30);
        panel.raycastTarget = false;
        panel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(400, 110), pos);
        var pic = UIFactory.Panel(panel.transform, "icon", tint, 0);
        pic.sprite = icon;
        pic.raycastTarget = false;
        pic.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(20, 0));
        var number = UIFactory.Label(panel.transform, name + "Txt", "0", 70, TextAnchor.MiddleLeft, tint);
        number.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(180, 100), new Vector2(120, 0));
        // A number wider than its 180-unit box runs on past it instead of wrapping to a second
        // line.
        number.horizontalOverflow = HorizontalWrapMode.Overflow;
        number.shadowDistance = 3;
        var label = UIFactory.Label(panel.transform, "caption", caption, 34, TextAnchor.MiddleRight, new Color(1, 1, 1, 0.7f));
        label.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(110, 60), new Vector2(-24, 0));
        // Callers get just the number's label, to rewrite as the figure changes; the icon and
        // caption stay as built.
        return number;
    }

    /// <summary>The unlock meter: the item's picture and name, the bar with its cover over the missing part, the percentage.</summary>
    private void BuildMeter(Transform root)
    {
        var meter = UIObjects.Create("progressImg", root);
        meter.Place(new Vector2(0.5f, 1f), new Vector2(1060, 150), new Vector2(0, -425));
        progressImg = meter.gameObject;

        var frame = UIFactory.Panel(meter.transform, "itemFrame", Ink, 26);
        frame.raycastTarget = false;
        frame.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(150, 150), Vector2.Zero);
        progressItemImg = UIFactory.Panel(frame.transform, "progressItemImg", Color.white, 0);
        progressItemImg.raycastTarget = false;
        progressItemImg.preserveAspect = true;
        progressItemImg.rectTransform.Stretch(14);

        itemNameTxt = UIFactory.Label(meter.transform, "itemName", "", 38, TextAnchor.MiddleLeft, MenuUi.Cream);
        itemNameTxt.rectTransform.Place(new Vector2(0, 1), new Vector2(880, 60), new Vector2(180, -6));
        itemNameTxt.horizontalOverflow = HorizontalWrapMode.Overflow;

        var bar = UIFactory.Panel(meter.transform, "bar", MeterFill, 22);
        bar.raycastTarget = false;
        bar.rectTransform.Place(new Vector2(0, 0), new Vector2(880, 70), new Vector2(180, 8));
        // The bar behind is always full and this cover hides the part not yet earned. It fills
        // from the right, so its amount is one minus the progress: for 30% to show, the cover has
        // to be at 0.7.
        progressRateImg = UIFactory.Panel(bar.transform, "progressRateImg", MeterCover, 0);
        progressRateImg.raycastTarget = false;
        progressRateImg.type = ImageType.Filled;
        progressRateImg.fillMethod = FillMethod.Horizontal;
        progressRateImg.fillOrigin = FillOrigin.Right;
        progressRateImg.rectTransform.Stretch(5);
        var rim = UIFactory.Panel(bar.transform, "rim", new Color(0, 0, 0, 0.5f), 0);
        rim.sprite = Sprites.RoundedFrame(22, 5);
        rim.type = ImageType.Sliced;
        rim.raycastTarget = false;
        rim.rectTransform.Stretch();
        progressTxt = UIFactory.Label(bar.transform, "progressTxt", "0%", 48, TextAnchor.MiddleCenter, MenuUi.Cream);
        progressTxt.rectTransform.Stretch();
        progressTxt.shadowDistance = 3;
        var tick = UIFactory.Panel(bar.transform, "progressTick", GoColor, 0);
        tick.sprite = Sprites.Tick;
        tick.raycastTarget = false;
        tick.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(90, 90), new Vector2(60, 0));
        progressTick = tick.gameObject;
        progressTick.SetActive(false);

        // Has the same size and place as the meter, so it is meant to stand in for progressImg,
        // and the two should not be shown together.
        var done = UIFactory.Panel(root, "progressBg", Ink, 26);
        done.raycastTarget = false;
        done.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1060, 150), new Vector2(0, -425));
        var doneTxt = UIFactory.Label(done.transform, "Text", "EVERYTHING UNLOCKED!", 52, TextAnchor.MiddleCenter, MenuUi.Gold);
        doneTxt.rectTransform.Stretch();
        progressBg = done.gameObject;
        progressBg.SetActive(false);
    }

    /// <summary>A button with its caption and, under it, the key that presses it.</summary>
    private Button Choice(Transform root, string name, string caption, string key, string padButton, Color color, Vector2 size, Vector2 pos)
    {
        // The caption's size follows the button's height up to a limit of 54: a height of 124
        // gives 44.64, cut to 44, while 160 gives 57.6 and is held at 54.
        var b = UIFactory.Button(root, name, caption, size, color, (int)MathF.Min(54, size.Y * 0.36f));
        b.rectTransform().Place(new Vector2(0.5f, 0f), size, pos);
        // With the pivot on the lower edge, pos.Y is the height of the button's bottom above the
        // bottom of the block.
        b.rectTransform().pivot = new Vector2(0.5f, 0f);
        var hint = UIFactory.Label(b.transform, "key", key, 26, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.6f));
        // The hint hangs below the button, from 38 to 4 units under its lower edge, so a pos.Y
        // under 38 would push it out of the block.
        hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(size.X, 34), new Vector2(0, -38));
        hint.rectTransform.pivot = new Vector2(0.5f, 0f);
        // Registers the label for ShowHints. An empty pad name, as the upgrade button has, leaves
        // the hint blank while the pad is in use.
        hints.Add((hint, key, padButton));
        return b;
    }

    /// <summary>Shows the meter's item: its picture when it has one, its name, in its kind's colours.</summary>
    private void ShowMeterItem()
    {
        var gd = gameData;
        if (gd == null || progressItemImg == null) return;
        // Type 0 is an outfit and any other value counts as a weapon; the same test chooses the
        // sprite list, the fallback picture and the wording.
        bool weapon = gd.expType != 0;
        var sprites = weapon ? gd.weaponSprites : gd.skinSprites;
        int i = gd.expIndex;
        // A missing list, an index outside it or an empty slot all give null here, which leads to
        // the fallback picture.
        Sprite? pic = sprites != null && i >= 0 && i < sprites.Length ? sprites[i] : null;
        // items without a picture of their own yet show their kind's picture
        progressItemImg.sprite = pic ?? (weapon ? ResultIcons.Weapon : ResultIcons.Outfit);
        // White leaves a real picture in its own colours, while the fallback icon is tinted gold.
        progressItemImg.color = pic != null ? Color.white : MenuUi.Gold;
        if (itemNameTxt != null)
            itemNameTxt.text = (weapon ? "NEXT WEAPON : " : "NEXT OUTFIT : ") + ItemName(gd, weapon ? 1 : 0, i).ToUpperInvariant();
    }

    /// <summary>Names the keys under the buttons for the keyboard or for the pad, whichever the player used last.</summary>
    private void ShowHints(bool pad)
    {
        // Recorded first so that LateUpdate sees the hints as up to date and does not rewrite them
        // each frame.
        hintsForPad = pad;
        foreach (var (label, key, padButton) in hints) label.text = pad ? padButton : key;
        if (skipHint != null) skipHint.text = pad ? SkipPad : SkipKeys;
    }

    /// <summary>Keeps the focus ring on the chosen button and the skip hint up while the count runs.</summary>
    protected override void LateUpdate()
    {
        // Stores whether a notice is up at the end of this frame. ReadControls needs that in the
        // next one, to tell that a key which has just closed the notice was not meant for the
        // buttons.
        NoteNotice();
        if (content != null)
        {
            var area = gameObject.Rect().rect;
            // The tighter direction decides, and the block never grows past full size: an area of
            // 1280 by 1080 gives 0.8, one of 1920 by 1080 gives 1.
            float fit = MathF.Min(1f, MathF.Min(area.width / ContentWidth, area.height / 1080f));
            // An area with no size yet gives 0 and is skipped, keeping the last scale.
            if (fit > 0f && content.transform.localScale.X != fit) content.transform.localScale = new Vector3(fit, fit, 1f);
        }
        // the result word lands with a pop
        if (resultTxt != null && shownFor < 0.5f)
        {
            // The word shrinks from 1.6 times its size to normal in 0.35 seconds, slowing as it
            // lands: halfway, t is 0.5 and the scale 1.15. The check above runs on to 0.5 seconds
            // so that frames after the landing write a scale of exactly 1.
            float t = Mathx.Clamp01(shownFor / 0.35f);
            float sc = 1f + 0.6f * (1f - t) * (1f - t);
            resultTxt.transform.localScale = new Vector3(sc, sc, 1f);
        }
        if (hintsForPad != padUsed) ShowHints(padUsed);
        if (skipHint != null && skipHint.gameObject.activeSelf != Counting) skipHint.gameObject.SetActive(Counting);
        if (focusFrame == null) return;
        // A focused button that gets hidden takes the ring with it, though focused itself keeps
        // its value.
        bool show = focused != null && focused.gameObject.activeInHierarchy;
        if (focusFrame.gameObject.activeSelf != show) focusFrame.gameObject.SetActive(show);
        if (!show || focused == null) return;
        if (focusFrame.transform.parent != focused.transform)
        {
            // As a child of the button the ring follows its position and size. The parent is
            // compared first so this happens just when the focus changes.
            focusFrame.transform.SetParent(focused.transform, false);
            // The negative inset puts the ring 12 units outside the button on each side.
            focusFrame.rectTransform.Stretch(-12);
        }
        // The ring pulses between 0.65 and full opacity about once a second, on unscaled time so
        // that it keeps moving if the game's time is slowed or stopped.
        float a = 0.65f + 0.35f * MathF.Abs(MathF.Sin(Time.unscaledTime * 3f));
        focusFrame.color = new Color(1f, 1f, 1f, a);
    }
}
