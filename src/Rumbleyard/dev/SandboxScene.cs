/*
 * Sets up a yard for trying out the engine: Build makes the camera, sun, arena, drop zone and
 * effects in one pass, then asks two partial methods for widgets and joysticks. From then on the
 * small behaviours do the work frame by frame. SandboxDropper keeps its own queue of bodies and a
 * running count, while the ones that move the camera, figure, label and trail compute their pose
 * from Time.time. Those that move around a resting place read it in Start, so an object must be
 * placed before its first frame. Positions are plain numbers repeated between the arena and the
 * effects, so things that stand together must be moved together.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Dev;

/// <summary>
/// A test arena to see the engine at work: a lit, shadowed yard where crates, balls and capsules
/// keep dropping in and piling up, with effects (sparks, a trail, a lightning bolt, floating text)
/// and the on-screen controls. Widgets are added from their own files through the partial
/// methods below.
/// </summary>
public static partial class SandboxScene
{
    public const string Name = "sandbox";

    /// <summary>Adds the UI toolkit's widgets (a button, a slider, a scroll list, a text field); sets <paramref name="built"/>.</summary>
    static partial void BuildUi(ref bool built);

    /// <summary>Adds the three kinds of on-screen joystick; sets <paramref name="built"/>.</summary>
    static partial void BuildJoysticks(ref bool built);

    /// <summary>
    /// Used for both the fog and the camera's background, so that distant things fade into the
    /// backdrop without a visible edge.
    /// </summary>
    internal static readonly Color Sky = Color.Hex("#9CC9EB");
    /// <summary>
    /// Shared by the post caps, which take entries 3 to 6, and the dropped bodies, which cycle
    /// through the whole array. Fewer than seven entries would make BuildArena index past the end.
    /// </summary>
    internal static readonly Color[] Palette =
    {
        Color.Hex("#F6BD60"), Color.Hex("#F28482"), Color.Hex("#84A59D"), Color.Hex("#5E9FD6"),
        Color.Hex("#F5CAC3"), Color.Hex("#A88BEB"), Color.Hex("#FFD166"), Color.Hex("#06D6A0"),
    };

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.4f, 0.44f, 0.52f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = Sky;
        // The orbiting camera stays about 21 units from the point it looks at, so fog from 30
        // leaves the middle of the yard clear. The far clip plane at 200 lies well past the fog's
        // end at 85, so things are fully fogged before they are cut off.
        RenderSettings.fogStartDistance = 30f;
        RenderSettings.fogEndDistance = 85f;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200f;
        cam.backgroundColor = Sky;
        // No pose is given to the camera here, because SandboxOrbit sets its position and aim each
        // frame.
        camGo.AddComponent<SandboxOrbit>();

        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Mathx.Euler(52f, -38f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.intensity = 0.95f;
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.shadowStrength = 0.62f;

        BuildArena();
        var spawner = new GameObject("Drop Zone").AddComponent<SandboxDropper>();
        spawner.transform.position = new Vector3(0, 0, 0);
        BuildEffects();

        // A partial method without a body is dropped along with its call, so its flag stays false
        // and the warning names what is absent. With both false it reads "no UI widgets and no
        // joysticks to show".
        bool ui = false, sticks = false;
        BuildUi(ref ui);
        BuildJoysticks(ref sticks);
        if (!ui || !sticks) Log.Warn("sandbox: " + (!ui ? "no UI widgets" : "") + (!ui && !sticks ? " and " : "") + (!sticks ? "no joysticks" : "") + " to show");
    }

    private static void BuildArena()
    {
        var floorTex = Texture.Checker(256, 8, Color.Hex("#A9D18E"), Color.Hex("#97C47D"));
        var floorMat = new Material("Floor") { texture = floorTex, textureScale = new Vector2(3, 3), glossiness = 0.05f };
        var floor = new GameObject("Floor");
        // The box is 1 high and centred at -0.5, which puts the floor's surface at y 0; the other
        // heights in the yard are counted from there.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        MeshRenderer.AddTo(floor, Primitives.Box(26, 1, 26), floorMat);
        // Mesh and collider sizes are given separately here and for the ramp, plinth and bodies,
        // so change both or things will collide where they are not drawn.
        floor.AddComponent<BoxCollider>().size = new Vector3(26, 1, 26);

        var rim = new Material(Color.Hex("#E9896A"), "Rim") { glossiness = 0.3f };
        var post = new Material(Color.Hex("#F2E8CF"), "Post") { glossiness = 0.4f };
        for (int side = 0; side < 4; side++)
        {
            var wall = new GameObject("Wall " + side);
            // Sides 0 and 1 run along x at +z and -z, sides 2 and 3 along z at +x and -x. A wall
            // centred at 12.6 and 0.8 thick spans 12.2 to 13, flush with the floor's edge, and the
            // second pair is 24.4 long (26 less two thicknesses) so that it fits between the first
            // without overlapping.
            bool alongX = side < 2;
            float s = side % 2 == 0 ? 1 : -1;
            wall.transform.position = alongX ? new Vector3(0, 0.4f, 12.6f * s) : new Vector3(12.6f * s, 0.4f, 0);
            var wallSize = alongX ? new Vector3(26, 0.8f, 0.8f) : new Vector3(0.8f, 0.8f, 24.4f);
            MeshRenderer.AddTo(wall, Primitives.Box(wallSize), rim);
            wall.AddComponent<BoxCollider>().size = wallSize;
        }
        for (int i = 0; i < 4; i++)
        {
            var p = new GameObject("Post " + i);
            // The lowest bit of i picks the x side and i < 2 the z side, which gives each corner
            // once: post 1 stands at +x, -z.
            p.transform.position = new Vector3(i % 2 == 0 ? -12.6f : 12.6f, 1.1f, i < 2 ? -12.6f : 12.6f);
            MeshRenderer.AddTo(p, Primitives.Cylinder(0.7f, 2.2f, 24), post);
            var cap = new GameObject("Post Cap " + i, p.transform);
            cap.transform.localPosition = new Vector3(0, 1.45f, 0);
            MeshRenderer.AddTo(cap, Primitives.Sphere(0.55f, 20, 12), new Material(Palette[i + 3]) { glossiness = 0.7f });
        }

        // a ramp, a plinth with a cone and a figure standing in the yard
        var ramp = new GameObject("Ramp");
        ramp.transform.SetPositionAndRotation(new Vector3(-7, 0.6f, 5), Mathx.Euler(-14, 30, 0));
        MeshRenderer.AddTo(ramp, Primitives.Box(3, 0.3f, 6), new Material(Color.Hex("#6F9FCF")) { glossiness = 0.2f });
        ramp.AddComponent<BoxCollider>().size = new Vector3(3, 0.3f, 6);

        var plinth = new GameObject("Plinth");
        plinth.transform.position = new Vector3(7, 0.5f, 6);
        MeshRenderer.AddTo(plinth, Primitives.Box(2.4f, 1, 2.4f), post);
        plinth.AddComponent<BoxCollider>().size = new Vector3(2.4f, 1, 2.4f);
        var cone = new GameObject("Cone", plinth.transform);
        // Local to the plinth, so the cone's centre is at world height 1.8; half its 1.6 height
        // below that is 1, the plinth's top.
        cone.transform.localPosition = new Vector3(0, 1.3f, 0);
        MeshRenderer.AddTo(cone, Primitives.Cone(0.9f, 1.6f, 28), new Material(Color.Hex("#FFD166")) { glossiness = 0.5f });

        var hoop = new GameObject("Hoop");
        hoop.transform.SetPositionAndRotation(new Vector3(-7.5f, 1.7f, -4f), Mathx.Euler(90, 35, 0));
        MeshRenderer.AddTo(hoop, Primitives.Torus(1.3f, 0.18f, 40, 14),
            new Material(Color.Hex("#A88BEB")) { emission = new Color(0.25f, 0.12f, 0.4f), glossiness = 0.8f });

        var figure = new GameObject("Figure");
        // SandboxBob takes this position as its resting place but writes the rotation anew each
        // frame around its own -25, so a new facing must be set there too.
        figure.transform.SetPositionAndRotation(new Vector3(4.5f, 0, -3.5f), Mathx.Euler(0, -25, 0));
        MeshRenderer.AddTo(figure, FigureMesh(), new Material(Color.white) { glossiness = 0.35f });
        figure.AddComponent<SandboxBob>();
        figure.AddComponent<BlobShadow>().radius = 0.8f;
        var figureCol = figure.AddComponent<CapsuleCollider>();
        figureCol.center = new Vector3(0, 1.25f, 0);
        figureCol.radius = 0.5f;
        figureCol.height = 2.6f;
    }

    /// <summary>A round-limbed fighter made of merged capsules and spheres, tinted per part.</summary>
    internal static Mesh FigureMesh()
    {
        var body = Color.Hex("#5E9FD6");
        var skin = Color.Hex("#F5CAC3");
        // One limb mesh serves both arms and both legs; the merge gives each its own place, turn
        // and tint.
        var limb = Primitives.Capsule(0.17f, 0.85f, 14, 6);
        var q = Quaternion.Identity;
        return Primitives.Merge(
            new Primitives.Part(Primitives.Capsule(0.42f, 1.2f, 20, 8), new Vector3(0, 1.35f, 0), body),
            new Primitives.Part(Primitives.Sphere(0.33f, 20, 14), new Vector3(0, 2.25f, 0), skin),
            new Primitives.Part(Primitives.Sphere(0.07f, 8, 6), new Vector3(-0.12f, 2.3f, -0.3f), Color.Hex("#2B2D42")),
            new Primitives.Part(Primitives.Sphere(0.07f, 8, 6), new Vector3(0.12f, 2.3f, -0.3f), Color.Hex("#2B2D42")),
            new Primitives.Part(limb, new Vector3(-0.58f, 1.45f, 0), Mathx.Euler(0, 0, -25), Vector3.One, skin),
            new Primitives.Part(limb, new Vector3(0.58f, 1.45f, 0), Mathx.Euler(0, 0, 25), Vector3.One, skin),
            new Primitives.Part(limb, new Vector3(-0.2f, 0.45f, 0), q, Vector3.One, Color.Hex("#2B2D42")),
            new Primitives.Part(limb, new Vector3(0.2f, 0.45f, 0), q, Vector3.One, Color.Hex("#2B2D42")));
    }

    private static void BuildEffects()
    {
        var fountain = new GameObject("Spark Fountain");
        fountain.transform.position = new Vector3(-2f, 0.1f, 8f);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.duration = 2f;
        ps.rateOverTime = 90f;
        ps.spreadAngle = 18f;
        ps.startSpeedMin = 4f; ps.startSpeedMax = 6.5f;
        ps.gravityModifier = 0.9f;
        ps.startColor = new Color(1f, 0.78f, 0.25f);
        ps.endColor = new Color(0.95f, 0.3f, 0.1f, 0f);
        ps.blend = EffectBlend.Alpha;
        ps.startSizeMin = 0.3f; ps.startSizeMax = 0.55f;
        ps.startLifetimeMin = 0.8f; ps.startLifetimeMax = 1.3f;

        var orbiter = new GameObject("Trail Orbiter");
        orbiter.AddComponent<SandboxCircler>();
        MeshRenderer.AddTo(orbiter, Primitives.Sphere(0.22f, 14, 10), Material.Unlit(Color.Hex("#BDE0FE")), false);
        var trail = orbiter.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.startWidth = 0.35f;
        trail.startColor = new Color(0.55f, 0.8f, 1f, 0.9f);
        trail.endColor = new Color(0.55f, 0.8f, 1f, 0f);

        var bolt = new GameObject("Lightning");
        bolt.transform.position = new Vector3(7f, 14f, 6f);
        var lb = bolt.AddComponent<LightningBolt>();
        // The bolt, the plinth and the "FULL" label share x 7 and z 6 only by repeated numbers, as
        // "+3" does with the figure; none is parented, so moving one leaves the others behind.
        lb.endPoint = new Vector3(7f, 2.1f, 6f);

        var label = new GameObject("Plus Three");
        label.transform.position = new Vector3(4.5f, 3.3f, -3.5f);
        var tm = label.AddComponent<TextMesh>();
        tm.text = "+3";
        tm.color = Color.Hex("#FFD166");
        tm.characterSize = 1f;
        label.AddComponent<SandboxFloat>();

        var full = new GameObject("Full Label");
        full.transform.position = new Vector3(7f, 3.9f, 6f);
        var ft = full.AddComponent<TextMesh>();
        ft.text = "FULL";
        ft.color = Color.Hex("#F28482");
        ft.characterSize = 0.9f;

        var ring = new GameObject("Ring");
        var lr = ring.AddComponent<LineRenderer>();
        lr.loop = true;
        lr.widthMultiplier = 0.12f;
        lr.startColor = lr.endColor = new Color(1f, 1f, 1f, 0.75f);
        const int n = 48;
        lr.positionCount = n;
        for (int i = 0; i < n; i++)
        {
            // The 48 points are 7.5 degrees apart and the last is at 352.5; loop draws the closing
            // piece, so the first point is not repeated. The circle is centred on the spark
            // fountain.
            float a = i * MathF.PI * 2 / n;
            lr.SetPosition(i, new Vector3(-2f + MathF.Cos(a) * 1.6f, 0.06f, 8f + MathF.Sin(a) * 1.6f));
        }
    }
}

/// <summary>Keeps dropping bodies into the yard, where they tumble and pile up; the oldest go when there are too many.</summary>
internal sealed class SandboxDropper : Behaviour
{
    /// <summary>
    /// Twelve bodies stand at the start and two drop each second, so the limit of 40 is reached
    /// after about 14 seconds.
    /// </summary>
    public int maxBodies = 40;
    private readonly Queue<GameObject> bodies = new();
    /// <summary>
    /// Seconds left until the next drop; starting at zero, it lets the first Update drop a body at
    /// once.
    /// </summary>
    private float next;
    /// <summary>
    /// Counts bodies ever made and does not go down when one is destroyed. Name, tilt and colour
    /// follow from it, as do place and kind for bodies dropped in Update, so each run gives the
    /// same sequence.
    /// </summary>
    private int made;
    // made in Start, before the first Update
    private Mesh box = null!, ball = null!, capsule = null!, crate = null!;
    private Material[] mats = null!; // made in Start

    protected override void Start()
    {
        box = Primitives.Box(1, 1, 1);
        crate = Primitives.Box(1.4f, 0.7f, 1.4f);
        ball = Primitives.Sphere(0.5f, 22, 14);
        capsule = Primitives.Capsule(0.35f, 1.3f, 16, 6);
        mats = new Material[SandboxScene.Palette.Length];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material(SandboxScene.Palette[i]) { glossiness = 0.45f };
        // a pile already stands when the yard opens
        for (int i = 0; i < 12; i++)
        {
            // Four columns at x and z of plus or minus 1.1, three layers 1.05 apart; the integer
            // divisions matter. For i = 6, col is 2, giving x -1.1, y 1.6, z 1.1 and a box. As col
            // and i are odd together, each column holds only boxes or only crates.
            int col = i % 4;
            Drop(new Vector3((col % 2 - 0.5f) * 2.2f, 0.55f + (i / 4) * 1.05f, (col / 2 - 0.5f) * 2.2f), i % 2 == 0 ? 0 : 2);
        }
    }

    protected override void Update()
    {
        next -= Time.deltaTime;
        if (next > 0) return;
        // The wait is set afresh, not added to, so a long frame yields one drop and no burst to
        // catch up.
        next = 0.5f;
        // Read before Drop raises the count, so place and body use the same number. The remainders
        // run from 0 to 8, which keeps x and z within 2.4 of the middle: k = 12 gives x -0.6, y 8,
        // z 1.2.
        int k = made;
        // scattered over the middle of the yard, from a little above the pile
        var p = new Vector3(((k * 7) % 9 - 4) * 0.6f, 8f + (k % 3), ((k * 5) % 9 - 4) * 0.6f);
        Drop(p, k % 4);
    }

    private void Drop(Vector3 at, int kind)
    {
        int k = made++;
        var go = new GameObject("Body " + k);
        // Pitch runs from -20 to 19 and roll from -15 to 14, except that a capsule is rolled by 90
        // to come down on its side. Body 12 gets pitch -16, yaw 348 and roll -9.
        go.transform.SetPositionAndRotation(at, Mathx.Euler((k * 17) % 40 - 20, k * 29, kind == 3 ? 90 : (k * 13) % 30 - 15));
        switch (kind)
        {
            case 0:
                MeshRenderer.AddTo(go, box, mats[k % mats.Length]);
                go.AddComponent<BoxCollider>().size = Vector3.One;
                break;
            case 1:
                MeshRenderer.AddTo(go, ball, mats[k % mats.Length]);
                go.AddComponent<SphereCollider>().radius = 0.5f;
                break;
            case 2:
                MeshRenderer.AddTo(go, crate, mats[k % mats.Length]);
                go.AddComponent<BoxCollider>().size = new Vector3(1.4f, 0.7f, 1.4f);
                break;
            default:
                MeshRenderer.AddTo(go, capsule, mats[k % mats.Length]);
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = 0.35f;
                c.height = 1.3f;
                c.direction = 1;
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = kind == 2 ? 2f : 1f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        // The new body joins at the back and the oldest leaves from the front. The loop also trims
        // several at once if maxBodies is lowered while running, though only at the next drop.
        bodies.Enqueue(go);
        while (bodies.Count > maxBodies) Destroy(bodies.Dequeue());
    }
}

/// <summary>Circles the yard so its trail draws a ribbon.</summary>
internal sealed class SandboxCircler : Behaviour
{
    protected override void Update()
    {
        // 1.6 radians a second makes a lap of about 3.9 seconds, with two rises and falls between
        // heights 1.6 and 2.8 in each.
        float t = Time.time * 1.6f;
        transform.position = new Vector3(MathF.Cos(t) * 6f, 2.2f + MathF.Sin(t * 2f) * 0.6f, MathF.Sin(t) * 6f - 1f);
    }
}

/// <summary>Bobs and turns gently.</summary>
internal sealed class SandboxBob : Behaviour
{
    private Vector3 start;
    protected override void Start() => start = transform.position;
    protected override void Update()
    {
        // The absolute value turns the sine into hops of up to 0.25 that never go below the
        // resting height, so the feet do not sink into the floor.
        transform.position = start + new Vector3(0, MathF.Abs(MathF.Sin(Time.time * 3f)) * 0.25f, 0);
        transform.rotation = Mathx.Euler(0, -25 + MathF.Sin(Time.time * 0.8f) * 30f, 0);
    }
}

/// <summary>Rises and fades back, like a score popping up.</summary>
internal sealed class SandboxFloat : Behaviour
{
    private Vector3 start;
    private TextMesh? text;
    protected override void Start() { start = transform.position; text = GetComponent<TextMesh>(); }
    protected override void Update()
    {
        // Runs from 0 to 1 every 1.67 seconds, then starts over. Halfway the text is 0.6 up with
        // alpha 0.75; near the end it is almost invisible, which hides the jump back down.
        float k = Time.time * 0.6f % 1f;
        transform.position = start + new Vector3(0, k * 1.2f, 0);
        if (text != null) text.color = text.color.WithAlpha(1f - k * k);
    }
}

/// <summary>Turns the camera slowly round the yard.</summary>
internal sealed class SandboxOrbit : Behaviour
{
    public float distance = 19f, height = 10f, speed = 6f;
    protected override void LateUpdate()
    {
        // Speed is in degrees a second, so 6 makes a lap a minute. The 200 degree start puts the
        // camera on the -z side, towards which the figure faces.
        float a = (200f + Time.time * speed) * MathF.PI / 180f;
        transform.position = new Vector3(MathF.Sin(a) * distance, height, MathF.Cos(a) * distance);
        transform.LookAt(new Vector3(0, 1f, 0));
    }
}
