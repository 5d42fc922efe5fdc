using System.Numerics;
using Raylib_cs;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// The screen UI of one engine: at the start of each frame it reads the window's pointer and keys and
/// routes them (<see cref="events"/>); after LateUpdate it lays the canvases out; last it draws them
/// above the 3D scene, canvas by canvas in sorting order, each in sibling order (later siblings on top).
/// </summary>
public sealed class UISystem : IFrameStartSystem, ILateFrameSystem, IRenderSystem, ISceneChangeSystem
{
    public readonly Engine engine;
    public readonly EventSystem events;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private int registrations;

    private readonly RenderWorld world;
    private readonly InputFeed feed = new();

    /// <summary>Screen size in pixels: the window's, or what a headless run pretends (see <see cref="Screen"/>).</summary>
    public int screenWidth => Math.Max(1, world.screenWidth);
    public int screenHeight => Math.Max(1, world.screenHeight);

    /// <summary>Take the game's input (fingers, mouse, wheel, typed text) each frame; off when only scripted calls should reach the UI.</summary>
    public bool readInput = true;

    public int RenderOrder => 100;

    internal struct Item
    {
        public Graphic graphic;
        public Matrix3x2 toCanvas;
        public float alpha;
        public float scale;
        public int screenHeight;
        public bool blocks;
        public int clip; // index into clips, -1 = none
        public int sortingOrder;
        public int group; // index into groups, -1 = none
    }

    /// <summary>The graphics of one <see cref="CachedGroup"/>'s subtree: items first..last, and the fade and clip at its root.</summary>
    internal struct GroupSpan
    {
        public CachedGroup cache;
        public int first, last;
        public float alpha;
        public int clip;
        public StillView.ScreenBox box; // where its picture lies on screen (unclipped), set when drawn
        public bool ready;              // its picture shows its graphics this frame
    }

    private readonly List<GroupSpan> groups = new();

    private readonly List<Item> items = new();
    private readonly List<Rect> clips = new();

    private UISystem(Engine engine)
    {
        this.engine = engine;
        events = new EventSystem(this);
        world = RenderWorld.For(engine);
    }

    /// <summary>The UI system of an engine, created on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static UISystem Get(Engine engine) => engine.GetOrAddSystem(static e => new UISystem(e));
    public static UISystem Current => Get(Engine.Current);

    /// <summary>Sets the screen size a headless run pretends to have.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the screen size must be positive");
        world.screenWidth = width;
        world.screenHeight = height;
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registeredOrder = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public IReadOnlyList<Canvas> activeCanvases => canvases;

    // ---------------------------------------------------------------- frame start: input

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnFrameStart(Engine e)
    {
        if (!e.Options.Headless && Raylib.IsWindowReady())
        {
            world.screenWidth = Math.Max(1, Raylib.GetScreenWidth());
            world.screenHeight = Math.Max(1, Raylib.GetScreenHeight());
        }
        if (readInput && canvases.Count > 0) feed.Feed(this);
    }

    // ---------------------------------------------------------------- late frame: layout

    internal readonly List<ScrollRect> scrollViews = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnLateFrame(Engine e)
    {
        EnsureLayout();
        for (int i = 0; i < scrollViews.Count; i++) scrollViews[i].AfterLayout();
    }

