/*
 * Builds the results screen's boost offer as a hidden tree: a dimming layer, a card, four boost
 * buttons and the way on. The buttons all begin inactive and go into boostBtns, from which Start
 * draws a few, shows them and spaces them out. A button's BoostBtn asks for the ad, and both Close
 * and a watched ad end the offer by setting the animator's "Close" flag.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

public sealed partial class BoosterPanel
{
    /// <summary>Each boost's colour and what it does, by slot.</summary>
    public static readonly Color[] BoostColors = [new(0.93f, 0.3f, 0.3f), new(1f, 0.6f, 0.2f), new(0.45f, 0.65f, 1f), new(0.35f, 0.85f, 0.45f)];
    /// <summary>
    /// Indexed by the same slot numbers as BoostBtn.boostType, as are the other arrays here: slot 3
    /// shows "X1.5" over "SPEED". Reordering one means reordering them all.
    /// </summary>
    public static readonly string[] BoostGlyphs = ["+100", "X2", "X2", "X1.5"];
    public static readonly string[] BoostLines = ["HEALTH", "DAMAGE", "AMMO", "SPEED"];
    /// <summary>The short names on the match screen's boost rings.</summary>
    public static readonly string[] BoostShort = ["HP", "DMG", "AMMO", "SPD"];

    /// <summary>Builds the boost offer, hidden, over the results screen.</summary>
    public static BoosterPanel Build(Transform screen)
    {
        var dim = MenuUi.Box(screen, "boosterPanel", MenuUi.Dim, 0);
        dim.rectTransform.Stretch();
        var root = dim.gameObject;
        // Hidden before any component is added, so the panel is fully wired by the time it is
        // first shown.
        root.SetActive(false);
        // Takes the shared card colour but forces full opacity, so the results behind do not show
        // through the card.
        var card = MenuUi.Box(dim.transform, "Card", new Color(MenuUi.Card.r, MenuUi.Card.g, MenuUi.Card.b, 1f), 30);
        card.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(1200, 640), Vector2.Zero);
        var title = MenuUi.Label(card.transform, "Title", "LEVEL BONUS: BOOSTS!", 58, TextAnchor.MiddleCenter, MenuUi.Gold);
        title.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(1100, 80), new Vector2(0, -64));
        var sub = MenuUi.Label(card.transform, "Sub", "WATCH AN AD FOR A BOOST IN YOUR NEXT MATCH (3 MINUTES)", 32, TextAnchor.MiddleCenter, MenuUi.Muted);
        sub.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(1100, 50), new Vector2(0, -124));

        var panel = root.AddComponent<BoosterPanel>();
        for (int s = 0; s < 4; s++)
        {
            // All four are made at the card's centre; Start moves the drawn ones apart along X and
            // keeps their Y.
            var b = MenuUi.Button(card.transform, "BoostBtn" + s, "", new Vector2(0.5f, 0.5f), new Vector2(320, 300), Vector2.Zero, BoostColors[s]);
            var glyph = MenuUi.Label(b.transform, "Glyph", BoostGlyphs[s], 78, TextAnchor.MiddleCenter, MenuUi.Ink);
            glyph.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(300, 100), new Vector2(0, -70));
            var line = MenuUi.Label(b.transform, "Name", BoostLines[s], 42, TextAnchor.MiddleCenter, MenuUi.Ink);
            line.rectTransform.Centre(new Vector2(0.5f, 1), new Vector2(300, 56), new Vector2(0, -150));
            var ad = MenuUi.Box(b.transform, "Ad", new Color(0f, 0f, 0f, 0.35f), 16);
            ad.rectTransform.Centre(new Vector2(0.5f, 0), new Vector2(260, 64), new Vector2(0, 50));
            ad.raycastTarget = false;
            MenuUi.Icon(ad.transform, "Play", HudIcons.Play, 40, new Vector2(-90, 0), MenuUi.Cream);
            MenuUi.Label(ad.transform, "Text", "WATCH AD", 32, TextAnchor.MiddleCenter, MenuUi.Cream).rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(200, 50), new Vector2(24, 0));
            var tick = MenuUi.Icon(b.transform, "Tick", Sprites.Tick, 110, new Vector2(0, -10), MenuUi.Cream);
            tick.gameObject.SetActive(false);
            var bb = b.gameObject.AddComponent<BoostBtn>();
            bb.btn = b;
            // Must be set before BoostBtn.Start runs, since that picks the click listener by this
            // number.
            bb.boostType = s;
            bb.tickImg = tick.gameObject;
            b.gameObject.SetActive(false);
            panel.boostBtns.Add(b.gameObject);
        }
        var end = MenuUi.Button(card.transform, "endButton", "CONTINUE", new Vector2(0.5f, 0), new Vector2(360, 96), new Vector2(0, 70), MenuUi.Slate, 42, MenuUi.Cream);
        end.onClick.AddListener(panel.Close);
        panel.endButton = end;
        // the results screen runs with the keys off for the interface: the offer reads them as the other
        // offers do, and leaves them to an ad or a notice over it
        panel.keys = root.AddComponent<OfferKeys>();
        panel.keys.back = end;

        var anim = card.gameObject.AddComponent<Animator>();
        var controller = Clips.PanelController();
        // The panel's removal hangs on the "Close" state, so closing has to go through the
        // animator's flag for the animation to play first.
        controller.GetState("Close")?.AddBehaviour(() => new AnimDestroyPanel());
        anim.runtimeAnimatorController = controller;
        // Unscaled time lets the panel open and close even when the game's time scale is zero, in
        // step with the real-time wait before the way on appears.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        panel.anim = anim;
        return panel;
    }

    protected override void OnEnable()
    {
        // Clears a flag left from an earlier closing, which would otherwise send the panel
        // straight back out when it is shown again.
        anim?.SetBool("Close", false);
        // over the results screen's own widgets, made after it
        transform.SetAsLastSibling();
    }
}
