using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Hud;

/// <summary>
/// Keeps the name labels over fighters in view readable: after every marker has placed itself for the
/// frame, the player's label and then the nearest fighters' keep their places and any label that would
/// overlap one already placed climbs above it. A label reaching up into one of the HUD's own panels or
/// buttons (a fighter flying high under the timer) is first brought down just under it; one that still
/// ends over a panel is hidden so the panel stays readable. Labels also fade with the fighter's distance.
/// </summary>
public sealed class LabelStack : MarkerPass
{
    /// <summary>Most labels stacked at once.</summary>
    internal const int MaxLabels = 64;
    /// <summary>Room left between two stacked labels, in canvas units.</summary>
    public const float Gap = 4f;
    /// <summary>
    /// Room left between a label and the kept one it stands beside, in canvas units: wide enough that a bar
    /// with no name over it (the practice dummy's) never reads as part of the player's label on the same line.
    /// </summary>
    public const float SideGap = 44f;

    private readonly OffscreenIndicator[] shown = new OffscreenIndicator[MaxLabels];
    // the labels, then the edge badges they keep off
    private readonly Rect[] boxes = new Rect[2 * MaxLabels];
    private readonly float[] keys = new float[2 * MaxLabels];
    private readonly sbyte[] sides = new sbyte[2 * MaxLabels];
    private readonly Rect[] panels = new Rect[MarkerSpread.MaxKeepClear + 1];

    public static LabelStack Of(Engine engine) => engine.GetOrAddSystem(() => new LabelStack());

    public override void OnLateFrame(Engine engine)
    {
        int n = 0, player = -1;
        GameCanvas? hud = null;
        for (int i = markers.Count - 1; i >= 0; i--)
        {
            var m = markers[i];
            if (m == null) { markers.RemoveAt(i); continue; }
            if (!m.inView) { m.HideUnderPanels(false); m.besidePlayer = 0; continue; } // an edge badge is never hidden
            if (n == MaxLabels) continue;
            hud ??= m.hudCanvas;
            shown[n] = m;
            boxes[n] = m.labelBox;
            // the player's own label first, then nearest first
            keys[n] = m.isPlayerLabel ? -1f : m.viewDepth;
            sides[n] = m.besidePlayer;
            if (m.isPlayerLabel) player = n;
            n++;
        }
        int badges = 0;
        // the player's own figure, then the edge badges: nothing else's label lies over them
        if (player >= 0 && shown[player].bodyBox.width > 0f)
        {
            boxes[n] = shown[player].bodyBox;
            keys[n] = -2f;
            sides[n] = 0;
            badges++;
        }
        if (n > 0)
            for (int i = 0; i < markers.Count && badges < MaxLabels; i++)
                if (markers[i].onEdge)
                {
                    boxes[n + badges] = markers[i].BadgeBox();
                    keys[n + badges] = -2f;
                    sides[n + badges] = 0;
                    badges++;
                }
        int k = n > 0 && hud != null ? HudPanels(hud) : 0;
        float gap = n > 0 ? Gap * shown[0].edgeScale : Gap;
        bool moved = false;
        for (int i = 0; i < n; i++) moved |= ClampUnder(ref boxes[i], panels.AsSpan(0, k), gap);
        if (n + badges > 1)
        {
            float pad = OffscreenIndicator.LabelEdgePad * shown[0].edgeScale;
            moved |= Stack(boxes.AsSpan(0, n + badges), keys.AsSpan(0, n + badges), gap, player, pad, shown[0].viewWidth - pad, sides.AsSpan(0, n + badges), n,
                SideGap * shown[0].edgeScale);
        }
        else if (n == 1) sides[0] = 0;
        for (int i = 0; i < n; i++) shown[i].besidePlayer = sides[i];
        if (moved)
            for (int i = 0; i < n; i++)
                if (boxes[i].y != shown[i].labelBox.y || boxes[i].x != shown[i].labelBox.x)
                    shown[i].MoveLabelTo(shown[i].labelSpot + new Vector2(boxes[i].x - shown[i].labelBox.x, boxes[i].y - shown[i].labelBox.y));
        for (int i = 0; i < n; i++) shown[i].HideUnderPanels(OverAnyPanel(boxes[i], panels.AsSpan(0, k)));
        if (player >= 0 && hud != null) hud.KeepCountInOff(boxes[player], panels.AsSpan(0, k));
        Array.Clear(shown, 0, n);
    }

