using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Ads;

/// <summary>
/// Puts the desktop service's house ad on screen above everything else and lets the player close it:
/// Esc (or the pad's B) leaves at any time (before the countdown ends that pays nothing), the close mark,
/// Enter or the pad's A collect the reward once the countdown is over. The ad is a canvas of the game's
/// UI, so the pointer, the keys, scripted input and tests all reach it the way they reach any screen.
/// A headless run has nobody watching: unless its input closes the ad first, its viewer sits through
/// every ad and closes it as soon as it can.
/// </summary>
public sealed class HouseAdScreen : IFrameStartSystem
{
    /// <summary>Above the 3D scene, the HUD and every panel.</summary>
    public const int Order = 10_000;

    private static readonly Color Backdrop = new(16 / 255f, 18 / 255f, 30 / 255f);
    private static readonly Color Gold = new(1f, 196 / 255f, 60 / 255f);
    private static readonly Color Soft = new(200 / 255f, 206 / 255f, 224 / 255f);
    private static readonly Color Grey = new(120 / 255f, 120 / 255f, 130 / 255f);
    private static readonly Color Floor = new(60 / 255f, 44 / 255f, 110 / 255f);
    private const int Bands = 8;

    private readonly RewardedAdService service;
    private HouseAd? lastShown;
    private double shownAt;

    /// <summary>Whether nobody watches and the screen itself closes each ad once it can (a headless run; a test may say someone watches).</summary>
    public bool viewerCloses;

    public HouseAdScreen(RewardedAdService service, bool headless)
    {
        this.service = service;
        viewerCloses = headless;
    }