    /// <summary>Runs the layout groups and size fitters of every canvas.</summary>
    public void EnsureLayout()
    {
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) LayoutRebuilder.RebuildTree(canvases[i].rectTransform);
    }

    // ---------------------------------------------------------------- what is where

    private static int CompareCanvas(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registeredOrder.CompareTo(b.registeredOrder);

    private static readonly Comparison<Canvas> canvasOrder = CompareCanvas;

    /// <summary>Lists every visible graphic in drawing order (bottom first).</summary>
    internal void Collect()
    {
        items.Clear();
        clips.Clear();
        groups.Clear();
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.isActiveAndEnabled && c.isRootCanvas) sorted.Add(c);
        }
        sorted.Sort(canvasOrder);
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            var rt = c.rectTransform;
            var size = c.canvasSize;
            var m = Matrix3x2.CreateTranslation(size * rt.pivot);
            Walk(rt, m, 1f, true, -1, c.scaleFactor, c.sortingOrder, -1);
        }
    }

    /// <summary>The graphics in drawing order, as of the last collection (tests look at it).</summary>
    internal IReadOnlyList<Item> DrawList
    {
        get { EnsureLayout(); Collect(); return items; }
    }

    /// <summary>The graphics that would be drawn, bottom first.</summary>
    public void GetDrawOrder(List<Graphic> into)
    {
        into.Clear();
        foreach (var it in DrawList) into.Add(it.graphic);
    }

    private void Walk(RectTransform rt, Matrix3x2 toCanvas, float alpha, bool blocks, int clip, float scale, int sorting, int group)
    {
        var go = rt.gameObject;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks &= g.blocksRaycasts;
            }
        }
        int opened = -1;
        if (group < 0)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CachedGroup cg && cg.isActiveAndEnabled)
                {
                    opened = group = groups.Count;
                    groups.Add(new GroupSpan { cache = cg, first = items.Count, last = items.Count - 1, alpha = alpha, clip = clip });
                    break;
                }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled)
                items.Add(new Item { graphic = gr, toCanvas = toCanvas, alpha = alpha, scale = scale, screenHeight = screenHeight, blocks = blocks, clip = clip, sortingOrder = sorting, group = group });
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D mask && mask.isActiveAndEnabled)
            {
                var r = ScreenBounds(rt.rect, toCanvas, scale);
                if (clip >= 0) r = Rect.Intersect(r, clips[clip]);
                clips.Add(r);
                clip = clips.Count - 1;
                break;
            }
        }
        // the caption and icons of a control that cannot be pressed fade with it
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable sel && sel.isActiveAndEnabled && sel.transition != Transition.None && !sel.IsInteractable())
            {
                alpha *= Math.Clamp(sel.disabledContentAlpha, 0f, 1f);
                break;
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>() ?? child.AddComponent<RectTransform>();
            var m = crt.LocalMatrix() * toCanvas;
            if (IsScrolled(crt)) m = OnWholePixels(m, scale);
            Walk(crt, m, alpha, blocks, clip, scale, sorting, group);
        }
        if (opened >= 0) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(groups)[opened].last = items.Count - 1;
    }

    private bool IsScrolled(RectTransform rt)
    {
        for (int i = 0; i < scrollViews.Count; i++)
            if (ReferenceEquals(scrollViews[i].content, rt)) return true;
        return false;
    }

    /// <summary>
    /// A scrolled list's content is drawn from a whole screen pixel: its rows then keep where they fall within a
    /// pixel as it scrolls (crisp, and each row's kept picture stays valid) instead of blurring and redrawing.
    /// </summary>
    private static Matrix3x2 OnWholePixels(Matrix3x2 m, float scale)
    {
        if (scale <= 0) return m;
        m.M31 = MathF.Round(m.M31 * scale) / scale;
        m.M32 = MathF.Round(m.M32 * scale) / scale;
        return m;
    }

    internal static Rect ScreenBounds(Rect local, Matrix3x2 toCanvas, float scale)
    {
        var a = Vector2.Transform(local.min, toCanvas) * scale;
        var b = Vector2.Transform(local.max, toCanvas) * scale;
        var c = Vector2.Transform(new Vector2(local.xMin, local.yMax), toCanvas) * scale;
        var d = Vector2.Transform(new Vector2(local.xMax, local.yMin), toCanvas) * scale;
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                           MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>The controls that can be pressed now, in drawing order (for key and pad navigation).</summary>
    internal void CollectSelectables(List<Selectable> into)
    {
        into.Clear();
        EnsureLayout();
        Collect();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.blocks) continue;
            var sel = it.graphic.tintOwner ?? it.graphic.gameObject.GetComponent<Selectable>();
            if (sel is null || !sel || !sel.isActiveAndEnabled || !sel.IsInteractable() || into.Contains(sel)) continue;
            if (it.clip >= 0 && !clips[it.clip].Overlaps(sel.gameObject.Rect().screenRect)) continue;
            into.Add(sel);
        }
    }

    /// <summary>Adds every element under the screen point (pixels, y up) to <paramref name="results"/>, top-most first.</summary>
    internal void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        EnsureLayout();
        Collect();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.blocks || !it.graphic.raycastTarget) continue;
            if (it.clip >= 0 && !clips[it.clip].Contains(screenPoint)) continue;
            if (!Matrix3x2.Invert(it.toCanvas, out var inv)) continue;
            var local = Vector2.Transform(screenPoint / it.scale, inv);
            if (!it.graphic.Raycast(local)) continue;
            results.Add(new RaycastResult { gameObject = it.graphic.gameObject, graphic = it.graphic, depth = i, sortingOrder = it.sortingOrder, screenPosition = screenPoint });
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Over a kept 3D picture, draw the interface again only where it or the picture changed (off: all of it every frame).</summary>
    public bool RedrawOnlyChanges = true;

    /// <summary>Draw each <see cref="CachedGroup"/> from its kept picture (off: layer by layer, as any other element).</summary>
    public bool KeepGroupPictures = true;

    private readonly KeptScreen kept = new();
    private readonly List<StillView.ScreenBox> itemBoxes = new();

    /// <summary>Graphics drawn in the last frame (tests and benchmarks look at it).</summary>
    internal int LastDrawnGraphics { get; private set; }
    /// <summary>Share of the screen the interface was drawn over in the last frame: 1 when all of it.</summary>
    public float LastRedrawnShare { get; private set; } = 1f;

    internal static Matrix3x2 ToScreen(in Item it) => it.toCanvas * new Matrix3x2(it.scale, 0, 0, -it.scale, 0, it.screenHeight);

    public void OnRender(Engine e)
    {
        if (e.Options.Headless || !Raylib.IsWindowReady()) return;
        EnsureLayout();
        Collect();
        int w = screenWidth, h = screenHeight;
        itemBoxes.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            itemBoxes.Add(KeptScreen.BoxOf(it, it.clip >= 0 ? clips[it.clip] : null, w, h));
        }
        RefreshGroups(w, h);
        var still = world.renderer?.still;
        if (still is not null) still.overlaid = RedrawOnlyChanges;
        if (still is null || !still.ShowPending)
        {
            // drawn straight to the screen, all of it
            kept.Forget();
            LastRedrawnShare = 1f;
            LastDrawnGraphics = DrawItems(new StillView.ScreenBox(0, 0, w, h));
            return;
        }
        // over the kept picture: where it was drawn again this frame, and where the interface changed
        kept.Track(items, itemBoxes, clips, still.FrameNumber, still.WholePicture);
        if (!kept.Whole)
            for (int i = 0; i < still.SmoothBoxes; i++) kept.Add(still.SmoothBox(i));
        var boxes = kept.boxes;
        // pieces that do not overlap, so no pixel gets the interface twice: the picture is copied under all of them
        // first, then the interface drawn in each, with no copy between drawings to hold the renderer up
        if (kept.Whole) { boxes.Clear(); boxes.Add(new StillView.ScreenBox(0, 0, w, h)); }
        else kept.MakeDisjoint();
        long area = 0;
        foreach (var b in boxes) area += b.Area;
        LastRedrawnShare = area / (float)((long)w * h);
        still.BeginOverlay();
        foreach (var b in boxes) still.CopyUnder(b);
        int drawn = 0;
        foreach (var b in boxes) drawn += DrawItems(b);
        LastDrawnGraphics = drawn;
        still.EndOverlay();
    }

    /// <summary>Shows the kept 3D picture with all of the interface drawn over it, as a frame drawn whole would (tests compare the two).</summary>
    internal void DrawWholeOverKeptPicture()
    {
        world.renderer?.still.ShowPicture();
        DrawItems(new StillView.ScreenBox(0, 0, screenWidth, screenHeight), layered: true);
    }

    /// <summary>
    /// Draws, in order, the graphics that reach into <paramref name="area"/> (pixels, top-left origin), clipped to it,
    /// kept groups as their pictures unless <paramref name="layered"/>; returns how many.
    /// </summary>
    private int DrawItems(StillView.ScreenBox area, bool layered = false)
    {
        int h = screenHeight;
        var screen = new StillView.ScreenBox(0, 0, screenWidth, h);
        bool full = area == screen;
        var activeClip = full ? screen : default;
        bool scissor = false;
        int drawn = 0;
        if (!full) { SetScissor(area, h); scissor = true; activeClip = area; }
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            bool asGroup = !layered && it.group >= 0 && groups[it.group].ready;
            // a group kept as one picture is laid where its first graphic comes, and its graphics are skipped
            if (asGroup && i != groups[it.group].first) continue;
            // an element out of its list's view (or of the screen) is not drawn at all
            var box = (asGroup ? groups[it.group].box : itemBoxes[i]).Intersect(area);
            if (box.IsEmpty) continue;
            var clip = area;
            if (it.clip >= 0) clip = clip.Intersect(ClipBox(clips[it.clip], h));
            if (clip.IsEmpty) continue;
            if (clip != activeClip)
            {
                if (clip == screen) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); scissor = false; }
                else { SetScissor(clip, h); scissor = true; }
                activeClip = clip;
            }
            if (asGroup)
            {
                var g = groups[it.group];
                g.cache.Lay(g.box.x0, g.box.y0);
                for (int k = g.first; k <= g.last; k++) items[k].graphic.lastDrawnFrame = engine.Time.frameCount;
                drawn += g.last - g.first + 1;
                continue;
            }
            it.graphic.Draw(ToScreen(it), it.alpha, it.scale);
            it.graphic.lastDrawnFrame = engine.Time.frameCount;
            drawn++;
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor) Raylib.EndScissorMode();
        return drawn;
    }

    /// <summary>
    /// Makes the picture of each group in view whose graphics changed since it was made (all before the screen's
    /// drawing starts, since a picture is drawn into off screen); marks the groups whose picture can be laid.
    /// </summary>
    private void RefreshGroups(int w, int h)
    {
        var spans = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(groups);
        bool layering = false;
        for (int gi = 0; gi < spans.Length; gi++)
        {
            ref var g = ref spans[gi];
            g.ready = false;
            if (!KeepGroupPictures || g.last < g.first || g.alpha != 1f) continue; // a group fading as a whole is drawn layer by layer
            // in view at all?
            bool seen = false;
            for (int k = g.first; k <= g.last && !seen; k++) seen = !itemBoxes[k].IsEmpty;
            if (!seen) continue;
            // the picture holds the whole group, unclipped, on whole pixels
            StillView.ScreenBox box = default;
            bool plain = true;
            for (int k = g.first; k <= g.last; k++)
            {
                var it = items[k];
                if (it.clip != g.clip) { plain = false; break; } // a clip of its own inside
                box = box.Union(KeptScreen.PixelBox(ScreenBounds(it.graphic.DrawnBounds(), it.toCanvas, it.scale), h));
            }
            if (!plain || box.IsEmpty || box.x1 - box.x0 > CachedGroup.MaxSide || box.y1 - box.y0 > CachedGroup.MaxSide) continue;
            g.box = box;
            var cache = g.cache;
            var shift = Matrix3x2.CreateTranslation(-box.x0, -box.y0);
            bool same = cache.valid && cache.shown.Count == g.last - g.first + 1 && cache.picture.Id != 0
                && cache.picture.Texture.Width == box.x1 - box.x0 && cache.picture.Texture.Height == box.y1 - box.y0;
            for (int k = g.first; k <= g.last && same; k++)
            {
                var it = items[k];
                var (look, place, alpha) = cache.shown[k - g.first];
                same = look == it.graphic.Look() && Near(place, ToScreen(it) * shift) && alpha == it.alpha;
            }
            if (!same)
            {
                if (!layering) { CachedGroup.BeginLayers(); layering = true; }
                cache.Ensure(box.x1 - box.x0, box.y1 - box.y0);
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginTextureMode(cache.picture);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                CachedGroup.BeginLayers(); // the texture mode starts with the usual blending
                cache.shown.Clear();
                for (int k = g.first; k <= g.last; k++)
                {
                    var it = items[k];
                    var place = ToScreen(it) * shift;
                    it.graphic.Draw(place, it.alpha, it.scale);
                    cache.shown.Add((it.graphic.Look(), place, it.alpha));
                }
                Rlgl.DrawRenderBatchActive();
                Raylib.EndTextureMode();
                cache.valid = true;
                cache.made++;
            }
            g.ready = true;
        }
        if (layering) CachedGroup.EndLayers();
    }

    // the same place within a picture, but for the rounding of a scrolled position (well under a thousandth of a pixel)
    private static bool Near(in Matrix3x2 a, in Matrix3x2 b)
        => MathF.Abs(a.M11 - b.M11) < 1e-5f && MathF.Abs(a.M12 - b.M12) < 1e-5f && MathF.Abs(a.M21 - b.M21) < 1e-5f && MathF.Abs(a.M22 - b.M22) < 1e-5f
           && MathF.Abs(a.M31 - b.M31) < 1e-3f && MathF.Abs(a.M32 - b.M32) < 1e-3f;

    // a clip rectangle (pixels, y up) as the box of whole pixels it reaches (top-left origin)
    private static StillView.ScreenBox ClipBox(Rect r, int screenHeight)
    {
        var b = new StillView.ScreenBox((int)MathF.Floor(r.x), (int)MathF.Floor(screenHeight - r.yMax), (int)MathF.Floor(r.x) + (int)MathF.Ceiling(r.width), (int)MathF.Floor(screenHeight - r.yMax) + (int)MathF.Ceiling(r.height));
        return b.IsEmpty ? default : b;
    }

    private static void SetScissor(StillView.ScreenBox b, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        // scissor boxes count from the top of the window
        Raylib.BeginScissorMode(b.x0, b.y0, b.x1 - b.x0, b.y1 - b.y0);
    }

    // ---------------------------------------------------------------- scenes

    public void OnSceneUnloading(Engine e, string oldScene) => events.Reset();
    public void OnSceneLoaded(Engine e, string newScene) { }
}
