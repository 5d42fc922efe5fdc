using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Cameras;

/// <summary>
/// Keeps the followed fighter in sight: fighters, crates, pick-ups and scenery pieces standing between the
/// camera and the fighter or looming in the foreground thin out to a ghost, and anything right at the lens fades away, each
/// smoothly and back again once it has moved on. A fighter (with what it holds) or a body fades as one; the
/// followed fighter itself never does. Floors, walls and other big pieces are left alone (the rig already
/// keeps the camera out of walls).
/// </summary>
public sealed class SightFade : Behaviour
{
    /// <summary>The camera the view is seen through (the rig's camera object).</summary>
    public Transform? cam;
    /// <summary>Whom the view keeps in sight: the followed fighter, unless set.</summary>
    public Transform? focus;

    /// <summary>What shows of something in the way, and of something closer to the lens than <see cref="NearComfort"/>.</summary>
    public const float GhostOpacity = 0.3f, NearOpacity = 0f;
    /// <summary>Metres from the lens inside which a body is gone, and the seconds a fade takes from whole to gone.</summary>
    public const float NearComfort = 1.5f, FadeTime = 0.15f;
    /// <summary>
    /// The foreground, where a body thins to a ghost wherever it stands in the picture: this many metres from the
    /// lens, but never more than this share of the way to the fighter (in a tight corner its foes stay whole).
    /// </summary>
    public const float Foreground = 7f, ForegroundShare = 0.6f;
    /// <summary>How wide the line of sight to the fighter is, and how far short of the fighter it stops (a foe at its side stays).</summary>
    public const float SightRadius = 0.3f, SightStopsShort = 2f;
    /// <summary>Pieces larger than this across (metres, on any side) never fade: floors, walls, the sea.</summary>
    public const float LargestPiece = 4f;
    /// <summary>Height above the followed fighter's position of the point the line of sight goes to (its chest).</summary>
    public const float FocusHeight = 0.3f;
    /// <summary>
    /// Share of the followed fighter's outline in the picture that one fighter or body standing in front of it
    /// must cover to thin out, however close to it it stands (a big bruiser right in front of the player), and
    /// how much nearer the lens than the followed fighter's chest it must stand to count as in front.
    /// </summary>
    public const float CoverShare = 0.5f, InFront = 0.3f;
    // the followed fighter's outline is looked at as a grid of this many cells across and up
    private const int CellsAcross = 4, CellsUp = 6;

    // what each renderer fades with: its fighter, else its body, else itself; looked up again now and then
    private readonly Dictionary<MeshRenderer, Transform> groupOf = new(256);
    private readonly HashSet<Transform> inTheWay = new(32), tooClose = new(32);
    private int regroupIn;
    // pieces in front of the followed fighter this frame with their boxes, and the cells of its outline each group covers
    private (int index, Bounds box)[] inFront = new (int, Bounds)[128];
    private readonly Dictionary<Transform, int> covers = new(32);
    private Camera? lens;
    private Transform? lensOf;

    private RenderWorld? world;

    protected override void Awake() => world = RenderWorld.Current;

    protected override void LateUpdate() => Step(Time.deltaTime);