    public void OnFrameStart(Engine engine)
    {
        var ad = service.Showing;
        bool on = ad is not null && ad.IsShowing;
        Cover(on);
        if (!on || ad is null) return;
        Notice(engine, ad);
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(PadButton.B))
        {
            ad.CloseEarly();
            closedByKeyFrame = engine.Time.frameCount;
            keyClosedFrame = engine.Time.frameCount;
            Cover(false);
            return;
        }
        if (ad.CanClose && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetPadButtonDown(PadButton.A)))
        {
            ad.Close();
            keyClosedFrame = engine.Time.frameCount;
            Cover(false);
            return;
        }
        if (viewerCloses && ad.CanClose)
        {
            ad.Close();
            Cover(false);
            return;
        }
        Refresh(engine, ad);
    }

    // the screen is made by Build the first time an ad shows (cover stays null until then); every other part is
    // made with it, and the only callers of their users (Notice, Refresh) run once the cover is up
    private GameObject? cover;
    private Text cornerText = null!, titleText = null!, taglineText = null!, markText = null!;
    private RectTransform cornerBox = null!, picture = null!;
    private Image itemImage = null!, leftImage = null!, rightImage = null!;
    private GameObject testBadge = null!;
    private long closedByKeyFrame = -1;

    /// <summary>Whether Esc closed an ad in this frame (screens that also listen to Esc leave it alone then).</summary>
    public bool ClosedByKeyThisFrame => closedByKeyFrame == Engine.Current.Time.frameCount;

    private long keyClosedFrame = -1;

    /// <summary>
    /// An ad is on screen, or a key closed one in this frame: the keys are the ad's, so the screen under it
    /// neither goes back on the Esc that skipped it nor presses its chosen button on the Enter that collected.
    /// </summary>
    public bool HasKeys => service.Showing is { IsShowing: true } || keyClosedFrame == Engine.Current.Time.frameCount;

    /// <summary>The ad's canvas: it covers every screen and catches the pointer, so nothing under the ad is pressed.</summary>
    private void Cover(bool on)
    {
        if (cover == null)
        {
            if (!on) return;
            Build();
        }
        if (cover.activeSelf != on) cover.SetActive(on);
    }

    // a dark studio with one of the game's weapons on a stand, the ad's title and tagline, the countdown
    // with the close mark in the top corner, and whose ad it is at the foot
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(cover))]
    private void Build()
    {
        var canvas = Canvas.Create("HouseAdCover", Order);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        cover = canvas.gameObject;
        var sheet = cover.AddComponent<Image>();
        sheet.sprite = Sprites.White;
        sheet.color = Backdrop;
        // the studio's light falls on the stand from above: bands from the dark top down to the lit floor
        for (int step = 0; step < Bands; step++)
        {
            float lit = (step + 1f) / Bands;
            var light = UIFactory.Panel(cover.transform, "light", Color.Lerp(Backdrop, Floor, lit), 0);
            light.raycastTarget = false;
            var rt = light.rectTransform;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = new Vector2(1f, 0f);
            rt.pivot = new Vector2(0.5f, 0f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(0, 760 - step * (400f / Bands));
        }

        var plinth = UIFactory.Panel(cover.transform, "stand", new Color(46 / 255f, 50 / 255f, 72 / 255f), 24);
        plinth.raycastTarget = false;
        plinth.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560, 90), new Vector2(0, 110));
        var band = UIFactory.Panel(plinth.transform, "band", Gold, 4);
        band.raycastTarget = false;
        band.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(580, 12), new Vector2(0, -8));

        // a warm spotlight on the stand sets even a dark weapon off from the studio behind it
        var spot = UIFactory.Panel(cover.transform, "spot", new Color(1f, 0.86f, 0.55f, 0.42f), 0);
        spot.sprite = Frontend.MenuIcons.Glow;
        spot.type = ImageType.Simple;
        spot.raycastTarget = false;
        spot.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 760), new Vector2(0, -60));

        // the team ad's two side fighters stand a little back, either side of the middle one
        leftImage = SidePicture("left", -440);
        rightImage = SidePicture("right", 440);

        itemImage = UIFactory.Panel(cover.transform, "item", Color.white, 0);
        itemImage.raycastTarget = false;
        picture = itemImage.rectTransform;
        picture.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 640), new Vector2(0, -70));

        titleText = UIFactory.Label(cover.transform, "title", "", 86, TextAnchor.MiddleCenter, Gold);
        titleText.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1800, 110), new Vector2(0, -130));
        taglineText = UIFactory.Label(cover.transform, "tagline", "", 40, TextAnchor.MiddleCenter, Soft);
        taglineText.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1800, 60), new Vector2(0, -245));
        var footer = UIFactory.Label(cover.transform, "footer", "A RUMBLEYARD HOUSE AD", 28, TextAnchor.MiddleCenter, new Color(140 / 255f, 146 / 255f, 170 / 255f));
        footer.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(1800, 50), new Vector2(0, 30));

        var box = UIFactory.Panel(cover.transform, "corner", new Color(0, 0, 0, 170 / 255f), 24);
        cornerBox = box.rectTransform;
        cornerBox.Place(new Vector2(1f, 1f), new Vector2(880, 84), new Vector2(-24, -24));
        cornerText = UIFactory.Label(box.transform, "countdown", "", 36, TextAnchor.MiddleLeft, Soft);
        cornerText.rectTransform.Stretch();
        cornerText.rectTransform.offsetMin = new Vector2(24, 0);
        cornerText.rectTransform.offsetMax = new Vector2(-84, 0);
        var mark = UIFactory.Button(box.transform, "close", "X", new Vector2(64, 64), new Color(0, 0, 0, 0), 44);
        mark.rectTransform().Place(new Vector2(1f, 0.5f), new Vector2(64, 64), new Vector2(-12, 0));
        markText = mark.GetComponentInChildren<Text>()!; // a button is made with its caption
        mark.onClick.AddListener(CloseMarkClicked);

        var badge = UIFactory.Panel(cover.transform, "test", new Color(200 / 255f, 40 / 255f, 40 / 255f, 220 / 255f), 8);
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0f, 1f), new Vector2(190, 54), new Vector2(24, -24));
        UIFactory.Label(badge.transform, "label", "TEST AD", 30, TextAnchor.MiddleCenter, Color.white).rectTransform.Stretch();
        testBadge = badge.gameObject;
    }

    private Image SidePicture(string name, float x)
    {
        var side = UIFactory.Panel(cover!.transform, name, Color.clear, 0);
        side.raycastTarget = false;
        side.type = ImageType.Simple;
        side.preserveAspect = true;
        side.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(470, 470), new Vector2(x, -110));
        return side;
    }

    /// <summary>The close mark collects the reward once the countdown is over; before that it does nothing.</summary>
    private void CloseMarkClicked()
    {
        var ad = service.Showing;
        if (ad is null || !ad.IsShowing || !ad.CanClose) return;
        ad.Close();
        Cover(false);
    }

    /// <summary>A new ad on screen: note when it came up and pick what it shows.</summary>
    private void Notice(Engine engine, HouseAd ad)
    {
        if (ReferenceEquals(ad, lastShown)) return;
        lastShown = ad;
        shownAt = engine.Time.unscaledTimeAsDouble;
        cornerSeconds = -2;
        titleText.text = ad.Title;
        testBadge.SetActive(ad.IsTestAd);
        PickItem(ad);
    }

    private int cornerSeconds = -2;

    // the countdown's words change only when the whole seconds left (or the ad's readiness) do; the item bobs on its stand
    private void Refresh(Engine engine, HouseAd ad)
    {
        int seconds = ad.CanClose ? -1 : (int)MathF.Ceiling(MathF.Max(0f, (float)ad.SecondsLeft));
        if (seconds != cornerSeconds)
        {
            cornerSeconds = seconds;
            cornerText.text = Corner(ad.CanClose, (float)ad.SecondsLeft);
            cornerText.color = ad.CanClose ? Gold : Soft;
            markText.color = ad.CanClose ? Color.white : Grey;
        }
        float t = (float)(engine.Time.unscaledTimeAsDouble - shownAt);
        picture.anchoredPosition = new Vector2(0, -70 + 14f * MathF.Sin(t * 2f));
    }

    /// <summary>The corner's words: the countdown, then how to collect.</summary>
    public static string Corner(bool canClose, float secondsLeft) => canClose
        ? "REWARD READY! CLICK X OR PRESS ENTER"
        : "REWARD IN " + ((int)MathF.Ceiling(MathF.Max(0f, secondsLeft))).ToString(CultureInfo.InvariantCulture) + "  (ESC SKIPS)";

    private const string GenericTagline = "ONLY IN THE RUMBLEYARD STORE";
    public const string TeamTagline = "THREE AGAINST THREE - CHOOSE IT UNDER MODE";
    // a picture per item, taken once when first advertised
    private readonly Dictionary<GameObject, Sprite> pictures = new();

    /// <summary>What a house ad shows, by its title: another weapon, an outfit, or a team of three.</summary>
    public enum Subject { Weapon, Outfit, Team }

    public static Subject SubjectOf(string title)
        => title == DesktopAds.HouseAdTitles[1] ? Subject.Outfit : title == DesktopAds.HouseAdTitles[2] ? Subject.Team : Subject.Weapon;

    /// <summary>
    /// Each house ad shows what its title promises: the weapon ads another of the game's weapons (never the
    /// bare-handed "None"), the outfit ad another base outfit, the team ad three fighters side by side.
    /// </summary>
    private void PickItem(HouseAd ad)
    {
        taglineText.text = GenericTagline;
        Put(itemImage, null);
        Put(leftImage, null);
        Put(rightImage, null);
        var gd = GameData.gameData;
        if (gd == null) return;
        int number = ad.Number;
        switch (SubjectOf(ad.Title))
        {
            case Subject.Outfit:
            {
                int i = Nth(gd.skin.Length, k => IsBase(gd, k), number * 5 + 2);
                if (i < 0) return;
                taglineText.text = "THE " + gd.skin[i].name.ToUpperInvariant() + " - ONLY IN THE STORE";
                Put(itemImage, Picture(gd.skin[i], () => Economy.StoreIcons.SkinPicture(gd, i, 512)));
                return;
            }
            case Subject.Team:
                taglineText.text = TeamTagline;
                for (int side = 0; side < 3; side++)
                {
                    int i = Nth(gd.skin.Length, k => IsBase(gd, k), number * 3 + side);
                    if (i >= 0) Put(side == 0 ? itemImage : side == 1 ? leftImage : rightImage, Picture(gd.skin[i], () => Economy.StoreIcons.SkinPicture(gd, i, 512)));
                }
                return;
            default:
            {
                var weapons = gd.weapon;
                int i = Nth(weapons.Length, k => Showable(weapons[k]), number * 5 + 2);
                if (i < 0) return;
                taglineText.text = "THE " + weapons[i].name.ToUpperInvariant() + " - ONLY IN THE STORE";
                Put(itemImage, Picture(weapons[i], () => Economy.StoreIcons.WeaponPicture(weapons[i], 512, showcase: true)));
                return;
            }
        }
    }

    private Sprite Picture(GameObject item, Func<Sprite> take)
    {
        if (!pictures.TryGetValue(item, out var sprite)) pictures[item] = sprite = take();
        return sprite;
    }

    private static void Put(Image image, Sprite? sprite)
    {
        image.sprite = sprite;
        image.color = sprite != null ? Color.white : Color.clear;
    }

    // the index of the n-th (counted round and round) of the items that qualify, or -1 when none does
    private static int Nth(int count, Func<int, bool> qualifies, int n)
    {
        int found = 0;
        for (int i = 0; i < count; i++) if (qualifies(i)) found++;
        if (found == 0) return -1;
        int pick = ((n % found) + found) % found;
        for (int i = 0; i < count; i++)
            if (qualifies(i) && pick-- == 0) return i;
        return -1;
    }

    private static bool IsBase(GameData gd, int index)
        => gd.skin[index] != null && gd.skin[index].name != "None" && GameData.At(gd.skinTab, index) == 1;

    private static bool Showable(GameObject item)
        => item != null && item.name != "None" && item.GetComponent<WeaponLook>() is { parts.Count: > 0 };
}