    // the HUD's panels and buttons on the screen this frame, in pixels
    private int HudPanels(GameCanvas hud)
    {
        int k = MarkerSpread.ShownKeepClear(hud, panels.AsSpan(0, panels.Length - 1));
        if (hud.tutorialPanel != null && hud.tutorialPanel.activeInHierarchy) panels[k++] = hud.tutorialPanel.Rect().screenRect;
        return k;
    }

    /// <summary>
    /// Brings a box that reaches up into a panel hanging above it (the panel's bottom over the box's bottom)
    /// down to just under that panel, and under any it then meets; a box that would leave the bottom of the
    /// screen stays where it was. Returns whether it moved. Boxes are in pixels, y up.
    /// </summary>
    public static bool ClampUnder(ref Rect box, ReadOnlySpan<Rect> hudPanels, float gap)
    {
        Rect at = box;
        for (int tries = 0; tries <= hudPanels.Length; tries++)
        {
            bool lowered = false;
            foreach (var p in hudPanels)
            {
                if (!at.Overlaps(p) || p.yMin <= at.yMin) continue;
                at.y = p.yMin - gap - at.height;
                lowered = true;
            }
            if (!lowered) break;
        }
        if (at.y == box.y || at.y < 0f) return false;
        box = at;
        return true;
    }

    /// <summary>Whether a label's box on the screen overlaps any of the HUD's panels.</summary>
    public static bool OverAnyPanel(Rect box, ReadOnlySpan<Rect> hudPanels)
    {
        foreach (var p in hudPanels)
            if (box.Overlaps(p)) return true;
        return false;
    }

    /// <summary>
    /// Moves boxes until none overlaps another: in the order of <paramref name="priority"/> (smallest first)
    /// each box keeps its place unless it overlaps one placed before it, and then climbs just above it (and
    /// above any it meets on the way). The box at <paramref name="beside"/> (the player's own label, which must
    /// not read as another's) and those from <paramref name="fixedFrom"/> on (the edge badges) never move, and a
    /// box meeting one of them steps sideways beside it instead (and on the same way past any other it then meets), toward its own side, or the
    /// other side when there is no room between <paramref name="left"/> and <paramref name="right"/>; with no
    /// room on either side it climbs above it too. <paramref name="sides"/>, when given, holds for each box the
    /// side it stepped to last time (-1 left, 1 right, 0 none), which it keeps while there is room so that a
    /// fighter walking behind the player does not make its label flip from side to side; it gets the side
    /// stepped to this time. A box stepping aside keeps <paramref name="sideGap"/> from the kept box (when given;
    /// <paramref name="gap"/> otherwise). Returns whether anything moved. Works in place without allocating.
    /// </summary>
    public static bool Stack(Span<Rect> boxes, ReadOnlySpan<float> priority, float gap,
        int beside = -1, float left = float.NegativeInfinity, float right = float.PositiveInfinity, Span<sbyte> sides = default,
        int fixedFrom = int.MaxValue, float sideGap = -1f)
    {
        if (sideGap < 0f) sideGap = gap;
        int n = boxes.Length;
        if (n < 2 || n > 2 * MaxLabels) return false;
        Span<int> order = stackalloc int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        for (int i = 1; i < n; i++)
        {
            int k = order[i], j = i - 1;
            while (j >= 0 && priority[order[j]] > priority[k]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }
        bool moved = false;
        for (int a = 1; a < n; a++)
        {
            // the player's label and the boxes from fixedFrom on (edge badges) keep their places
            if (order[a] == beside || order[a] >= fixedFrom) continue;
            ref var box = ref boxes[order[a]];
            // the way it has stepped aside this time (it keeps to it past every kept box it meets), and whether it
            // found no more room that way and climbs instead
            sbyte dir = 0;
            bool stuck = false;
            sbyte was = sides.IsEmpty ? (sbyte)0 : sides[order[a]];
            if (!sides.IsEmpty) sides[order[a]] = 0;
            for (int tries = 0; tries < 2 * n; tries++)
            {
                float climb = 0f;
                int kept = -1;
                for (int b = 0; b < a; b++)
                {
                    var other = boxes[order[b]];
                    if (!box.Overlaps(other)) continue;
                    if (kept < 0 && !stuck && (order[b] == beside || order[b] >= fixedFrom)) kept = order[b];
                    else climb = MathF.Max(climb, other.yMax + gap - box.yMin);
                }
                if (kept >= 0)
                {
                    float shift = SideStep(box, boxes[kept], sideGap, left, right, dir != 0 ? dir : was, dir != 0);
                    if (shift != 0f)
                    {
                        box.x += shift;
                        dir = shift < 0f ? (sbyte)-1 : (sbyte)1;
                        if (!sides.IsEmpty) sides[order[a]] = dir;
                        moved = true;
                        continue;
                    }
                    stuck = true;
                    climb = MathF.Max(climb, boxes[kept].yMax + gap - box.yMin);
                }
                if (climb <= 0f) break;
                box.y += climb;
                moved = true;
            }
        }
        return moved;
    }

    // how far a box moves sideways to stand just beside the kept one: toward the side it stood on before, or
    // else the side its middle is on, or the other way when that leaves the room between left and right; 0 when
    // neither side has room
    private static float SideStep(Rect box, Rect kept, float gap, float left, float right, sbyte was, bool onlyThatWay = false)
    {
        float toLeft = kept.xMin - gap - box.xMax, toRight = kept.xMax + gap - box.xMin;
        bool fitsLeft = box.xMin + toLeft >= left, fitsRight = box.xMax + toRight <= right;
        bool preferLeft = was != 0 ? was < 0 : box.center.X < kept.center.X;
        if (onlyThatWay) return preferLeft ? (fitsLeft ? toLeft : 0f) : (fitsRight ? toRight : 0f);
        if (preferLeft ? fitsLeft : !fitsRight) return fitsLeft ? toLeft : 0f;
        return fitsRight ? toRight : 0f;
    }
}

/// <summary>A pass over every fighter marker after they have all placed themselves for the frame.</summary>
public abstract class MarkerPass : ILateFrameSystem
{
    protected readonly List<OffscreenIndicator> markers = new(16);

