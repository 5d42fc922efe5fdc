/*
 * Collects a star rating and acts on it. OnEnable puts the panel back to its unrated look, Star
 * paints the choice and reveals the two buttons, and Rate marks the profile, then opens the store
 * page or shows a thank-you. LATER is left to a CloseButton that Build attaches, so it writes
 * nothing to the profile here.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>
/// The rating request: five stars to tap, then "RATE" or "LATER". Rating with five stars opens the
/// game's store page; fewer stars get a thank-you. Either way the game asks no more.
/// </summary>
public sealed class FeedbackPanel : Behaviour
{
    public const string Thanks = "THANK YOU FOR YOUR RATING!";
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public Button? rateBtn, laterBtn;
    /// <summary>
    /// Keeps its value when the panel reopens; RATE stays hidden until Star has set it afresh.
    /// </summary>
    public bool isFiveStar;
    public GameData? gameData;
    public Button star1 = null!, star2 = null!, star3 = null!, star4 = null!, star5 = null!; // wired by Build
    public GameObject? tapTxt;
    private Button[] stars = [];

    protected override void Awake()
    {
        gameData = GameData.gameData;
        stars = [star1, star2, star3, star4, star5];
        rateBtn?.onClick.AddListener(Rate);
        for (int i = 0; i < stars.Length; i++)
        {
            // A copy for each pass: a lambda that captured i would see its final value, 5, for all
            // the stars.
            int n = i + 1;
            stars[i]?.onClick.AddListener(() => Star(n));
        }
    }

    protected override void OnEnable()
    {
        tapTxt?.SetActive(true);
        rateBtn?.gameObject.SetActive(false);
        laterBtn?.gameObject.SetActive(false);
        foreach (var s in stars) if (s != null) s.Face().color = Grey;
    }

    public void Star(int n)
    {
        // Repaints the whole row, so another tap can raise or lower the rating before RATE. With n
        // = 3, indexes 0 to 2 turn white and 3 and 4 grey.
        for (int i = 0; i < stars.Length; i++) if (stars[i] != null) stars[i].Face().color = i < n ? Color.white : Grey;
        isFiveStar = n == 5;
        tapTxt?.SetActive(false);
        rateBtn?.gameObject.SetActive(true);
        laterBtn?.gameObject.SetActive(true);
    }

    public void Rate()
    {
        var gd = gameData;
        // With no profile nothing is recorded and the panel stays open.
        if (gd == null) return;
        // Set ahead of the branch, so both outcomes leave the same mark.
        gd.feedbackSent = 100;
        if (isFiveStar) gd.device?.OpenUrl(gd.isIOS ? GameLinks.IosStorePage : GameLinks.StorePage);
        else gd.NotiNormal(Thanks);
        gameObject.SetActive(false);
        // The settings page has its own rate button, greyed out at once if that page exists.
        var settings = MainMenuCanvas.mmc?.settingPanel?.GetComponent<SettingPanel>();
        if (settings?.rateGameBtn != null) settings.rateGameBtn.interactable = false;
    }

    public static FeedbackPanel Build(Transform canvas)
    {
        var card = MenuUi.Dialog(canvas, "FeedbackPanel", new Vector2(1100, 600), "ENJOYING RUMBLEYARD?", out _);
        var backdrop = MenuUi.Holder(card);
        var tap = MenuUi.Label(card.transform, "TapTxt", "TAP A STAR TO RATE THE GAME", 38, TextAnchor.MiddleCenter, MenuUi.Cream);
        // Shares the bottom strip with the two buttons; OnEnable and Star show either this text or
        // them.
        tap.rectTransform.Centre(new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 110));
        var stars = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            // Offsets run -340, -170, 0, 170, 340, which centres the row and leaves 20 units
            // between stars 150 wide.
            var s = MenuUi.Button(card.transform, "Star" + (i + 1), "", new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2((i - 2) * 170, 30), Color.white);
            s.Face().sprite = MenuIcons.Star;
            s.Face().type = ImageType.Simple;
            s.Face().preserveAspect = true;
            stars[i] = s;
        }
        var later = MenuUi.Button(card.transform, "LaterBtn", "LATER", new Vector2(0.5f, 0), new Vector2(300, 100), new Vector2(-180, 100), MenuUi.Slate, 44, MenuUi.Cream);
        var close = later.gameObject.AddComponent<CloseButton>();
        close.btn = later;
        close.panel = backdrop;
        var rate = MenuUi.Button(card.transform, "RateBtn", "RATE", new Vector2(0.5f, 0), new Vector2(300, 100), new Vector2(180, 100), MenuUi.Gold, 48, MenuUi.Ink);
        var p = backdrop.AddComponent<FeedbackPanel>();
        p.rateBtn = rate;
        p.laterBtn = later;
        // Left to right order matters, since Awake numbers the stars by position.
        p.star1 = stars[0]; p.star2 = stars[1]; p.star3 = stars[2]; p.star4 = stars[3]; p.star5 = stars[4];
        p.tapTxt = tap.gameObject;
        return p;
    }
}
