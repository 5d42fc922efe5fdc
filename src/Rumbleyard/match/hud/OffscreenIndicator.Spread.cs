using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Hud;

/// <summary>
/// Keeps the numbered edge badges of fighters out of view readable: after every marker has placed itself
/// for the frame, badges pinned to the screen edge closer than a badge's width are moved apart along the edge.
/// </summary>
public sealed class MarkerSpread : MarkerPass
{
    /// <summary>Room between two edge badges, in canvas units (a badge is 70 across).</summary>
    public const float Gap = 80f;
    /// <summary>How far a badge's centre keeps from the HUD's edge controls, in canvas units: past the tip of its arrow, with room to spare.</summary>
    public const float Clearance = 76f;
    /// <summary>The most edge badges spread at once, and the most HUD controls they keep clear of.</summary>
    internal const int MaxSpread = 64, MaxKeepClear = 32;

    private readonly Vector2[] spots = new Vector2[MaxSpread];
    private readonly OffscreenIndicator[] placed = new OffscreenIndicator[MaxSpread];
    private readonly Rect[] keepClear = new Rect[MaxKeepClear];

    public static MarkerSpread Of(Engine engine) => engine.GetOrAddSystem(() => new MarkerSpread());

    public override void OnLateFrame(Engine engine)
    {
        int n = 0;
        float width = 0, height = 0, margin = 0, scale = 1;
        GameCanvas? hud = null;
        for (int i = markers.Count - 1; i >= 0; i--)
        {
            var m = markers[i];
            if (m == null) { markers.RemoveAt(i); continue; }
            if (!m.onEdge || n == MaxSpread) continue;
            placed[n] = m;
            spots[n] = m.edgeSpot;
            n++;
            width = m.edgeScreen.X; height = m.edgeScreen.Y; margin = m.edgeMargin; scale = m.edgeScale;
            hud ??= m.hudCanvas;
        }
        int k = n > 0 && hud != null ? ShownKeepClear(hud, keepClear, withSticks: true) : 0;
        if (n > 0 && OffscreenIndicator.SpreadOnEdges(spots.AsSpan(0, n), width, height, margin, Gap * scale, keepClear.AsSpan(0, k), Clearance * scale))
            for (int i = 0; i < n; i++) placed[i].MoveLabelTo(spots[i]);
        Array.Clear(placed, 0, n);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the screen boxes of the HUD's edge controls shown this frame, in pixels,
    /// and with <paramref name="withSticks"/> the joysticks' resting rings too; returns how many.
    /// </summary>
    internal static int ShownKeepClear(GameCanvas hud, Span<Rect> into, bool withSticks = false)
    {
        int k = Shown(hud.edgeKeepClear, into, 0);
        return withSticks ? Shown(hud.badgeKeepClear, into, k) : k;
    }

    private static int Shown(List<RectTransform> list, Span<Rect> into, int k)
    {
        for (int i = 0; i < list.Count && k < into.Length; i++)
            if (list[i] != null && list[i].gameObject.activeInHierarchy) into[k++] = list[i].screenRect;
        return k;
    }
}

public sealed partial class OffscreenIndicator
{
    // where this frame put the badge, for the spreading pass
    internal bool onEdge;
    internal Vector2 edgeSpot, edgeScreen;
    internal float edgeMargin, edgeScale = 1f;
    internal GameCanvas? hudCanvas => hud;

    /// <summary>Room an edge badge takes on the screen with its arrow, in canvas units across and up.</summary>
    internal const float BadgeReach = 96f;

    // where the edge badge stands on the screen now (after the spreading pass), in pixels
    internal Rect BadgeBox()
    {
        var at = labelRect != null ? labelRect.anchoredPosition * edgeScale : edgeSpot;
        float half = BadgeReach * 0.5f * edgeScale;
        return new Rect(at.X - half, at.Y - half, 2f * half, 2f * half);
    }

    internal void MoveLabelTo(Vector2 screenSpot)
    {
        if (labelRect != null) labelRect.anchoredPosition = screenSpot / edgeScale;
    }

