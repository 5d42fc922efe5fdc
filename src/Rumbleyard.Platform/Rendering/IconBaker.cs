using System.Numerics;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Platform;

/// <summary>How an item's picture is taken.</summary>
public sealed class IconOptions
{
    /// <summary>Width and height of the picture in pixels.</summary>
    public int size = 256;
    /// <summary>Behind the model; see-through by default so the picture sits on any button.</summary>
    public Color background = Color.clear;
    /// <summary>Compass heading of the camera round the model in degrees (180 looks at the model's front).</summary>
    public float yaw = 150f;
    /// <summary>How far the camera looks down on the model, in degrees.</summary>
    public float pitch = 20f;
    public float fieldOfView = 30f;
    /// <summary>Room left round the model: 1 lets its bounding ball touch the picture's edges; below 1 (down to 0.5) the ball overruns them, for a long model laid across the picture's diagonal.</summary>
    public float padding = 1.05f;
    /// <summary>
    /// The studio light's direction as seen from the camera (x right, y up, z away from the camera; it
    /// shines along this) and its strength: by default from over the camera's left shoulder.
    /// </summary>
    public Vector3 lightDirection = new(0.45f, -0.6f, 0.65f);
    public float lightIntensity = 1.1f;
    /// <summary>Destroy the model once its picture is taken (it was built for the picture alone).</summary>
    public bool destroyModel = true;
}

/// <summary>
/// Takes pictures of 3D models for the interface (item icons), so no image files are needed. The model
/// is hidden from the scene at once; the picture is taken the next time the window draws, before the
/// scene, into a texture the returned sprite already shows. Headless runs take no pictures: the sprite
/// stays blank and the model is let go at once.
/// </summary>
public static class IconBaker
{
    internal sealed class Job
    {
        public GameObject model = null!;
        public RenderTexture texture = null!;
        public Camera camera = null!;
        public Light light = null!;
        public GameObject rig = null!;
        public IconOptions options = null!;
        public bool modelSurvivedLoads;
    }

    /// <summary>Hides <paramref name="model"/> and returns a sprite that shows its picture once the window has drawn.</summary>
    public static Sprite Bake(GameObject model, IconOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        options ??= new IconOptions();
        var engine = model.engine;
        var texture = new RenderTexture(options.size, options.size);
        var sprite = Sprite.Create(texture);
        sprite.name = model.name + " Icon";
        model.SetActive(false);
        if (engine.Options.Headless)
        {
            if (options.destroyModel) EngineObject.Destroy(model);
            return sprite;
        }
        // the picture is taken on the next drawn frame: a scene loaded before then must not take the model along
        if (model.transform.parent is not null) model.transform.SetParent(null);
        bool survived = model.survivesSceneLoad;
        EngineObject.DontDestroyOnLoad(model);
        // the camera and light stay switched off, so they never join the scene's own
        var rig = new GameObject("Icon Rig");
        rig.SetActive(false);
        EngineObject.DontDestroyOnLoad(rig);
        var camera = rig.AddComponent<Camera>();
        camera.targetTexture = texture;
        camera.backgroundColor = options.background;
        camera.skyGradient = 0;
        camera.fieldOfView = options.fieldOfView;
        var lightGo = new GameObject("Icon Light", rig.transform);
        var light = lightGo.AddComponent<Light>();
        light.intensity = options.lightIntensity;
        light.shadows = false;
        RenderWorld.For(engine).iconJobs.Add(new Job { model = model, texture = texture, camera = camera, light = light, rig = rig, options = options, modelSurvivedLoads = survived });
        return sprite;
    }

    /// <summary>Icons asked for and not yet taken (they are taken when the window next draws).</summary>
    public static int pending => RenderWorld.Current.iconJobs.Count;

    /// <summary>
    /// Where a camera with the given vertical field of view stands to see all of <paramref name="bounds"/>:
    /// on a heading of <paramref name="yaw"/> degrees, looking down by <paramref name="pitch"/>, far enough
    /// that the bounds' enclosing ball fits the view with <paramref name="padding"/> to spare.
    /// </summary>
    public static (Vector3 position, Quaternion rotation, float near, float far) Frame(Bounds bounds, float yaw, float pitch, float fieldOfView, float padding = 1.05f)
    {
        float radius = MathF.Max(bounds.extents.Length(), 1e-3f);
        float half = Math.Clamp(fieldOfView, 1f, 170f) * MathF.PI / 360f;
        float distance = radius * MathF.Max(padding, 0.5f) / MathF.Sin(half);
        var rotation = Mathx.Euler(pitch, yaw, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var position = bounds.center - forward * distance;
        return (position, rotation, MathF.Max(0.01f, distance - radius * 1.5f), distance + radius * 1.5f);
    }

    private static readonly List<MeshRenderer> parts = new(32);

    /// <summary>Takes the pictures waiting; called by the window's renderer before it draws the scene.</summary>
    internal static void TakeWaiting(RenderWorld world, SceneRenderer renderer)
    {
        var jobs = world.iconJobs;
        for (int j = 0; j < jobs.Count; j++)
        {
            var job = jobs[j];
            if (job.model) Take(world, renderer, job);
            if (job.options.destroyModel && job.model) EngineObject.Destroy(job.model);
            else if (job.model) job.model.survivesSceneLoad = job.modelSurvivedLoads;
            if (job.rig) EngineObject.Destroy(job.rig);
        }
        jobs.Clear();
    }

    private static void Take(RenderWorld world, SceneRenderer renderer, Job job)
    {
        parts.Clear();
        var all = job.model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        bool any = false;
        Bounds bounds = default;
        foreach (var r in all)
        {
            if (!r.enabled || r.mesh is null || r.material is null || r.mesh.vertexCount == 0 || !ShownInModel(r.transform, job.model.transform)) continue;
            parts.Add(r);
            var b = r.bounds;
            if (!any) { bounds = b; any = true; } else bounds.Encapsulate(b);
        }
        if (!any) return;
        var o = job.options;
        var (pos, rot, near, far) = Frame(bounds, o.yaw, o.pitch, o.fieldOfView, o.padding);
        job.camera.transform.position = pos;
        job.camera.transform.rotation = rot;
        job.camera.nearClipPlane = near;
        job.camera.farClipPlane = far;
        var dir = Mathx.Normalized(Vector3.Transform(o.lightDirection, rot));
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        job.light.transform.rotation = Mathx.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        renderer.RenderParts(world, job.camera, job.light, parts);
        parts.Clear();
    }

    // the model's own root is switched off while it waits; anything switched off below it stays out of the picture
    private static bool ShownInModel(Transform t, Transform root)
    {
        for (var p = t; p is not null && p != root; p = p.parent)
            if (!p.gameObject.activeSelf) return false;
        return true;
    }
}
