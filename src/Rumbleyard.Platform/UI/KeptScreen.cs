using System.Numerics;
using System.Runtime.InteropServices;
using Box = Rumbleyard.Platform.StillView.ScreenBox;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// What the interface drew last frame, graphic by graphic, so a frame drawn over a kept 3D picture redraws
/// the interface only where something changed: a graphic that moved, changed its look, faded, came or went
/// (where it was and where it is), plus wherever the 3D picture under it was drawn again. Anything it cannot
/// follow exactly (graphics drawn in another order) makes it draw everything.
/// </summary>
internal sealed class KeptScreen
{
    /// <summary>Boxes kept apart at most; more are merged, the two whose union wastes least first.</summary>
    internal const int MaxBoxes = 6;
    /// <summary>Pixels added round each graphic's box (smooth texture edges, rounding).</summary>
    internal const int Margin = 2;

    private struct Entry
    {
        public GraphicLook look;
        public Matrix3x2 toScreen;
        public float alpha;
        public Rect clip;
        public Box box;
        public int order;
        public int seen;
    }

    private readonly Dictionary<Graphic, Entry> entries = new(256);
    private readonly List<Graphic> gone = new(16);
    private int frame;
    private long lastStillFrame = long.MinValue;

    /// <summary>The boxes to draw again this frame (pixels, top-left origin), unless <see cref="Whole"/>.</summary>
    internal readonly List<Box> boxes = new(MaxBoxes + 2);
    internal bool Whole { get; private set; }

    /// <summary>Forgets what was drawn: the next kept frame draws the whole interface again.</summary>
    internal void Forget()
    {
        entries.Clear();
        lastStillFrame = long.MinValue;
    }