    /// <summary>
    /// Moves points that lie on the border of the screen less its margin apart along that border, so that
    /// neighbours end at least <paramref name="gap"/> pixels apart (round corners too) while each cluster keeps
    /// its middle, and off the stretches of border where a point would come within <paramref name="clearance"/>
    /// of one of the <paramref name="keepClear"/> rectangles (the HUD's own controls), as long as some border is free.
    /// Returns whether anything moved. Works in place without allocating.
    /// </summary>
    public static bool SpreadOnEdges(Span<Vector2> points, float width, float height, float margin, float gap,
        ReadOnlySpan<Rect> keepClear = default, float clearance = 0f)
    {
        int n = points.Length;
        float w = width - 2 * margin, h = height - 2 * margin;
        if (n < 1 || n > MarkerSpread.MaxSpread || w <= 0 || h <= 0 || gap <= 0) return false;
        if (n < 2 && keepClear.IsEmpty) return false;
        float perimeter = 2 * (w + h);
        if (gap * n > perimeter) gap = perimeter / n;

        // the stretches of border each control blocks, as ranges of distance along the border
        int blockedCount = Math.Min(keepClear.Length, MarkerSpread.MaxKeepClear) * 4;
        Span<Vector2> blocked = stackalloc Vector2[blockedCount];
        blockedCount = 0;
        for (int i = 0; i < keepClear.Length && i < MarkerSpread.MaxKeepClear; i++)
        {
            var r = keepClear[i];
            float x0 = r.xMin - clearance, x1 = r.xMax + clearance, y0 = r.yMin - clearance, y1 = r.yMax + clearance;
            float lo = margin, hiX = width - margin, hiY = height - margin;
            // bottom, right side, top, left side (the directions the border runs in)
            if (margin >= y0 && margin <= y1) AddBlock(blocked, ref blockedCount, Math.Max(x0, lo) - lo, Math.Min(x1, hiX) - lo);
            if (hiX >= x0 && hiX <= x1) AddBlock(blocked, ref blockedCount, w + Math.Max(y0, lo) - lo, w + Math.Min(y1, hiY) - lo);
            if (hiY >= y0 && hiY <= y1) AddBlock(blocked, ref blockedCount, w + h + hiX - Math.Min(x1, hiX), w + h + hiX - Math.Max(x0, lo));
            if (margin >= x0 && margin <= x1) AddBlock(blocked, ref blockedCount, 2 * w + h + hiY - Math.Min(y1, hiY), 2 * w + h + hiY - Math.Max(y0, lo));
        }
        var blocks = blocked[..blockedCount];
        // the controls' stretches overlap (a key badge under its button): what is free is what none of them covers
        if (perimeter - CoveredLength(blocks) < perimeter * 0.1f) blocks = blocks[..0]; // nearly everything is covered: spread over all of it

        Span<float> t = stackalloc float[n];
        Span<int> order = stackalloc int[n];
        bool moved = false;
        for (int i = 0; i < n; i++)
        {
            t[i] = BorderPosition(points[i], width, height, margin, w, h);
            moved |= LeaveBlocked(ref t[i], blocks, perimeter);
            order[i] = i;
        }
        SortBy(t, order);

        Span<float> before = stackalloc float[n];
        for (int pass = 0; pass < 64 && n > 1; pass++)
        {
            bool changed = false;
            t.CopyTo(before);
            for (int k = 0; k < n; k++)
            {
                int a = order[k], b = order[(k + 1) % n];
                float d = t[b] - t[a] + (k == n - 1 ? perimeter : 0f);
                // round a corner the badges are nearer than their distance along the border
                float straight = Vector2.Distance(BorderPoint(t[a], perimeter, width, height, margin, w, h), BorderPoint(t[b], perimeter, width, height, margin, w, h));
                if (straight < d && d < perimeter * 0.5f) d = straight;
                if (d >= gap - 0.01f) continue;
                float push = (gap - d) * 0.5f;
                t[a] -= push;
                t[b] += push;
                changed = true;
            }
            if (!changed) break;
            moved = true;
            if (blocks.IsEmpty) continue;
            for (int i = 0; i < n; i++)
            {
                // a badge crowded into a control goes on past it the way it was pushed, to the free border beyond,
                // rather than back into the crowd it came from
                int way = Math.Sign(t[i] - before[i]);
                t[i] %= perimeter;
                if (t[i] < 0) t[i] += perimeter;
                LeaveBlocked(ref t[i], blocks, perimeter, way);
            }
            SortBy(t, order);
        }
        if (!moved) return false;
        for (int i = 0; i < n; i++) points[i] = BorderPoint(t[i], perimeter, width, height, margin, w, h);
        return true;
    }

