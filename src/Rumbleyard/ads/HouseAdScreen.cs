using Raylib_cs;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;

namespace Rumbleyard;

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
    private GameData shownFor;
    private int itemIndex = -1;

    public HouseAdScreen(RewardedAdService service) => this.service = service;

    public int RenderOrder => Order;

    public void OnFrameStart(Engine engine)
    {
        var ad = service.Showing;
        if (ad is null || !ad.IsShowing) return;
        if (!ReferenceEquals(ad, lastShown))
        {
            lastShown = ad;
            shownAt = engine.Time.unscaledTimeAsDouble;
            PickItem(ad.Number);
        }
        if (engine.Options.Headless)
        {
            if (ad.CanClose) ad.Close();
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            ad.CloseEarly();
            return;
        }
        if (ad.CanClose && (Raylib.IsKeyPressed(KeyboardKey.Enter)
            || (Raylib.IsMouseButtonPressed(MouseButton.Left) && HouseAdView.IsOnCloseMark(Raylib.GetMousePosition(), CornerText(ad)))))
            ad.Close();
    }

    public void OnRender(Engine engine)
    {
        if (engine.Options.Headless) return;
        var ad = service.Showing;
        if (ad is null || !ad.IsShowing) return;
        var (name, parts, size) = Item();
        float spin = (float)(engine.Time.unscaledTimeAsDouble - shownAt);
        HouseAdView.Draw(ad.Title, name, parts, size, spin, (float)ad.SecondsLeft, ad.CanClose, ad.IsTestAd);
    }

    internal static string CornerText(HouseAd ad) => HouseAdView.Corner(ad.CanClose, (float)ad.SecondsLeft);

    private void PickItem(int number)
    {
        shownFor = GameData.gameData;
        var weapons = shownFor?.weapon;
        itemIndex = weapons is { Length: > 0 } ? (number * 7 + 3) % weapons.Length : -1;
    }

    private static readonly List<LookPart> NoParts = new();

    private (string name, IReadOnlyList<LookPart> parts, System.Numerics.Vector3 size) Item()
    {
        var weapons = shownFor?.weapon;
        if (weapons is null || itemIndex < 0 || itemIndex >= weapons.Length || weapons[itemIndex] == null)
            return ("ONLY IN THE RUMBLEYARD STORE", NoParts, System.Numerics.Vector3.One);
        var item = weapons[itemIndex];
        var look = item.GetComponent<WeaponLook>();
        float length = look != null ? System.MathF.Max(0.5f, look.length) : 1f;
        return ("THE " + item.name.ToUpperInvariant() + " - ONLY IN THE STORE", look != null ? look.parts : NoParts,
            new System.Numerics.Vector3(length * 0.6f, length, length * 0.6f));
    }
}
