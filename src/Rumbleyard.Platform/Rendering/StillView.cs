using System.Numerics;
using RL = Raylib_cs;

namespace Rumbleyard.Platform;

/// <summary>
/// Keeps the finished, smoothed picture of a view whose camera holds still (a menu behind its buttons)
/// and redraws only the boxes of the screen where something changed since the last frame: a thing that
/// moved, changed its look, came or went, with the shadow it throws. A band of rows is redrawn as well
/// every frame, rolling down the screen, so the drifting clouds and anything the boxes missed are fresh
/// again after a few frames. A camera that moves (a match) gets the whole view drawn every frame as before.
/// </summary>
internal sealed class StillView
{
    /// <summary>The rolling band: at most the screen's height divided by this is redrawn each frame, a quarter of that at least (0: none).</summary>
    internal int bandCount = 8;
    /// <summary>Pixels the edge smoothing reads round a pixel: its output changes this far round a redrawn box.</summary>
    internal const int SmoothingReach = 5;
    /// <summary>Pixels added round each changed thing's box (rasterising, soft shadow edges).</summary>
    internal const int Margin = 3;

    private RL.RenderTexture2D picture;
    /// <summary>The kept picture with the interface drawn over it: what the screen shows.</summary>
    private RL.RenderTexture2D overlay;
    /// <summary>Set by the interface while it draws itself over the kept picture and then shows it (see <see cref="BeginOverlay"/>).</summary>
    internal bool overlaid;
    /// <summary>True once this frame's kept picture is made and waits for the interface to be drawn over it and shown.</summary>
    internal bool ShowPending { get; private set; }
    /// <summary>Counts the frames drawn over the kept picture, so the interface knows when one was missed.</summary>
    internal long FrameNumber => frame;
    /// <summary>True when this frame drew the whole kept picture again.</summary>
    internal bool WholePicture => clipCount == 0;
    private ViewKey lastKey;
    private bool keyValid, historyValid;
    private int frame, bandRow;
    private long lastBand;
    /// <summary>Seconds within which the rolling band has drawn every row again.</summary>
    internal const double BandSeconds = 8 / 60.0;
    private readonly Dictionary<MeshRenderer, Entry> entries = new(128);
    private readonly List<MeshRenderer> gone = new(16);
    private readonly Dictionary<Transform, Bounds> roots = new(16);
    private readonly HashSet<Transform> changedRoots = new();
    private readonly Dictionary<BlobShadow, BlobEntry> blobs = new(8);
    private readonly List<BlobShadow> goneBlobs = new(4);
    /// <summary>What takes shadows this frame, with its screen box: a shadow changes pixels only there.</summary>
    private readonly List<(Bounds bounds, ScreenBox box)> receivers = new(64);
    private ScreenBox changed, bandBox;

    /// <summary>The boxes redrawn this frame, in the view's pixels (top-left origin); empty when the whole view is drawn.</summary>
    private readonly ScreenBox[] clips = new ScreenBox[2];
    private int clipCount, activeClip = -1;

    /// <summary>True when this frame reuses the kept picture (and so draws only <see cref="Passes"/> boxes).</summary>
    internal bool Reusing { get; private set; }
    /// <summary>How many times the view is drawn this frame: once per redrawn box, or once when the whole view is drawn.</summary>
    internal int Passes => Reusing && clipCount > 0 ? clipCount : 1;
    /// <summary>Share of the view's pixels redrawn in the last frame (1 for a whole view), for the benchmarks.</summary>
    internal float LastRedrawnShare { get; private set; } = 1f;

    private struct Entry
    {
        public Look look;
        public ScreenBox box;
        public int seen;
    }

    private struct BlobEntry
    {
        public Vector4 place;
        public ScreenBox box;
        public int seen;
    }

    /// <summary>What a renderer's pixels depend on, besides the view and the lights.</summary>
    private readonly record struct Look(
        Matrix4x4 matrix, Mesh? mesh, int meshVersion, Material? material, Vector4 color, Vector4 emission,
        Texture? texture, int textureVersion, Vector4 textureMove, float glossiness, SurfaceKind surface,
        float surfaceTile, float rimLight, bool unlit, int flags, float opacity);

