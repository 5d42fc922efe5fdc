using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard;

/// <summary>
/// Keeps the numbered edge badges of fighters out of view readable: after every marker has placed itself
/// for the frame, badges pinned to the screen edge closer than a badge's width are moved apart along the edge.
/// </summary>
public sealed class MarkerSpread : ILateFrameSystem
{
    /// <summary>Room between two edge badges, in canvas units (a badge is 70 across).</summary>
    public const float Gap = 80f;
    private const int MaxSpread = 64;

    private readonly List<OffscreenIndicator> markers = new(16);
    private readonly Vector2[] spots = new Vector2[MaxSpread];
    private readonly OffscreenIndicator[] placed = new OffscreenIndicator[MaxSpread];

    public static MarkerSpread Of(Engine engine) => engine.GetOrAddSystem(() => new MarkerSpread());

    internal void Add(OffscreenIndicator marker)
    {
        if (!markers.Contains(marker)) markers.Add(marker);
    }

    internal void Remove(OffscreenIndicator marker) => markers.Remove(marker);

    public void OnLateFrame(Engine engine)
    {
        int n = 0;
        float width = 0, height = 0, margin = 0, scale = 1;
        for (int i = markers.Count - 1; i >= 0; i--)
        {
            var m = markers[i];
            if (m == null) { markers.RemoveAt(i); continue; }
            if (!m.onEdge || n == MaxSpread) continue;
            placed[n] = m;
            spots[n] = m.edgeSpot;
            n++;
            width = m.edgeScreen.X; height = m.edgeScreen.Y; margin = m.edgeMargin; scale = m.edgeScale;
        }
        if (n > 1 && OffscreenIndicator.SpreadOnEdges(spots.AsSpan(0, n), width, height, margin, Gap * scale))
            for (int i = 0; i < n; i++) placed[i].MoveLabelTo(spots[i]);
        Array.Clear(placed, 0, n);
    }
}

public sealed partial class OffscreenIndicator
{
    // where this frame put the badge, for the spreading pass
    internal bool onEdge;
    internal Vector2 edgeSpot, edgeScreen;
    internal float edgeMargin, edgeScale = 1f;

    internal void MoveLabelTo(Vector2 screenSpot)
    {
        if (labelRect != null) labelRect.anchoredPosition = screenSpot / edgeScale;
    }

    /// <summary>
    /// Moves points that lie on the border of the screen less its margin apart along that border, so that
    /// neighbours end at least <paramref name="gap"/> pixels apart (round corners too) while each cluster keeps
    /// its middle. Returns whether anything moved. Works in place without allocating.
    /// </summary>
    public static bool SpreadOnEdges(Span<Vector2> points, float width, float height, float margin, float gap)
    {
        int n = points.Length;
        float w = width - 2 * margin, h = height - 2 * margin;
        if (n < 2 || n > 64 || w <= 0 || h <= 0 || gap <= 0) return false;
        float perimeter = 2 * (w + h);
        if (gap * n > perimeter) gap = perimeter / n;

        Span<float> t = stackalloc float[n];
        Span<int> order = stackalloc int[n];
        for (int i = 0; i < n; i++) { t[i] = BorderPosition(points[i], width, height, margin, w, h); order[i] = i; }
        for (int i = 1; i < n; i++)
        {
            int k = order[i], j = i - 1;
            while (j >= 0 && t[order[j]] > t[k]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }

        bool moved = false;
        for (int pass = 0; pass < 64; pass++)
        {
            bool changed = false;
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
        }
        if (!moved) return false;
        for (int i = 0; i < n; i++) points[i] = BorderPoint(t[i], perimeter, width, height, margin, w, h);
        return true;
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
