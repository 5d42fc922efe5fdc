using Raylib_cs;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Ads;

/// <summary>
/// Puts the desktop service's house ad on screen above everything else and lets the player close it:
/// Esc leaves at any time (before the countdown ends that pays nothing), the close mark or Enter collects
/// the reward once the countdown is over. A headless run has nobody watching: its viewer sits through
/// every ad and closes it as soon as it can.
/// </summary>
public sealed class HouseAdScreen : IFrameStartSystem, IRenderSystem
{
    /// <summary>Above the 3D scene, the HUD and every panel.</summary>
    public const int Order = 10_000;

    private readonly RewardedAdService service;
    private HouseAd lastShown;
    private double shownAt;

    public HouseAdScreen(RewardedAdService service) => this.service = service;

    public int RenderOrder => Order;

    public void OnFrameStart(Engine engine)
    {
        var ad = service.Showing;
        Cover(ad is not null && ad.IsShowing);
        if (ad is null || !ad.IsShowing) return;
        Notice(engine, ad);
        if (engine.Options.Headless)
        {
            if (ad.CanClose) ad.Close();
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            ad.CloseEarly();
            closedByKeyFrame = engine.Time.frameCount;
            return;
        }
        if (ad.CanClose && (Raylib.IsKeyPressed(KeyboardKey.Enter)
            || (Raylib.IsMouseButtonPressed(MouseButton.Left) && HouseAdView.IsOnCloseMark(Raylib.GetMousePosition(), Corner(ad)))))
            ad.Close();
    }

    public void OnRender(Engine engine)
    {
        if (engine.Options.Headless) return;
        var ad = service.Showing;
        if (ad is null || !ad.IsShowing) return;
        Notice(engine, ad);
        float spin = (float)(engine.Time.unscaledTimeAsDouble - shownAt);
        HouseAdView.Draw(ad.Title, tagline, itemParts, spin, Corner(ad), ad.CanClose, ad.IsTestAd);
    }

    private GameObject cover;
    private long closedByKeyFrame = -1;

    /// <summary>Whether Esc closed an ad in this frame (screens that also listen to Esc leave it alone then).</summary>
    public bool ClosedByKeyThisFrame => closedByKeyFrame == Engine.Current.Time.frameCount;

    /// <summary>While an ad is up, a see-through sheet over every screen catches the pointer, so nothing under the ad is pressed.</summary>
    private void Cover(bool on)
    {
        if (cover == null)
        {
            if (!on) return;
            var canvas = Canvas.Create("HouseAdCover", Order);
            var sheet = canvas.gameObject.AddComponent<Rumbleyard.Platform.UI.Image>();
            sheet.sprite = Sprites.White;
            sheet.color = new Rumbleyard.Platform.Color(0, 0, 0, 0.001f);
            EngineObject.DontDestroyOnLoad(canvas.gameObject);
            cover = canvas.gameObject;
        }
        if (cover.activeSelf != on) cover.SetActive(on);
    }

    /// <summary>A new ad on screen: note when it came up and pick what it shows.</summary>
    private void Notice(Engine engine, HouseAd ad)
    {
        if (ReferenceEquals(ad, lastShown)) return;
        lastShown = ad;
        shownAt = engine.Time.unscaledTimeAsDouble;
        PickItem(ad.Number);
    }

    // the corner's words, made again only when the whole seconds left (or the ad's readiness) change
    private string cornerText;
    private bool cornerCanClose;
    private int cornerSeconds = -1;

    private string Corner(HouseAd ad)
    {
        bool canClose = ad.CanClose;
        int seconds = canClose ? 0 : (int)MathF.Ceiling(MathF.Max(0f, (float)ad.SecondsLeft));
        if (cornerText == null || canClose != cornerCanClose || seconds != cornerSeconds)
        {
            cornerText = HouseAdView.Corner(canClose, (float)ad.SecondsLeft);
            cornerCanClose = canClose;
            cornerSeconds = seconds;
        }
        return cornerText;
    }

    private static readonly List<LookPart> NoParts = new();
    private string tagline = GenericTagline;
    private IReadOnlyList<LookPart> itemParts = NoParts;
    private const string GenericTagline = "ONLY IN THE RUMBLEYARD STORE";

    /// <summary>Each house ad advertises another of the game's weapons (never the bare-handed "None").</summary>
    private void PickItem(int number)
    {
        tagline = GenericTagline;
        itemParts = NoParts;
        var weapons = GameData.gameData != null ? GameData.gameData.weapon : null;
        if (weapons is null) return;
        int shown = 0;
        for (int i = 0; i < weapons.Length; i++) if (Showable(weapons[i])) shown++;
        if (shown == 0) return;
        int pick = (number * 5 + 2) % shown;
        for (int i = 0; i < weapons.Length; i++)
        {
            if (!Showable(weapons[i])) continue;
            if (pick-- != 0) continue;
            tagline = "THE " + weapons[i].name.ToUpperInvariant() + " - ONLY IN THE STORE";
            itemParts = weapons[i].GetComponent<WeaponLook>().parts;
            return;
        }
    }

    private static bool Showable(GameObject item)
        => item != null && item.name != "None" && item.GetComponent<WeaponLook>() is { parts.Count: > 0 };
}