    /// <summary>
    /// Compares this frame's graphics (in drawing order, with their screen boxes) with the last frame's and
    /// gathers the boxes that changed. <paramref name="stillFrame"/> counts the kept picture's frames: a
    /// frame missed in between (drawn straight to the screen) means nothing kept can be trusted.
    /// </summary>
    internal void Track(List<UISystem.Item> items, List<Box> itemBoxes, List<Rect> clips, long stillFrame, bool whole)
    {
        frame++;
        boxes.Clear();
        if (stillFrame != lastStillFrame + 1) whole = true;
        lastStillFrame = stillFrame;
        int lastOrder = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var box = itemBoxes[i];
            var toScreen = UISystem.ToScreen(it);
            var clip = it.clip >= 0 ? clips[it.clip] : default;
            var look = it.graphic.Look();
            ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, it.graphic, out bool existed);
            if (existed && e.seen == frame) { whole = true; existed = false; } // one graphic twice in a list: cannot happen, but be safe
            if (existed)
            {
                // drawn in another order than last frame (a panel brought to the front): what covers what has changed
                if (e.order <= lastOrder) whole = true;
                lastOrder = e.order;
            }
            if (!whole && (!existed || e.look != look || e.toScreen != toScreen || e.alpha != it.alpha || e.clip != clip || e.box != box))
            {
                if (existed) Add(e.box);
                Add(box);
            }
            e.look = look;
            e.toScreen = toScreen;
            e.alpha = it.alpha;
            e.clip = clip;
            e.box = box;
            e.order = i;
            e.seen = frame;
        }
        gone.Clear();
        foreach (var (g, e) in entries)
            if (e.seen != frame) { gone.Add(g); if (!whole) Add(e.box); }
        foreach (var g in gone) entries.Remove(g);
        Whole = whole;
        if (whole) boxes.Clear();
    }

    /// <summary>Adds a box to redraw, merging it with the others where that draws no more than apart.</summary>
    internal void Add(Box b)
    {
        if (b.IsEmpty) return;
        for (int i = 0; i < boxes.Count; i++)
        {
            var u = boxes[i].Union(b);
            if (u.Area <= boxes[i].Area + b.Area - boxes[i].Intersect(b).Area)
            {
                // the union costs nothing extra: merge and see whether it now swallows others
                boxes.RemoveAt(i);
                Add(u);
                return;
            }
        }
        boxes.Add(b);
        if (boxes.Count <= MaxBoxes) return;
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                long waste = boxes[i].Union(boxes[j]).Area - boxes[i].Area - boxes[j].Area;
                if (waste < best) { best = waste; bi = i; bj = j; }
            }
        var merged = boxes[bi].Union(boxes[bj]);
        boxes.RemoveAt(bj);
        boxes.RemoveAt(bi);
        Add(merged);
    }

    private readonly List<Box> pieces = new(16), cut = new(16), next = new(16);

    /// <summary>
    /// Cuts the boxes into pieces that do not overlap (covering the same pixels), so the picture can be copied
    /// under all of them first and the interface drawn in each once.
    /// </summary>
    internal void MakeDisjoint()
    {
        pieces.Clear();
        foreach (var b in boxes)
        {
            cut.Clear();
            cut.Add(b);
            foreach (var p in pieces)
            {
                next.Clear();
                foreach (var c in cut) Subtract(c, p, next);
                cut.Clear();
                cut.AddRange(next);
                if (cut.Count == 0) break;
            }
            pieces.AddRange(cut);
        }
        boxes.Clear();
        boxes.AddRange(pieces);
    }

    /// <summary>Adds to <paramref name="into"/> the parts of <paramref name="a"/> outside <paramref name="b"/> (at most four).</summary>
    internal static void Subtract(Box a, Box b, List<Box> into)
    {
        var o = a.Intersect(b);
        if (o.IsEmpty) { into.Add(a); return; }
        if (a.y0 < o.y0) into.Add(new Box(a.x0, a.y0, a.x1, o.y0));
        if (o.y1 < a.y1) into.Add(new Box(a.x0, o.y1, a.x1, a.y1));
        if (a.x0 < o.x0) into.Add(new Box(a.x0, o.y0, o.x0, o.y1));
        if (o.x1 < a.x1) into.Add(new Box(o.x1, o.y0, a.x1, o.y1));
    }

    /// <summary>The pixels of the screen a graphic can touch: its drawn bounds on screen, inside its clip, a little grown.</summary>
    internal static Box BoxOf(in UISystem.Item it, Rect? clip, int screenWidth, int screenHeight)
    {
        var r = UISystem.ScreenBounds(it.graphic.DrawnBounds(), it.toCanvas, it.scale);
        if (it.graphic.DrawnEllipse(out var centre, out var radii))
        {
            // a turned ellipse's box: its half axes carried by the element's matrix (row vectors: x' = x m11 + y m21)
            var m = it.toCanvas;
            var c0 = Vector2.Transform(centre, m) * it.scale;
            float hx = MathF.Sqrt(radii.X * m.M11 * radii.X * m.M11 + radii.Y * m.M21 * radii.Y * m.M21) * it.scale;
            float hy = MathF.Sqrt(radii.X * m.M12 * radii.X * m.M12 + radii.Y * m.M22 * radii.Y * m.M22) * it.scale;
            r = Rect.Intersect(r, Rect.MinMax(c0.X - hx, c0.Y - hy, c0.X + hx, c0.Y + hy));
        }
        if (clip is { } c) r = Rect.Intersect(r, c);
        if (r.width <= 0 || r.height <= 0) return default;
        var p = PixelBox(r, screenHeight);
        var b = new Box(Math.Max(0, p.x0), Math.Max(0, p.y0), Math.Min(screenWidth, p.x1), Math.Min(screenHeight, p.y1));
        return b.IsEmpty ? default : b;
    }

    /// <summary>The whole pixels a screen rectangle touches, grown by the margin, not cut to the screen.</summary>
    internal static Box PixelBox(Rect r, int screenHeight)
        // screen rectangles count from the bottom, boxes from the top
        => new((int)MathF.Floor(r.xMin) - Margin, (int)MathF.Floor(screenHeight - r.yMax) - Margin,
            (int)MathF.Ceiling(r.xMax) + Margin, (int)MathF.Ceiling(screenHeight - r.yMin) + Margin);
}
