/*
 * Builds the optional features of an arena from two tables, one of ground variants and one of prop
 * sets. Each entry pairs a name with a lambda that takes a kit, a parent transform and a layout,
 * and places features at numbered layout spots. The lambdas call the private builders below, which
 * parent what they make to that transform and use Inward to turn some pieces toward the middle.
 * Timed hazards go through Vent, apart from the rocket launcher, which sets up its own HazardVent.
 * The tables are the only state kept here.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

/// <summary>One ground variant or prop set: its name and how it builds its features at an arena's spots.</summary>
internal sealed record Variant(string name, Action<Kit, Transform, ArenaLayout> build);

/// <summary>
/// The ten ground variants (water pools, jump pads, frost vents, sleep moss, spinners, raised decks) and ten
/// prop sets (crates, barrels, poison clouds, portals, a rocket launcher, a vortex pit, walls, a bubble geyser,
/// a storm cloud) every arena can show, each laid out at that arena's own feature spots.
/// </summary>
public static class ArenaVariants
{
    /// <summary>
    /// An entry's position is the number GroundName looks up, so inserting or reordering entries
    /// renumbers the later ones. Between them the entries ask the layout for spots 0 to 7.
    /// </summary>
    internal static readonly Variant[] Grounds =
    [
        new("kerbs", (k, t, l) => { Kerb(k, t, l.Spot(0)); Kerb(k, t, l.Spot(3)); Kerb(k, t, l.Spot(6)); }),
        new("pond", (k, t, l) => Pond(k, t, l.Spot(1))),
        new("jump pads", (k, t, l) => { JumpPad(k, t, l.Spot(0)); JumpPad(k, t, l.Spot(4)); }),
        new("frost vent", (k, t, l) => FrostVent(k, t, l.Spot(2))),
        new("sleep moss", (k, t, l) => SleepMoss(k, t, l.Spot(3))),
        new("spinner", (k, t, l) => SpinnerBar(k, t, l.Spot(7))),
        new("raised deck", (k, t, l) => Deck(k, t, l.Spot(1))),
        new("pond and pad", (k, t, l) => { Pond(k, t, l.Spot(4)); JumpPad(k, t, l.Spot(6)); }),
        new("moss and spinner", (k, t, l) => { SleepMoss(k, t, l.Spot(0)); SpinnerBar(k, t, l.Spot(6)); }),
        new("frost and deck", (k, t, l) => { FrostVent(k, t, l.Spot(3)); Deck(k, t, l.Spot(5)); }),
    ];

    /// <summary>
    /// Numbered by position like Grounds, and also drawing on spots 0 to 7. Item and PoisonCloud
    /// work from shared templates, so they need no kit.
    /// </summary>
    internal static readonly Variant[] Props =
    [
        new("crate stacks", (k, t, l) => { Item(t, ArenaTemplates.Crate, l.Spot(2)); Item(t, ArenaTemplates.Crate, l.Spot(5)); Item(t, ArenaTemplates.Crate, l.Spot(7)); }),
        new("barrels and posts", (k, t, l) => { Item(t, ArenaTemplates.Barrel, l.Spot(1)); Item(t, ArenaTemplates.Barrel, l.Spot(6)); Post(k, t, l.Spot(3)); Post(k, t, l.Spot(4)); }),
        new("poison clouds", (k, t, l) => { PoisonCloud(t, l.Spot(0)); PoisonCloud(t, l.Spot(5)); }),
        new("portal", (k, t, l) => PortalPad(k, t, l.Spot(3))),
        new("rocket launcher", (k, t, l) => Launcher(k, t, l.Spot(4))),
        new("vortex pit", (k, t, l) => Vent(k, t, l.Spot(2), ArenaTemplates.Vortex, "vortex", 4f, 10f, k.metal)),
        new("walls", (k, t, l) => { Wall(k, t, l.Spot(1)); Wall(k, t, l.Spot(7)); }),
        new("bubble geyser", (k, t, l) => Vent(k, t, l.Spot(6), ArenaTemplates.BubbleBurst, "bubble geyser", 3f, 7f, k.pool)),
        new("storm cloud", (k, t, l) => Storm(k, t, l.Spot(5))),
        new("crates and poison", (k, t, l) => { Item(t, ArenaTemplates.Crate, l.Spot(0)); Item(t, ArenaTemplates.Barrel, l.Spot(4)); PoisonCloud(t, l.Spot(7)); }),
    ];

    /// <summary>The name of a ground variant or prop set (null for a number that names none).</summary>
    public static string? GroundName(int i) => Name(Grounds, i);

    /// <summary>
    /// Same lookup over Props: 0 gives "crate stacks", 9 gives "crates and poison", and -1 or 10
    /// gives null.
    /// </summary>
    public static string? PropName(int i) => Name(Props, i);

    /// <summary>
    /// The range is tested before indexing, so a bad number yields null instead of an exception.
    /// </summary>
    private static string? Name(Variant[] list, int i) => i >= 0 && i < list.Length ? list[i].name : null;

    /// <summary>The way from a spot toward the middle of the arena, flat.</summary>
    private static Vector3 Inward(Vector3 spot)
    {
        // The middle is taken as X = 0, Z = 0, and height is dropped so that features stay
        // upright. A spot at (3, 2, 4) gives (-3, 0, -4), which normalizes to (-0.6, 0, -0.8).
        var d = new Vector3(-spot.X, 0f, -spot.Z);
        // Within 0.01 of the middle there is no usable direction, and normalizing a zero vector
        // would give NaN, so +Z stands in.
        return d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    // ------------------------------------------------------------------ ground features

    private static void Kerb(Kit k, Transform t, Vector3 at)
    {
        // Local Z turns to face the middle, which leaves the 3.6 long side lying across the way
        // in.
        var dir = Inward(at);
        k.Block(t, "kerb", at + new Vector3(0f, 0.25f, 0f), new Vector3(3.6f, 0.5f, 0.5f), k.edge, Mathx.LookRotation(dir, Vector3.UnitY));
    }

    private static void Pond(Kit k, Transform t, Vector3 at)
    {
        // The pool's top is at 0.08 and the wider rim's at 0.04, so the rim shows only as a 0.3
        // border and the two surfaces never coincide.
        k.Decal(t, "pond", at + new Vector3(0f, 0.04f, 0f), new Vector3(3.6f, 0.08f, 3.6f), k.pool);
        k.Decal(t, "pond rim", at + new Vector3(0f, 0.02f, 0f), new Vector3(4.2f, 0.04f, 4.2f), k.edge);
        // The volume is 0.1 narrower than the drawn pool on each side, so a fighter is over
        // visible water before it takes effect.
        var water = k.Volume(t, "pond water", at, new Vector3(3.4f, 2f, 3.4f));
        water.AddComponent<Underwater>().splashTemplate = ArenaBuilder.SplashTemplate;
        // the water is a trigger, not a wall: without this the bots would plan their paths straight through it
        var keepOut = water.AddComponent<NavMeshObstacle>();
        // Keep this box the same size as the water volume. Its centre is raised by half its
        // height, so it spans 0 to 2 above the water object.
        keepOut.shape = NavMeshObstacleShape.Box;
        keepOut.size = new Vector3(3.4f, 2f, 3.4f);
        keepOut.center = new Vector3(0f, 1f, 0f);
    }

    private static void JumpPad(Kit k, Transform t, Vector3 at)
    {
        k.Decal(t, "jump pad", at + new Vector3(0f, 0.08f, 0f), new Vector3(2f, 0.16f, 2f), k.accent);
        // The arrow spans 0.15 to 0.21 in height, so it stands 0.05 above the pad's top at 0.16.
        k.Decal(t, "jump pad arrow", at + new Vector3(0f, 0.18f, 0f), new Vector3(0.5f, 0.06f, 1.2f), Material.Unlit(Color.white, "arrow"));
        var pad = k.Volume(t, "jump pad zone", at, new Vector3(2f, 1.6f, 2f));
        var j = pad.AddComponent<Jumper>();
        j.au = ArenaSounds.On(pad, ArenaSounds.Spring, false);
    }

    private static void FrostVent(Kit k, Transform t, Vector3 at)
    {
        k.Decal(t, "frost vent", at + new Vector3(0f, 0.05f, 0f), new Vector3(1.2f, 0.1f, 1.2f), k.frost);
        // The look is null because the frost decal above already marks the place; Vent would
        // otherwise draw a second one.
        Vent(k, t, at, ArenaTemplates.FreezeZone, "frost vent", 3f, 9f, null);
    }

    private static void SleepMoss(Kit k, Transform t, Vector3 at)
    {
        k.Decal(t, "sleep moss", at + new Vector3(0f, 0.03f, 0f), new Vector3(3f, 0.06f, 3f), k.moss);
        // The zone has the decal's 3 by 3 footprint, so the moss that is seen is the moss that
        // acts.
        k.Volume(t, "sleep moss zone", at, new Vector3(3f, 1.5f, 3f)).AddComponent<Sleeper>();
    }

    private static void SpinnerBar(Kit k, Transform t, Vector3 at)
    {
        k.Block(t, "spinner hub", at + new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 1f, 0.6f), k.metal);
        var bar = new GameObject("spinner bar", t) { layer = 0 };
        // At this height the bar spans 0.525 to 0.875, inside the 1 high hub. Its ends sweep a
        // circle of radius 2.1 round the spot.
        bar.transform.position = at + new Vector3(0f, 0.7f, 0f);
        MeshRenderer.AddTo(bar, Primitives.Box(4.2f, 0.35f, 0.35f), k.accent);
        // Must match the mesh size above, or the bar would hit where it isn't drawn.
        bar.AddComponent<BoxCollider>().size = new Vector3(4.2f, 0.35f, 0.35f);
        var rb = bar.AddComponent<Rigidbody>();
        // Kinematic, so gravity and collisions don't move the bar off its hub and only its turning
        // does.
        rb.isKinematic = true;
        bar.AddComponent<Spinner>().m_EulerAngleVelocity = new Vector3(0f, 22f, 0f);
    }

    private static void Deck(Kit k, Transform t, Vector3 at)
    {
        var dir = Inward(at);
        var rot = Mathx.LookRotation(dir, Vector3.UnitY);
        k.Block(t, "deck", at + new Vector3(0f, 0.5f, 0f), new Vector3(3.4f, 1f, 3.4f), k.edge, rot);
        // 1.7 is half the deck's 3.4 side, which puts this point at the middle of the face toward
        // the arena's centre.
        Vector3 edge = at + dir * 1.7f;
        // Runs from 3 out at floor level up to the deck's top at 1, a slope of about 18 degrees.
        // It shares dir with the deck's rotation so that it meets the face squarely.
        k.Ramp(t, "deck ramp", edge + dir * 3f, edge + new Vector3(0f, 1f, 0f), 2.6f, k.edge);
    }

    // ------------------------------------------------------------------ props

    private static void Item(Transform t, Template item, Vector3 at)
        => EngineObject.Instantiate(item, at + new Vector3(0f, 0.75f, 0f), Quaternion.Identity, t);

    private static void Post(Kit k, Transform t, Vector3 at) => k.Block(t, "post", at + new Vector3(0f, 1f, 0f), new Vector3(0.6f, 2f, 0.6f), k.edge);

    private static void Wall(Kit k, Transform t, Vector3 at)
        => k.Block(t, "wall", at + new Vector3(0f, 0.8f, 0f), new Vector3(3.2f, 1.6f, 0.5f), k.accent, Mathx.LookRotation(Inward(at), Vector3.UnitY));

    private static void PoisonCloud(Transform t, Vector3 at)
    {
        var go = new GameObject("poison cloud", t) { layer = ArenaTemplates.EffectLayer };
        go.transform.position = at + new Vector3(0f, 1f, 0f);
        var s = go.AddComponent<SphereCollider>();
        s.radius = 1.8f;
        // A trigger, so fighters can walk into the gas instead of being stopped by it.
        s.isTrigger = true;
        go.AddComponent<PoisonGas>().poison = ArenaTemplates.Poison;
        var ps = ArenaTemplates.Burst(go, 0, new Color(0.45f, 0.85f, 0.2f, 0.6f), 0.9f, 0.2f, 0.6f);
        // From here the burst becomes a steady cloud: 12 puffs a second living 1 to 2 seconds
        // keeps about 18 in the air.
        ps.looping = true;
        ps.rateOverTime = 12f;
        // Puffs start inside 1.5, a little short of the 1.8 radius that poisons.
        ps.shapeRadius = 1.5f;
        ps.blend = EffectBlend.Alpha;
        ps.startLifetimeMin = 1f; ps.startLifetimeMax = 2f;
    }

    private static void PortalPad(Kit k, Transform t, Vector3 at)
    {
        var go = EngineObject.Instantiate(ArenaTemplates.PortalPair, at, Quaternion.Identity, t);
        go.name = "portal";
    }

    private static void Launcher(Kit k, Transform t, Vector3 at)
    {
        var dir = Inward(at);
        k.Block(t, "rocket launcher", at + new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f), k.metal, Mathx.LookRotation(dir, Vector3.UnitY));
        var muzzle = new GameObject("launcher muzzle", t);
        // The housing reaches 0.6 from its centre, so the muzzle sits 0.5 clear of its front face
        // and rockets don't start inside the block. The rotation aims them at the middle.
        muzzle.transform.SetPositionAndRotation(at + new Vector3(0f, 1.1f, 0f) + dir * 1.1f, Mathx.LookRotation(dir, Vector3.UnitY));
        var v = muzzle.AddComponent<HazardVent>();
        v.hazard = ArenaTemplates.Rocket;
        v.kind = "rocket launcher";
        v.reach = 0f;
        v.delay = 4f;
        v.interval = 7f;
    }

    private static void Storm(Kit k, Transform t, Vector3 at)
    {
        k.Decal(t, "storm cloud", at + new Vector3(0f, 11f, 0f), new Vector3(5f, 1.2f, 4f), k.cloud);
        // The cloud overhead is the only marker, so no look is passed. The vent itself stays at
        // floor level, with reach 0 instead of the default 2.5.
        Vent(k, t, at, ArenaTemplates.LightningChain, "storm cloud", 5f, 12f, null, 0f);
    }

    /// <summary>
    /// Shared set-up for a hazard that comes round on a timer. A null look draws no floor marker,
    /// for callers that show the place themselves.
    /// </summary>
    private static void Vent(Kit k, Transform t, Vector3 at, Template hazard, string kind, float delay, float interval, Material? look, float reach = 2.5f)
    {
        if (look != null) k.Decal(t, kind, at + new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.1f, 1.6f), look);
        var go = new GameObject(kind + " vent", t);
        go.transform.position = at + new Vector3(0f, 0.1f, 0f);
        var v = go.AddComponent<HazardVent>();
        v.hazard = hazard;
        v.kind = kind;
        v.delay = delay;
        v.interval = interval;
        v.reach = reach;
    }
}
