/*
 * Builds the match screen's boost strip: four filled discs in the boosts' colours, each with a
 * dark disc inset by 9 so that only a rim shows as the ring. The discs go into slotImg by boost
 * slot; Start then hides the idle ones and packs the rest to the left, and Step drains their fill.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

public sealed partial class BoostPanel
{
    /// <summary>
    /// The step is the slot's 92 plus a gap of 12, the same gap Start uses when it repacks. Centres
    /// fall at 46, 150, 254 and 358, so the last ring ends at 404, inside the 420 strip.
    /// </summary>
    private const float SlotSize = 92, SlotStep = 104;

    /// <summary>Builds the strip on the match screen: one draining ring per boost, shown while the boost runs.</summary>
    public static BoostPanel Build(Transform screen)
    {
        var strip = UIObjects.Create("BoostPanel", screen);
        strip.Centre(new Vector2(0, 1), new Vector2(420, 100), new Vector2(246, -290));
        var panel = strip.gameObject.AddComponent<BoostPanel>();
        for (int s = 0; s < 4; s++)
        {
            var ring = MenuUi.Box(strip.transform, "slot" + s, BoosterPanel.BoostColors[s], 0);
            ring.sprite = Sprites.Circle;
            ring.type = ImageType.Filled;
            ring.fillMethod = FillMethod.Radial360;
            ring.fillOrigin = FillOrigin.RadialTop;
            ring.raycastTarget = false;
            ring.rectTransform.Centre(new Vector2(0, 0.5f), new Vector2(SlotSize, SlotSize), new Vector2(SlotSize / 2f + s * SlotStep, 0));
            var hole = MenuUi.Box(ring.transform, "Inner", new Color(0.07f, 0.08f, 0.12f, 0.85f), 0);
            hole.sprite = Sprites.Circle;
            hole.raycastTarget = false;
            hole.rectTransform.Stretch(9);
            // a four-letter name ("AMMO") is set smaller, so every name sits inside its ring
            string name = BoosterPanel.BoostShort[s];
            var glyph = MenuUi.Label(hole.transform, "Glyph", name, name.Length > 3 ? 20 : 26, TextAnchor.MiddleCenter, BoosterPanel.BoostColors[s]);
            glyph.rectTransform.Stretch(4);
            panel.slotImg[s] = ring;
        }
        return panel;
    }
}