    /// <summary>What every pixel of the view depends on: when any of it changes the whole view is drawn again.</summary>
    private readonly record struct ViewKey(
        Matrix4x4 view, Matrix4x4 projection, int width, int height, int quality, int mask, CameraClearFlags clear,
        Vector4 background, float sky, float clouds, Vector4 sunColor, Vector3 sunDirection, float sunIntensity,
        float shadowStrength, bool sunShadows, Vector4 ambient, Vector4 fog, Vector2 fogRange);

    /// <summary>A box of pixels, <c>x0 &lt;= x &lt; x1</c>, top-left origin.</summary>
    internal readonly record struct ScreenBox(int x0, int y0, int x1, int y1)
    {
        public bool IsEmpty => x1 <= x0 || y1 <= y0;
        public long Area => IsEmpty ? 0 : (long)(x1 - x0) * (y1 - y0);

        public ScreenBox Union(ScreenBox o) => IsEmpty ? o : o.IsEmpty ? this
            : new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));

        public ScreenBox Grown(int by, int w, int h) => IsEmpty ? this
            : new(Math.Max(0, x0 - by), Math.Max(0, y0 - by), Math.Min(w, x1 + by), Math.Min(h, y1 + by));

        public ScreenBox Intersect(ScreenBox o)
        {
            var r = new ScreenBox(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));
            return r.IsEmpty ? default : r;
        }
    }

    /// <summary>
    /// Decides how this frame's view is drawn: whole (the camera, the lights or the window changed, something
    /// changes everywhere, or <paramref name="allowed"/> is false) or only in the boxes where it changed.
    /// </summary>
    internal void Begin(RenderWorld world, Camera cam, int w, int h, bool allowed)
    {
        frame++;
        clipCount = 0;
        activeClip = -1;
        ShowPending = false;
        var key = KeyOf(world, cam, w, h);
        bool still = allowed && keyValid && key == lastKey && !ChangesEverywhere(world, cam);
        lastKey = key;
        keyValid = true;
        if (!still)
        {
            // a moving view: drawn whole straight to the screen, nothing kept
            Reusing = false;
            historyValid = false;
            LastRedrawnShare = 1f;
            return;
        }
        Reusing = true;
        EnsurePicture(w, h);
        var viewProj = key.view * key.projection;
        bool whole = !historyValid;
        changed = default;
        Track(world, cam, viewProj, w, h, ref whole);
        historyValid = true;
        if (whole)
        {
            LastRedrawnShare = 1f;
            return; // one pass over the whole view, into the kept picture
        }
        bandBox = default;
        if (bandCount > 0)
        {
            // every row is drawn again within BandSeconds (at 60 frames a second that is an eighth of the rows
            // a frame, as at most), so a fast frame draws fewer rows and the clouds are never older than that
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            double dt = lastBand == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(lastBand, now).TotalSeconds;
            lastBand = now;
            int most = (h + bandCount - 1) / bandCount;
            int rows = Math.Clamp((int)Math.Ceiling(h * dt / BandSeconds), Math.Max(1, most / 4), most);
            if (bandRow >= h) bandRow = 0;
            bandBox = new ScreenBox(0, bandRow, w, Math.Min(h, bandRow + rows));
            bandRow += rows;
        }
        // the band and the changed box in one pass when that draws no more pixels, else one pass each
        if (changed.Union(bandBox).Area <= changed.Area + bandBox.Area) clips[clipCount++] = changed.Union(bandBox);
        else
        {
            if (!changed.IsEmpty) clips[clipCount++] = changed;
            if (!bandBox.IsEmpty) clips[clipCount++] = bandBox;
        }
        long area = 0;
        for (int i = 0; i < clipCount; i++) area += clips[i].Area;
        LastRedrawnShare = area / (float)((long)w * h);
        if (clipCount == 0) clips[clipCount++] = new ScreenBox(0, 0, 1, 1); // nothing changed and no band: one pixel keeps the passes simple
    }

    /// <summary>True while a box after the first is drawn: the frame's shadow map and sky are made already.</summary>
    internal bool Repeating => activeClip > 0;

    /// <summary>Before the view's pass <paramref name="pass"/> draws into <paramref name="into"/>: limits its drawing to that pass's box.</summary>
    internal void UsePass(int pass) => activeClip = Reusing && clipCount > 0 ? pass : -1;

    /// <summary>Limits drawing to the active box (called once the view's target is bound); nothing when the whole view is drawn.</summary>
    internal void ClipOn(int targetHeight)
    {
        if (activeClip < 0) return;
        Scissor(clips[activeClip], 0, targetHeight);
    }

    internal void ClipOff()
    {
        if (activeClip < 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableScissorTest();
    }

    /// <summary>Starts drawing the smoothed picture into the kept picture.</summary>
    internal void BeginSmoothing()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginTextureMode(picture);
    }

    internal void EndSmoothing()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndTextureMode();
    }

    /// <summary>How many boxes of the kept picture are smoothed again this frame (0: all of it).</summary>
    internal int SmoothBoxes => clipCount;

    /// <summary>Box <paramref name="i"/> of the kept picture to smooth again: a redrawn box and as far round it as the smoothing reads.</summary>
    internal ScreenBox SmoothBox(int i) => clips[i].Grown(SmoothingReach, picture.Texture.Width, picture.Texture.Height);

    /// <summary>Shows the kept picture on the screen.</summary>
    internal void Show()
    {
        int w = picture.Texture.Width, h = picture.Texture.Height;
        if (w != RL.Raylib.GetScreenWidth() || h != RL.Raylib.GetScreenHeight())
        {
            // a screen of another size than the view's pixels (a scaled desktop): drawn over it, scaled
            RL.Raylib.DrawTexturePro(picture.Texture, new RL.Rectangle(0, 0, w, -h),
                new RL.Rectangle(0, 0, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight()), Vector2.Zero, 0, RL.Color.White);
            return;
        }
        if (overlaid)
        {
            // the interface draws itself over a copy of the picture and shows that
            ShowPending = true;
            return;
        }
        ShowPicture();
    }

    /// <summary>Copies the kept picture, without the interface, to the screen.</summary>
    internal void ShowPicture() => Copy(picture.Id, 0, new ScreenBox(0, 0, picture.Texture.Width, picture.Texture.Height), picture.Texture.Height);

    /// <summary>Starts drawing the interface over a copy of the kept picture (see <see cref="CopyUnder"/>).</summary>
    internal void BeginOverlay()
    {
        int w = picture.Texture.Width, h = picture.Texture.Height;
        if (overlay.Id == 0 || overlay.Texture.Width != w || overlay.Texture.Height != h)
        {
            if (overlay.Id != 0) RL.Raylib.UnloadRenderTexture(overlay);
            overlay = RL.Raylib.LoadRenderTexture(w, h);
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginTextureMode(overlay);
    }

    /// <summary>
    /// Copies the kept picture again into a box (pixels, top-left origin) of what the interface draws over, for
    /// the interface to be drawn there afresh; outside the boxes copied, last frame's pixels stay.
    /// </summary>
    internal void CopyUnder(ScreenBox b) => Copy(picture.Id, overlay.Id, b, picture.Texture.Height);

    /// <summary>Ends the interface's drawing and shows the picture with it on the screen.</summary>
    internal void EndOverlay()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndTextureMode();
        int w = overlay.Texture.Width, h = overlay.Texture.Height;
        Copy(overlay.Id, 0, new ScreenBox(0, 0, w, h), h);
        ShowPending = false;
    }

    // pixel for pixel: a straight copy, far cheaper for the software renderer than drawing it as a picture
    // (the kept pictures' rows run the same way as the screen's)
    private static void Copy(uint from, uint to, ScreenBox b, int h)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        RL.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        int y0 = h - b.y1, y1 = h - b.y0; // rows count from the bottom
        // (the library passes its "sizes" on as the far corner)
        BlitFramebuffer(b.x0, y0, b.x1, y1, b.x0, y0, b.x1, y1, ColorBufferBit);
        RL.Rlgl.EnableFramebuffer(to); // drawing goes on where it went
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    // the window library's copy between framebuffers (its C# binding leaves out the arguments)
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
    private const int ColorBufferBit = 0x4000;

    internal void Release()
    {
        if (picture.Id != 0) RL.Raylib.UnloadRenderTexture(picture);
        if (overlay.Id != 0) RL.Raylib.UnloadRenderTexture(overlay);
        picture = overlay = default;
        ShowPending = false;
        historyValid = keyValid = false;
        entries.Clear();
        blobs.Clear();
    }

    private static void Scissor(ScreenBox box, int grow, int targetHeight)
    {
        var b = box.Grown(grow, int.MaxValue, targetHeight);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableScissorTest();
        // the target's rows count from the bottom
        RL.Rlgl.Scissor(b.x0, targetHeight - b.y1, b.x1 - b.x0, b.y1 - b.y0);
    }

    private void EnsurePicture(int w, int h)
    {
        if (picture.Id != 0 && picture.Texture.Width == w && picture.Texture.Height == h) return;
        if (picture.Id != 0) RL.Raylib.UnloadRenderTexture(picture);
        picture = RL.Raylib.LoadRenderTexture(w, h);
        // shown pixel for pixel
        RL.Raylib.SetTextureFilter(picture.Texture, RL.TextureFilter.Point);
        RL.Raylib.SetTextureWrap(picture.Texture, RL.TextureWrap.Clamp);
        historyValid = false;
    }

    private static ViewKey KeyOf(RenderWorld world, Camera cam, int w, int h)
    {
        var sun = world.Sun;
        return new ViewKey(cam.worldToCameraMatrix, cam.projectionMatrix, w, h, world.qualityLevel, cam.cullingMask, cam.clearFlags,
            V(cam.backgroundColor), cam.skyGradient, cam.cloudCover,
            sun is null ? default : V(sun.color), sun?.direction ?? default, sun?.intensity ?? 0f, sun?.shadowStrength ?? 0f, sun?.shadows ?? false,
            V(world.ambientLight), world.fog ? V(world.fogColor) : default, world.fog ? new Vector2(world.fogStartDistance, world.fogEndDistance) : default);
    }

    private static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>Effects (sparks, trails, text) and water move all the time and anywhere: such a view is drawn whole.</summary>
    private static bool ChangesEverywhere(RenderWorld world, Camera cam)
    {
        foreach (var e in world.effects)
            if (e.isActiveAndEnabled && (cam.cullingMask & (1 << e.gameObject.layer)) != 0) return true;
        return false;
    }

    /// <summary>
    /// Compares every drawn thing with the last frame and gathers the screen box of what changed (where it
    /// was, where it is, its shadow). Sets <paramref name="whole"/> when the change reaches everywhere.
    /// </summary>
    private void Track(RenderWorld world, Camera cam, Matrix4x4 viewProj, int w, int h, ref bool whole)
    {
        var sun = world.Sun;
        bool sunShadows = sun is not null && sun.shadows;
        var down = sunShadows ? Mathx.Normalized(sun!.direction) : -Vector3.UnitY;
        if (sunShadows && down.Y > -0.2f) whole = true; // a low sun throws shadows too far to follow
        // the lowest thing drawn: where shadows end when nothing nearer takes them
        float floor = float.MaxValue;
        roots.Clear();
        changedRoots.Clear();
        receivers.Clear();
        foreach (var r in world.renderers)
        {
            if (!r.IsDrawable || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var b = r.bounds;
            floor = MathF.Min(floor, b.min.Y);
            if (r.receiveShadows) receivers.Add((b, Project(b, viewProj, w, h).Grown(Margin, w, h)));
            if (r.shadows)
            {
                var root = r.transform.root;
                if (roots.TryGetValue(root, out var rb)) { rb.Encapsulate(b); roots[root] = rb; }
                else roots[root] = b;
            }
        }
        if (floor == float.MaxValue) floor = 0f;

        foreach (var r in world.renderers)
        {
            if (!r.IsDrawable || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var look = LookOf(r);
            // lava glows and water waves with the clock
            bool live = look.surface is SurfaceKind.Water || (int)look.surface == 7;
            ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(entries, r, out bool existed);
            bool moved = !existed || live || e.look != look;
            e.seen = frame;
            if (!moved) continue;
            var rb = r.bounds;
            var box = Reach(rb, r.shadows && sunShadows, down, floor, viewProj, w, h);
            if (existed) changed = changed.Union(e.box);
            changed = changed.Union(box);
            e.look = look;
            e.box = box;
            if (r.shadows) changedRoots.Add(r.transform.root);
        }
        // gone since the last frame: their pixels are drawn again without them
        gone.Clear();
        foreach (var (r, e) in entries)
            if (e.seen != frame) { changed = changed.Union(e.box); gone.Add(r); }
        foreach (var r in gone) entries.Remove(r);
        // the soft contact shadow of a figure lies under all of it, wherever a part of it moved
        foreach (var root in changedRoots)
            if (roots.TryGetValue(root, out var rb)) changed = changed.Union(Ground(rb, floor, viewProj, w, h));
        foreach (var blob in world.blobs)
        {
            if (!blob.isActiveAndEnabled) continue;
            var p = blob.transform.position + blob.offset;
            var place = new Vector4(p, blob.radius * 16f + blob.strength);
            ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(blobs, blob, out bool existed);
            e.seen = frame;
            if (existed && e.place == place) continue;
            var reach = blob.radius * 1.5f + 0.1f;
            var bb = new Bounds(p, new Vector3(reach * 2f));
            var box = Ground(bb, floor, viewProj, w, h);
            if (existed) changed = changed.Union(e.box);
            changed = changed.Union(box);
            e.place = place;
            e.box = box;
        }
        goneBlobs.Clear();
        foreach (var (b, e) in blobs)
            if (e.seen != frame) { changed = changed.Union(e.box); goneBlobs.Add(b); }
        foreach (var b in goneBlobs) blobs.Remove(b);
        if (changed.Area * 10 >= (long)w * h * 7) whole = true; // most of the view: one whole pass is cheaper
    }

    private static Look LookOf(MeshRenderer r)
    {
        var m = r.material!;
        int flags = (r.shadows ? 1 : 0) | (r.receiveShadows ? 2 : 0) | (r.blobReceiver ? 4 : 0) | (r.gameObject.layer << 3);
        return new Look(r.transform.localToWorldMatrix, r.mesh, r.mesh!.version, m, V(m.color), V(m.emission), m.texture, m.texture?.version ?? 0,
            new Vector4(m.textureScale, m.textureOffset.X, m.textureOffset.Y), m.glossiness, m.surface, m.surfaceTile, m.rimLight, m.unlit, flags, r.opacity);
    }

    /// <summary>The screen box a thing's pixels and its shadow can touch: its own box, and where its shadow lands on what lies below it.</summary>
    private ScreenBox Reach(Bounds b, bool castsShadow, Vector3 down, float floor, Matrix4x4 viewProj, int w, int h)
    {
        var box = Project(b, viewProj, w, h).Grown(Margin, w, h);
        if (!castsShadow) return box;
        // the shadow is the box swept along the sunlight: it falls on a thing that takes shadows only over
        // the stretch of the sweep where the swept box overlaps that thing's box, axis by axis
        var grown = new Bounds(b.center, b.size + new Vector3(0.3f));
        foreach (var (rb, rbox) in receivers)
        {
            if (rb.min.Y >= b.max.Y) continue;
            var rlo = rb.min - new Vector3(0.05f);
            var rhi = rb.max + new Vector3(0.05f);
            float s0 = 0f, s1 = float.MaxValue;
            Stretch(grown.min.X, grown.max.X, down.X, rlo.X, rhi.X, ref s0, ref s1);
            Stretch(grown.min.Y, grown.max.Y, down.Y, rlo.Y, rhi.Y, ref s0, ref s1);
            Stretch(grown.min.Z, grown.max.Z, down.Z, rlo.Z, rhi.Z, ref s0, ref s1);
            if (s0 > s1) continue;
            var lo = Vector3.Max(Vector3.Min(grown.min + down * s0, grown.min + down * s1), rlo);
            var hi = Vector3.Min(Vector3.Max(grown.max + down * s0, grown.max + down * s1), rhi);
            if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z) continue;
            box = box.Union(Project(Bounds.FromMinMax(lo, hi), viewProj, w, h).Grown(Margin, w, h).Intersect(rbox));
        }
        return box.Union(Ground(b, floor, viewProj, w, h));
    }

    /// <summary>
    /// Narrows <paramref name="s0"/>..<paramref name="s1"/> to the distances s along one axis at which the
    /// span <paramref name="lo"/>..<paramref name="hi"/>, carried s times <paramref name="d"/>, overlaps <paramref name="rlo"/>..<paramref name="rhi"/>.
    /// </summary>
    internal static void Stretch(float lo, float hi, float d, float rlo, float rhi, ref float s0, ref float s1)
    {
        if (MathF.Abs(d) < 1e-6f)
        {
            if (lo > rhi || hi < rlo) { s0 = 1f; s1 = 0f; }
            return;
        }
        float a = (rlo - hi) / d, b = (rhi - lo) / d;
        if (d < 0f) (a, b) = (b, a);
        s0 = MathF.Max(s0, a);
        s1 = MathF.Min(s1, b);
    }

    /// <summary>The part of <paramref name="shadow"/> (a screen box) that falls on things lower than <paramref name="top"/> that take shadows.</summary>
    private ScreenBox OnReceivers(ScreenBox shadow, float top)
    {
        ScreenBox on = default;
        foreach (var (b, box) in receivers)
            if (b.min.Y < top) on = on.Union(shadow.Intersect(box));
        return on;
    }

    /// <summary>The screen box of a footprint on what lies under <paramref name="b"/>, a little wider than it (the soft blob shadows).</summary>
    private ScreenBox Ground(Bounds b, float floor, Matrix4x4 viewProj, int w, int h)
    {
        var grow = MathF.Max(b.extents.X, b.extents.Z) * 0.3f + 0.1f;
        var lo = new Vector3(b.min.X - grow, floor - 0.05f, b.min.Z - grow);
        var hi = new Vector3(b.max.X + grow, b.max.Y, b.max.Z + grow);
        return OnReceivers(Project(Bounds.FromMinMax(lo, hi), viewProj, w, h).Grown(Margin, w, h), b.max.Y);
    }

    /// <summary>The pixels a world box covers on screen (the whole screen when part of it is behind the camera).</summary>
    internal static ScreenBox Project(Bounds b, Matrix4x4 viewProj, int w, int h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var lo = b.min; var hi = b.max;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            if (!ToScreen(c, viewProj, w, h, out var sx, out var sy)) return new ScreenBox(0, 0, w, h);
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        return Pixels(x0, y0, x1, y1, w, h);
    }

    /// <summary>Where a world point shows on screen, in pixels from the top left; false when it is behind the camera.</summary>
    private static bool ToScreen(Vector3 p, Matrix4x4 viewProj, int w, int h, out float x, out float y)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), viewProj);
        x = y = 0f;
        if (c.W <= 1e-3f) return false;
        x = (c.X / c.W * 0.5f + 0.5f) * w;
        y = (0.5f - c.Y / c.W * 0.5f) * h;
        return true;
    }

    private static ScreenBox Pixels(float x0, float y0, float x1, float y1, int w, int h) =>
        new((int)MathF.Floor(Math.Clamp(x0, 0, w)), (int)MathF.Floor(Math.Clamp(y0, 0, h)),
            (int)MathF.Ceiling(Math.Clamp(x1, 0, w)), (int)MathF.Ceiling(Math.Clamp(y1, 0, h)));
}