    private static void AddBlock(Span<Vector2> blocks, ref int count, float from, float to)
    {
        if (to <= from) return;
        blocks[count++] = new Vector2(from, to);
    }

    /// <summary>How much of the border the stretches cover together, each length counted once; sorts them by their start.</summary>
    internal static float CoveredLength(Span<Vector2> stretches)
    {
        for (int i = 1; i < stretches.Length; i++)
        {
            var s = stretches[i];
            int j = i - 1;
            while (j >= 0 && stretches[j].X > s.X) { stretches[j + 1] = stretches[j]; j--; }
            stretches[j + 1] = s;
        }
        float covered = 0f, from = float.NegativeInfinity, to = float.NegativeInfinity;
        foreach (var s in stretches)
        {
            if (s.X > to) { if (to > from) covered += to - from; from = s.X; to = s.Y; }
            else if (s.Y > to) to = s.Y;
        }
        if (to > from) covered += to - from;
        return covered;
    }

    // moves a border position out of the blocked stretches: the given way (-1 back, 1 on), or with none toward
    // the nearer end of the first one it is in, then on the same way past any that adjoin it; says whether it moved
    private static bool LeaveBlocked(ref float t, ReadOnlySpan<Vector2> blocks, float perimeter, int way = 0)
    {
        bool left = false;
        for (int tries = 0; tries <= blocks.Length; tries++)
        {
            float p = t % perimeter;
            if (p < 0) p += perimeter;
            int inside = -1;
            for (int i = 0; i < blocks.Length; i++)
                if (p >= blocks[i].X - 0.005f && p <= blocks[i].Y + 0.005f) { inside = i; break; }
            if (inside < 0) return left;
            var b = blocks[inside];
            if (way == 0) way = p - b.X <= b.Y - p ? -1 : 1;
            t = way < 0 ? b.X - 0.01f : b.Y + 0.01f;
            left = true;
        }
        return left;
    }

    private static void SortBy(ReadOnlySpan<float> t, Span<int> order)
    {
        for (int i = 1; i < order.Length; i++)
        {
            int k = order[i], j = i - 1;
            while (j >= 0 && t[order[j]] > t[k]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }
    }

    // distance along the border: along the bottom to the right, up the right side, leftwards along the top, down the left side
    private static float BorderPosition(Vector2 p, float width, float height, float margin, float w, float h)
    {
        float x = Math.Clamp(p.X, margin, width - margin), y = Math.Clamp(p.Y, margin, height - margin);
        float left = x - margin, right = width - margin - x, bottom = y - margin, top = height - margin - y;
        float least = MathF.Min(MathF.Min(left, right), MathF.Min(bottom, top));
        if (least == bottom) return left;
        if (least == right) return w + bottom;
        if (least == top) return w + h + right;
        return 2 * w + h + top;
    }

    private static Vector2 BorderPoint(float t, float perimeter, float width, float height, float margin, float w, float h)
    {
        t %= perimeter;
        if (t < 0) t += perimeter;
        if (t <= w) return new Vector2(margin + t, margin);
        t -= w;
        if (t <= h) return new Vector2(width - margin, margin + t);
        t -= h;
        if (t <= w) return new Vector2(width - margin - t, height - margin);
        t -= w;
        return new Vector2(margin, height - margin - t);
    }
}