    internal void Add(OffscreenIndicator marker)
    {
        if (!markers.Contains(marker)) markers.Add(marker);
    }

    internal void Remove(OffscreenIndicator marker) => markers.Remove(marker);

    public abstract void OnLateFrame(Engine engine);
}

public sealed partial class OffscreenIndicator
{
    /// <summary>Distances from the camera (world units) between which a label fades from full to its faintest.</summary>
    public const float FadeFrom = 14f, FadeTo = 34f, FaintestLabel = 0.4f;
    /// <summary>The player's own name colour, and the ring at its feet.</summary>
    public static readonly Color PlayerColor = Color.Hex("#FFD84A");

    // where this frame put the label while the fighter is in view, for the stacking pass
    internal bool inView, isPlayerLabel;
    internal Rect labelBox;
    internal Vector2 labelSpot;
    internal float viewDepth, viewWidth;
    // the side of the player's label this label stepped to last frame (-1 left, 1 right, 0 none)
    internal sbyte besidePlayer;

    private CanvasGroup? labelGroup;
    private GameObject? ring;

    /// <summary>Label opacity for a fighter this far from the camera.</summary>
    public static float LabelAlpha(float distance)
    {
        float t = Mathx.Clamp01((distance - FadeFrom) / (FadeTo - FadeFrom));
        return 1f - t * (1f - FaintestLabel);
    }

    /// <summary>Room a name label keeps from the side edges of the view, in canvas units.</summary>
    public const float LabelEdgePad = 12f;

    // half the width of the label on the screen: the wider of its name and its health bar
    private float LabelHalfWidth(float scale)
    {
        float textWidth = m_Text != null && m_Text.text.Length > 0 ? m_Text.preferredWidth : 0f;
        return MathF.Max(LabelBarWidth, textWidth) * 0.5f * scale;
    }

