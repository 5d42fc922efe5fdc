using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>
/// What one engine has to draw: its cameras, lights, mesh renderers and effects, the scene's
/// lighting and fog, the quality level and the window size. Pure data, so headless runs keep
/// it too; the window's <see cref="SceneRenderer"/> reads it every frame.
/// </summary>
public sealed class RenderWorld : ILateFrameSystem
{
    internal readonly List<MeshRenderer> renderers = new(256);
    internal readonly List<Camera> cameras = new(4);
    internal readonly List<Light> lights = new(2);
    internal readonly List<EffectRenderer> effects = new(64);
    internal readonly List<Billboard> billboards = new(32);
    internal readonly List<BlobShadow> blobs = new(16);
    internal readonly List<IconBaker.Job> iconJobs = new();

    // scene lighting and fog
    public Color ambientLight = new(0.42f, 0.45f, 0.52f);
    public bool fog;
    public Color fogColor = new(0.62f, 0.74f, 0.86f);
    public float fogStartDistance = 25f;
    public float fogEndDistance = 90f;

    // quality and window
    public int qualityLevel = 2;
    public int screenWidth = 1280, screenHeight = 720;
    public bool fullScreen;
    /// <summary>Wait for the display between frames (the window applies a change at the next frame).</summary>
    public bool vSync = true;
    public int refreshRate = 60;
    internal bool fullScreenRequested;
    internal SceneRenderer? renderer; // set once a window draws this world

    /// <summary>The drawing state of an engine (created on first use).</summary>
    public static RenderWorld For(Engine engine) => engine.GetOrAddSystem(static _ => new RenderWorld());

    public static RenderWorld Current => For(Engine.Current);

    /// <summary>Share of the particles an effect asks for that are really emitted at this quality level.</summary>
    public float particleShare => qualityLevel switch { 0 => 0.35f, 1 => 0.65f, _ => 1f };

    /// <summary>After every LateUpdate (cameras have moved): turn the billboards to the main camera.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnLateFrame(Engine engine)
    {
        if (billboards.Count == 0) return;
        var cam = MainCamera;
        if (cam is null) return;
        foreach (var b in billboards) b.Face(cam);
    }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (c.targetTexture is not null) continue;
                if (c.gameObject.tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The brightest enabled directional light (the sun).</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
                if (best is null || l.intensity > best.intensity) best = l;
            return best;
        }
    }

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        // keep the order stable: drawing order follows the order of enabling
        list.RemoveAt(i);
    }

    /// <summary>Bounds of all enabled renderers (for fitting the shadow camera, tests).</summary>
    public Bounds SceneBounds()
    {
        bool any = false;
        var b = new Bounds();
        foreach (var r in renderers)
        {
            if (!r.IsDrawable) continue;
            var rb = r.bounds;
            if (!any) { b = rb; any = true; }
            else b.Encapsulate(rb);
        }
        return any ? b : new Bounds(Vector3.Zero, Vector3.One);
    }
}

/// <summary>A behaviour that its engine's drawing state lists while it is enabled (renderers, cameras, lights, effects).</summary>
public abstract class RenderWorldMember : Behaviour
{
    internal RenderWorld? world;

    internal abstract void Join(RenderWorld w);
    internal abstract void Leave(RenderWorld w);

    protected internal override void OnEnable()
    {
        world = RenderWorld.For(gameObject.engine);
        Join(world);
    }

    protected internal override void OnDisable()
    {
        if (world is not null) Leave(world);
    }
}

/// <summary>The scene's lighting and fog, read through the current engine.</summary>
public static class RenderSettings
{
    private static RenderWorld W => RenderWorld.Current;
    public static Color ambientLight { get => W.ambientLight; set => W.ambientLight = value; }
    public static bool fog { get => W.fog; set => W.fog = value; }
    public static Color fogColor { get => W.fogColor; set => W.fogColor = value; }
    public static float fogStartDistance { get => W.fogStartDistance; set => W.fogStartDistance = value; }
    public static float fogEndDistance { get => W.fogEndDistance; set => W.fogEndDistance = value; }
}

/// <summary>
/// Graphics quality 0 (low), 1 (normal), 2 (high): soft blob shadows and sharp edges at 0; sun shadows
/// (a finer map at 2) and edge smoothing above; particle counts scale with the level.
/// </summary>
public static class QualitySettings
{
    public const int Low = 0, Normal = 1, High = 2;
    public static string[] names => new[] { "Low", "Normal", "High" };

    public static int qualityLevel
    {
        get => RenderWorld.Current.qualityLevel;
        set => RenderWorld.Current.qualityLevel = Math.Clamp(value, Low, High);
    }

    public static void SetQualityLevel(int level) => qualityLevel = level;

    /// <summary>Share of the particles an effect asks for that are really emitted at the current level.</summary>
    public static float particleShare => RenderWorld.Current.particleShare;
}

/// <summary>A display mode: size in pixels and refresh rate.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate);

/// <summary>The window (or, headless, a pretended 1280x720 screen).</summary>
public static class Screen
{
    private static RenderWorld W => RenderWorld.Current;
    public static int width => W.screenWidth;
    public static int height => W.screenHeight;

    /// <summary>Fills the monitor when set; the window applies the change at the next frame.</summary>
    public static bool fullScreen
    {
        get => W.fullScreen;
        set { if (value != W.fullScreen) W.fullScreenRequested = true; }
    }

    /// <summary>Whether frames wait for the display; the window applies a change at the next frame.</summary>
    public static bool vSync
    {
        get => W.vSync;
        set => W.vSync = value;
    }

    public static Resolution currentResolution => new(W.screenWidth, W.screenHeight, W.refreshRate);
    public static float dpi => 96f;

    /// <summary>-1 keeps the screen awake; the desktop never dims a game window, so nothing more is needed.</summary>
    public static int sleepTimeout = -2;
    public const int NeverSleep = -1, SystemSetting = -2;

    /// <summary>Sets the size headless runs and tests pretend to have.</summary>
    public static void SetSimulatedSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "the screen size must be positive");
        W.screenWidth = w;
        W.screenHeight = h;
    }
}