    protected override void OnDisable()
    {
        // nothing stays faded once no camera keeps an eye on it
        if (world is null) return;
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++) list[i].opacity = 1f;
    }

    /// <summary>
    /// What <paramref name="piece"/> should show, seen from <paramref name="eye"/> with the fighter's chest at
    /// <paramref name="chest"/>: 1 when it is out of the way, <see cref="GhostOpacity"/> when it stands in the
    /// line of sight or in the foreground, <see cref="NearOpacity"/> when it is right at the lens.
    /// </summary>
    public static float Wanted(in Bounds piece, Vector3 eye, Vector3 chest)
    {
        var size = piece.size;
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > LargestPiece) return 1f;
        float near = Vector3.DistanceSquared(Vector3.Clamp(eye, piece.min, piece.max), eye);
        if (near < NearComfort * NearComfort) return NearOpacity;
        float fore = MathF.Min(Foreground, ForegroundShare * Vector3.Distance(eye, chest));
        return near < fore * fore || InSight(piece, eye, chest) ? GhostOpacity : 1f;
    }

    // whether the line of sight (widened by its radius, ending short of the fighter) passes through the box
    private static bool InSight(in Bounds piece, Vector3 eye, Vector3 chest)
    {
        float reach = Vector3.Distance(eye, chest) - SightStopsShort;
        if (reach <= 0f) return false;
        var widened = new Bounds(piece.center, piece.size + new Vector3(2f * SightRadius));
        return widened.IntersectRay(new Ray(eye, chest - eye), out float along) && along <= reach;
    }

    /// <summary>What a renderer fades together with: the fighter it belongs to, else the body it rides on, else itself.</summary>
    public static Transform GroupOf(Component c)
    {
        var fighter = c.GetComponentInParent<RagdollPlayer>();
        if (fighter != null) return fighter.transform;
        var body = c.GetComponentInParent<Rigidbody>();
        return body != null ? body.transform : c.transform;
    }

    /// <summary>Moves every renderer's opacity on by <paramref name="dt"/> seconds towards what the view wants of it.</summary>
    public void Step(float dt)
    {
        world ??= RenderWorld.Current;
        var list = world.Renderers;
        var followed = focus != null ? focus : MainScript.mainScript != null ? MainScript.mainScript.camTarget : null;
        if (regroupIn-- <= 0 || groupOf.Count > 2 * list.Count + 64)
        {
            // renderers come and go (and weapons change hands): find everyone's group afresh now and then
            regroupIn = 60;
            groupOf.Clear();
        }
        inTheWay.Clear();
        tooClose.Clear();
        Transform? own = null;
        if (cam != null && followed != null)
        {
            own = GroupOf(followed);
            Vector3 eye = cam.position, chest = followed.position + new Vector3(0f, FocusHeight, 0f);
            if (lensOf != cam) { lensOf = cam; lens = cam.GetComponent<Camera>(); }
            var viewProj = lens != null ? lens.worldToCameraMatrix * lens.projectionMatrix : default;
            var forward = cam.forward;
            float chestDepth = Vector3.Dot(chest - eye, forward);
            Rect outline = default;
            bool seen = false;
            int ahead = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.isActiveAndEnabled) continue;
                var g = Group(r);
                if (g == own || g.IsChildOf(own))
                {
                    if (lens != null && InPicture(r.bounds, viewProj, out var part)) { outline = seen ? Union(outline, part) : part; seen = true; }
                    continue;
                }
                var b = r.bounds;
                float want = Wanted(b, eye, chest);
                if (want == NearOpacity) tooClose.Add(g);
                else if (want < 1f) inTheWay.Add(g);
                else if (lens != null && Vector3.Dot(b.center - eye, forward) < chestDepth - InFront && MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z)) <= LargestPiece)
                {
                    if (ahead == inFront.Length) Array.Resize(ref inFront, ahead * 2);
                    inFront[ahead++] = (i, b);
                }
            }
            if (seen && ahead > 0) AddWhatCovers(list, ahead, outline, viewProj);
        }
        float step = dt / FadeTime;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            float goal = 1f;
            if (tooClose.Count + inTheWay.Count > 0)
            {
                var g = Group(r);
                goal = tooClose.Contains(g) ? NearOpacity : inTheWay.Contains(g) ? GhostOpacity : 1f;
            }
            if (r.opacity == goal) continue;
            r.opacity = r.opacity < goal ? MathF.Min(goal, r.opacity + step) : MathF.Max(goal, r.opacity - step);
        }
    }

    // the groups standing in front of the followed fighter that hide enough of its outline join those in the way
    private void AddWhatCovers(IReadOnlyList<MeshRenderer> list, int ahead, Rect outline, in Matrix4x4 viewProj)
    {
        covers.Clear();
        for (int k = 0; k < ahead; k++)
        {
            var (index, box) = inFront[k];
            if (!InPicture(box, viewProj, out var part) || !part.Overlaps(outline)) continue;
            var g = Group(list[index]);
            covers.TryGetValue(g, out int cells);
            covers[g] = cells | CellsCovered(outline, part);
        }
        int enough = (int)MathF.Ceiling(CoverShare * CellsAcross * CellsUp);
        foreach (var (g, cells) in covers)
            if (System.Numerics.BitOperations.PopCount((uint)cells) >= enough) inTheWay.Add(g);
    }

    /// <summary>
    /// The cells of <paramref name="outline"/> (cut into a grid <see cref="CellsAcross"/> by <see cref="CellsUp"/>)
    /// whose middles <paramref name="part"/> covers, one bit each.
    /// </summary>
    public static int CellsCovered(Rect outline, Rect part)
    {
        int cells = 0;
        for (int y = 0; y < CellsUp; y++)
        {
            float cy = outline.y + (y + 0.5f) * outline.height / CellsUp;
            if (cy < part.yMin || cy > part.yMax) continue;
            for (int x = 0; x < CellsAcross; x++)
            {
                float cx = outline.x + (x + 0.5f) * outline.width / CellsAcross;
                if (cx >= part.xMin && cx <= part.xMax) cells |= 1 << (y * CellsAcross + x);
            }
        }
        return cells;
    }

    // the box's outline in the picture (-1 to 1 across and up); false when part of it is behind the lens
    private static bool InPicture(in Bounds b, in Matrix4x4 viewProj, out Rect outline)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        outline = default;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
            var clip = Vector4.Transform(new Vector4(c, 1f), viewProj);
            if (clip.W <= 1e-4f) return false;
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        outline = Rect.MinMax(x0, y0, x1, y1);
        return true;
    }

    private static Rect Union(Rect a, Rect b) => Rect.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    private Transform Group(MeshRenderer r)
    {
        if (!groupOf.TryGetValue(r, out var g) || g == null)
        {
            g = GroupOf(r);
            groupOf[r] = g;
        }
        return g;
    }
}