    /// <summary>
    /// The centre of a label <paramref name="half"/> wide on each side moved just enough to keep it whole
    /// within <paramref name="pad"/> of both side edges of a view <paramref name="width"/> across (a view too
    /// narrow for it centres it).
    /// </summary>
    public static float KeepInside(float x, float half, float width, float pad)
    {
        float lo = pad + half, hi = width - pad - half;
        if (hi < lo) return width * 0.5f;
        return x < lo ? lo : x > hi ? hi : x;
    }

    // the label's box on the screen, in pixels: the name over the health bar, anchored at its bottom middle
    private void NoteLabelInView(RagdollPlayer rp, Vector2 spot, float depth, float scale, float screenWidth)
    {
        inView = true;
        labelSpot = spot;
        isPlayerLabel = rp.isPlayer;
        viewDepth = depth;
        edgeScale = scale;
        viewWidth = screenWidth;
        float half = LabelHalfWidth(scale);
        labelBox = new Rect(spot.X - half, spot.Y - LabelBarDrop * scale, half * 2f, (LabelHeight + LabelBarDrop) * scale);
        if (labelGroup != null)
        {
            float a = LabelAlpha(depth);
            if (MathF.Abs(labelGroup.alpha - a) > 0.01f) labelGroup.alpha = a;
        }
    }

    /// <summary>How far the top of a fighter's head stands under its label's anchor, and its feet under its position, in metres at its own size.</summary>
    public const float HeadUnderAnchor = 1.8f, FeetUnderPosition = 1.2f, BodyHalfWidth = 0.45f;

    // the player's fighter on the screen this frame, in pixels, which other fighters' labels keep off
    internal Rect bodyBox;

    // the fighter's figure on the screen, from its feet to the top of its head, in pixels (y up)
    private Rect BodyOnScreen(Camera view)
    {
        float s = transform.localScale.Y;
        var at = transform.position;
        var feet = view.WorldToScreenPoint(at - new Vector3(0f, FeetUnderPosition * s, 0f));
        var head = view.WorldToScreenPoint(at + new Vector3(0f, newPosY - HeadUnderAnchor * s, 0f));
        var side = view.WorldToScreenPoint(at + view.transform.right * (BodyHalfWidth * s));
        var mid = view.WorldToScreenPoint(at);
        if (feet.Z <= 0f || head.Z <= 0f) return default;
        float half = MathF.Abs(side.X - mid.X);
        float lo = MathF.Min(feet.Y, head.Y), hi = MathF.Max(feet.Y, head.Y);
        return new Rect(mid.X - half, lo, 2f * half, hi - lo);
    }

    // a label over one of the HUD's panels is hidden; it comes back at its distance's opacity once clear
    internal void HideUnderPanels(bool covered)
    {
        if (labelGroup == null) return;
        float a = covered ? 0f : LabelAlpha(viewDepth);
        if (MathF.Abs(labelGroup.alpha - a) > 0.01f) labelGroup.alpha = a;
    }

    // the player's fighter wears a glowing ring on the ground at its feet, in every mode
    private void PlaceRing(RagdollPlayer rp)
    {
        if (!rp.isPlayer || rp.isDead)
        {
            if (ring != null && ring.activeSelf) ring.SetActive(false);
            return;
        }
        if (ring == null) ring = MakeRing();
        var body = rp.skinMainInfo != null && rp.skinMainInfo.hip != null ? rp.skinMainInfo.hip.position : transform.position;
        bool onGround = Physics.Raycast(body + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out var hit, 4f, 1, QueryTriggerInteraction.Ignore);
        if (ring.activeSelf != onGround) ring.SetActive(onGround);
        if (onGround) ring.transform.position = new Vector3(body.X, hit.point.Y + 0.03f, body.Z);
    }

    private static GameObject MakeRing()
    {
        var go = new GameObject("player ring");
        var mat = new Material(new Color(PlayerColor.r, PlayerColor.g, PlayerColor.b, 0.85f), "player ring") { unlit = true };
        var r = MeshRenderer.AddTo(go, Primitives.Torus(0.62f, 0.06f, 40, 6), mat, false);
        r.receiveShadows = false;
        r.blobReceiver = false;
        go.transform.localScale = new Vector3(1f, 0.25f, 1f);
        return go;
    }

    private void DestroyRing()
    {
        if (ring != null) Destroy(ring);
        ring = null;
    }
}
