using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

/// <summary>
/// The objects arenas and weapon effects create: destructible items and their broken versions, the parachute,
/// the bonus pick-ups, and the hazard objects (freeze zone, bubble, poison, blasts, rocket, vortex, lightning chain).
/// </summary>
public static class ArenaTemplates
{
    /// <summary>Layer of pick-ups, effects and hazard volumes: bodies meet them, line casts and the navigation bake do not.</summary>
    public const int EffectLayer = 2;

    // ------------------------------------------------------------------ destructible items

    public static readonly Template Crate = Item("crate", LookShape.Box, new Vector3(1.2f, 1.2f, 1.2f), Color.Hex("#B0763A"), 30f);
    public static readonly Template Barrel = Item("barrel", LookShape.Cylinder, new Vector3(0.9f, 1.3f, 0.9f), Color.Hex("#C83A2A"), 25f);

    public static IReadOnlyList<Template> ParaItems { get; } = [Crate, Barrel];

    private static Template Item(string name, LookShape shape, Vector3 size, Color color, float mass)
    {
        var pieces = Fracture(name + " pieces", size, color);
        return new Template(name, () =>
        {
            var go = new GameObject(name);
            Look(go, shape, size, new Material(color, name) { glossiness = 0.2f });
            var c = go.AddComponent<BoxCollider>();
            c.size = size;
            // a blow only has to come near: punches, swings and shots that reach within 0.8 of the item wear it down
            var reach = new GameObject("hit volume", go.transform) { layer = EffectLayer };
            var r = reach.AddComponent<BoxCollider>();
            r.size = size + new Vector3(2f * HitReach);
            r.isTrigger = true;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
            var item = go.AddComponent<ExplodingItem>();
            item.fracture = pieces;
            item.hitFx = HitFx;
            return go;
        });
    }

    /// <summary>How far round a destructible item a punch, swing or shot still counts as a hit on it.</summary>
    public const float HitReach = 0.8f;

    /// <summary>The hit effect on a destructible item: a spray of splinters.</summary>
    public static readonly Template HitFx = new("item hit", () =>
    {
        var go = new GameObject("item hit") { layer = EffectLayer };
        var ps = Burst(go, 14, new Color(1f, 0.85f, 0.5f), 0.35f, 2f, 5f);
        go.AddComponent<ParAutoDisable>().ps = ps;
        return go;
    }) { Reuse = true };

    /// <summary>A broken item: its pieces burst apart with a blast that throws nearby fighters, then clear away.</summary>
    private static Template Fracture(string name, Vector3 size, Color color) => new(name, () =>
    {
        var go = new GameObject(name);
        var mat = new Material(color, name) { glossiness = 0.15f };
        Vector3 piece = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var p = new GameObject("piece", go.transform);
            p.transform.localPosition = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * piece;
            MeshRenderer.AddTo(p, SharedMesh(LookShape.Box, piece * 0.9f), mat);
            p.AddComponent<BoxCollider>().size = piece * 0.9f;
            var rb = p.AddComponent<Rigidbody>();
            rb.mass = 2f;
            rb.velocity = Vector3.Normalize(p.transform.localPosition + new Vector3(0f, 0.4f, 0f)) * 6f;
        }
        var blast = new GameObject("blast", go.transform) { layer = EffectLayer };
        var s = blast.AddComponent<SphereCollider>();
        s.radius = BlastRadius;
        s.isTrigger = true;
        blast.AddComponent<Bomb>().explodeForce = BlastForce;
        Burst(blast, 40, new Color(1f, 0.6f, 0.2f), 0.5f, 4f, 9f);
        ArenaSounds.On(go, ArenaSounds.Bang, true);
        EngineObject.Destroy(blast, 0.15f);
        go.AddComponent<Disabler>().time = 3f;
        return go;
    });

    /// <summary>How far a bursting item throws fighters, and how hard (per unit of distance from its middle).</summary>
    public const float BlastRadius = 3f, BlastForce = 10f;

    // ------------------------------------------------------------------ parachute

    /// <summary>A parachute: its first child falls slowly under the canopy and becomes the item where it lands.</summary>
    public static readonly Template Parachute = new("parachute", () =>
    {
        // off the default layer: line casts (the camera's, the bots' wall probes, the drop search) look through it
        var go = new GameObject("parachute") { layer = EffectLayer };
        var carrier = new GameObject("para item", go.transform) { layer = EffectLayer };
        var rb = carrier.AddComponent<Rigidbody>();
        rb.mass = 5f;
        rb.drag = 6f;
        rb.freezeRotation = true;
        carrier.AddComponent<BoxCollider>().size = new Vector3(1.1f, 1.1f, 1.1f);
        carrier.AddComponent<ParachuteItem>();
        Look(carrier, LookShape.Box, new Vector3(1.1f, 1.1f, 1.1f), new Material(Color.Hex("#B0763A"), "para crate"));
        var canopy = new GameObject("canopy", carrier.transform);
        canopy.transform.localPosition = new Vector3(0f, 2.4f, 0f);
        MeshRenderer.AddTo(canopy, Primitives.Sphere(1.4f, 16, 8), new Material(Color.Hex("#F2F2F2"), "canopy") { glossiness = 0.1f }, false);
        canopy.transform.localScale = new Vector3(1f, 0.45f, 1f);
        for (int i = 0; i < 4; i++)
        {
            var line = new GameObject("cord", carrier.transform);
            var lr = line.AddComponent<LineRenderer>();
            lr.useWorldSpace = false;
            lr.positionCount = 2;
            lr.SetPosition(0, new Vector3(i < 2 ? -0.5f : 0.5f, 0.5f, i % 2 == 0 ? -0.5f : 0.5f));
            lr.SetPosition(1, new Vector3(i < 2 ? -1.2f : 1.2f, 2.2f, i % 2 == 0 ? -1.2f : 1.2f));
            lr.widthMultiplier = 0.03f;
            lr.startColor = lr.endColor = new Color(0.3f, 0.3f, 0.3f);
        }
        return go;
    }) { Reuse = true };

    // ------------------------------------------------------------------ bonus pick-ups

    // the effects of the pick-ups below, in their order (made with them)
    private static readonly List<Template> takenEffects = new(3);

    /// <summary>The effects shown where a pick-up was taken, one for each kind of pick-up.</summary>
    public static IReadOnlyList<Template> TakenEffects => takenEffects;

    public static readonly Template HealthBonus = Bonus("health bonus", b => b.isHealth = true, Color.Hex("#E84040"), "+15");
    public static readonly Template WeaponBonus = Bonus("weapon bonus", b => b.isWeapon = true, Color.Hex("#8A5AE0"), "");
    public static readonly Template AmmoBonus = Bonus("ammo bonus", b => b.isBullet = true, Color.Hex("#F0C030"), "");

    public static IReadOnlyList<Template> BonusItems { get; } = [HealthBonus, WeaponBonus, AmmoBonus];

    private static Template Bonus(string name, Action<BonusItem> kind, Color color, string text)
    {
        var effect = TakenEffect(name + " taken", color, text);
        takenEffects.Add(effect);
        return new Template(name, () =>
        {
            var go = new GameObject(name) { layer = EffectLayer };
            var c = go.AddComponent<BoxCollider>();
            c.size = new Vector3(0.9f, 0.5f, 0.9f);
            c.center = new Vector3(0f, 0.25f, 0f);
            var b = go.AddComponent<BonusItem>();
            kind(b);
            b.destroyPar = effect;
            var baseMat = new Material(color, name) { glossiness = 0.5f, emission = color * 0.25f, rimLight = 0.6f };
            var pad = new GameObject("pad", go.transform);
            pad.transform.localPosition = new Vector3(0f, 0.2f, 0f);
            MeshRenderer.AddTo(pad, SharedMesh(LookShape.Box, new Vector3(0.8f, 0.4f, 0.8f)), baseMat);
            if (b.isWeapon)
            {
                var pivot = new GameObject("pivot", go.transform);
                pivot.transform.localPosition = new Vector3(0f, 0.9f, 0f);
                var prb = pivot.AddComponent<Rigidbody>();
                prb.isKinematic = true;
                b.pivot = prb;
                pivot.AddComponent<Spinner>().m_EulerAngleVelocity = new Vector3(0f, 2f, 0f);
                // what holds the weapon on show, switched on once the pick-up has a weapon to hold
                var hold = pivot.AddComponent<FixedJoint>();
                hold.enablePreprocessing = false;
                hold.enabled = false;
            }
            else
            {
                var sign = new GameObject("sign", go.transform);
                sign.transform.localPosition = new Vector3(0f, 0.75f, 0f);
                if (b.isHealth)
                {
                    MeshRenderer.AddTo(sign, SharedMesh(LookShape.Box, new Vector3(0.5f, 0.16f, 0.16f)), Material.Unlit(Color.white, "cross"), false);
                    var bar = new GameObject("bar", sign.transform);
                    MeshRenderer.AddTo(bar, SharedMesh(LookShape.Box, new Vector3(0.16f, 0.5f, 0.16f)), Material.Unlit(Color.white, "cross"), false);
                }
                else
                {
                    for (int i = 0; i < 3; i++)
                    {
                        var shell = new GameObject("shell", sign.transform);
                        shell.transform.localPosition = new Vector3((i - 1) * 0.18f, 0f, 0f);
                        MeshRenderer.AddTo(shell, Primitives.Capsule(0.07f, 0.4f, 8, 3), new Material(Color.Hex("#D8A020"), "shell") { glossiness = 0.7f }, false);
                    }
                }
                sign.AddComponent<Spinner>().m_EulerAngleVelocity = new Vector3(0f, 2f, 0f);
            }
            return go;
        }) { Reuse = true };
    }

    /// <summary>The effect where a pick-up was taken: sparkles and, on its first child, a 3D text.</summary>
    private static Template TakenEffect(string name, Color color, string text) => new(name, () =>
    {
        var go = new GameObject(name) { layer = EffectLayer };
        var label = new GameObject("text", go.transform);
        label.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        var tm = label.AddComponent<TextMesh>();
        tm.text = text;
        tm.color = color;
        tm.characterSize = 0.55f;
        label.AddComponent<ScaleUp>().amount = 0.4f;
        Burst(go, 24, color, 0.5f, 2f, 4f);
        go.AddComponent<Disabler>().time = 1.2f;
        return go;
    }) { Reuse = true };

    // ------------------------------------------------------------------ hazards made in play

    /// <summary>A freezing patch (5 s of freezing, gone a moment later).</summary>
    public static readonly Template FreezeZone = new("freeze zone", () =>
    {
        var go = new GameObject("freeze zone") { layer = EffectLayer };
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(3.5f, 2f, 3.5f);
        c.center = new Vector3(0f, 1f, 0f);
        c.isTrigger = true;
        go.AddComponent<Freezer>();
        var ice = new GameObject("ice", go.transform);
        ice.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        MeshRenderer.AddTo(ice, SharedMesh(LookShape.Box, new Vector3(3.5f, 0.06f, 3.5f)), new Material(new Color(0.75f, 0.92f, 1f, 0.7f), "ice") { glossiness = 0.9f }, false);
        var ps = Burst(go, 0, new Color(0.8f, 0.95f, 1f), 0.25f, 0.5f, 1.5f);
        ps.looping = true;
        ps.rateOverTime = 30f;
        ps.shapeRadius = 1.6f;
        go.AddComponent<Disabler>().time = 5.5f;
        return go;
    });

    /// <summary>
    /// The ice a freeze projectile leaves on a fighter (as a child of it): a shell round the body for the 3 s of
    /// the freeze, that freezes whoever else walks into it.
    /// </summary>
    public static readonly Template Frozen = new("frozen", () =>
    {
        var go = new GameObject("frozen") { layer = EffectLayer };
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(1.4f, 2.6f, 1.4f);
        c.isTrigger = true;
        go.AddComponent<Freezer>();
        var shell = new GameObject("ice shell", go.transform);
        MeshRenderer.AddTo(shell, SharedMesh(LookShape.Box, new Vector3(1.1f, 2.5f, 1.1f)), new Material(new Color(0.7f, 0.9f, 1f, 0.45f), "ice shell") { glossiness = 0.95f }, false);
        go.AddComponent<Disabler>().time = 3f;
        return go;
    });

    /// <summary>A bubble that lifts a fighter away for 5 s.</summary>
    public static readonly Template Bubble = new("bubble", () =>
    {
        var go = new GameObject("bubble") { layer = EffectLayer };
        go.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var s = go.AddComponent<SphereCollider>();
        s.radius = 0.5f;
        s.isTrigger = true;
        MeshRenderer.AddTo(go, Primitives.Sphere(0.5f, 20, 12), new Material(new Color(0.6f, 0.85f, 1f, 0.35f), "bubble") { glossiness = 0.95f }, false);
        go.AddComponent<Arena.Bubble>();
        go.AddComponent<Disabler>().time = 5f;
        return go;
    }) { Reuse = true };

    /// <summary>Poison on a fighter: a green haze that ticks for 10 s.</summary>
    public static readonly Template Poison = new("poison", () =>
    {
        var go = new GameObject("poison") { layer = EffectLayer };
        go.AddComponent<Arena.Poison>();
        var ps = Burst(go, 0, new Color(0.45f, 0.9f, 0.25f), 0.3f, 0.3f, 0.9f);
        ps.looping = true;
        ps.rateOverTime = 12f;
        ps.gravityModifier = -0.2f;
        go.AddComponent<Disabler>().time = 10f;
        return go;
    });

    /// <summary>The push of a bomb going off.</summary>
    public static readonly Template BombBlast = new("bomb blast", () =>
    {
        var go = new GameObject("bomb blast") { layer = EffectLayer };
        var s = go.AddComponent<SphereCollider>();
        s.radius = 3.5f;
        s.isTrigger = true;
        go.AddComponent<Bomb>().explodeForce = BlastForce;
        Burst(go, 50, new Color(1f, 0.55f, 0.15f), 0.55f, 5f, 10f);
        ArenaSounds.On(go, ArenaSounds.Bang, true);
        EngineObject.Destroy(go, 0.6f);
        return go;
    });

    /// <summary>The burst of a bubble bomb: everyone it reaches ends up in a bubble.</summary>
    public static readonly Template BubbleBurst = new("bubble burst", () =>
    {
        var go = new GameObject("bubble burst") { layer = EffectLayer };
        var s = go.AddComponent<SphereCollider>();
        s.radius = 2.5f;
        s.isTrigger = true;
        go.AddComponent<BubbleBomb>().bubble = Bubble;
        Burst(go, 30, new Color(0.6f, 0.85f, 1f), 0.4f, 2f, 5f);
        EngineObject.Destroy(go, 0.6f);
        return go;
    });

    /// <summary>A grabbing rocket, spent after 3 s.</summary>
    public static readonly Template Rocket = new("rocket", () =>
    {
        var go = new GameObject("rocket");
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 3f;
        rb.useGravity = false;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.2f; c.height = 1f; c.direction = 2;
        var body = new GameObject("body", go.transform);
        body.transform.localRotation = Mathx.Euler(90f, 0f, 0f);
        MeshRenderer.AddTo(body, Primitives.Capsule(0.2f, 1f, 10, 4), new Material(Color.Hex("#D04040"), "rocket") { glossiness = 0.6f });
        var trail = go.AddComponent<TrailRenderer>();
        trail.startWidth = 0.25f;
        trail.startColor = new Color(1f, 0.7f, 0.3f);
        go.AddComponent<RocketTrap>();
        go.AddComponent<Disabler>().time = 3f;
        return go;
    });

    /// <summary>A rising vortex that pulls bodies in for 3 s.</summary>
    public static readonly Template Vortex = new("vortex", () =>
    {
        var go = new GameObject("vortex") { layer = EffectLayer };
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 2.5f; c.height = 5f; c.direction = 1;
        c.center = new Vector3(0f, 2f, 0f);
        c.isTrigger = true;
        var w = go.AddComponent<Warp>();
        w.riseAmt = 0.6f;
        w.warpMin = 20; w.warpMax = 40; w.upDownNoise = 2;
        var ps = Burst(go, 0, new Color(0.7f, 0.6f, 1f, 0.8f), 0.3f, 1f, 3f);
        ps.looping = true;
        ps.rateOverTime = 35f;
        ps.shapeRadius = 2f;
        ps.spreadAngle = 80f;
        go.AddComponent<Spinner>().m_EulerAngleVelocity = new Vector3(0f, 12f, 0f);
        go.AddComponent<Disabler>().time = 3f;
        return go;
    });

    /// <summary>A chain of five lightning strikes walking across the ground.</summary>
    public static readonly Template LightningChain = new("lightning chain", () =>
    {
        var go = new GameObject("lightning chain");
        var chain = go.AddComponent<LightningSpawner>();
        for (int i = 0; i < 5; i++)
        {
            var strike = new GameObject("strike", go.transform) { layer = EffectLayer };
            var v = strike.AddComponent<CapsuleCollider>();
            v.radius = 0.9f; v.height = 4f; v.direction = 1;
            v.isTrigger = true;
            strike.AddComponent<Lightning>();
            var flash = new GameObject("flash", strike.transform);
            flash.transform.localPosition = new Vector3(0f, LightningStrike.SkyHeight, 0f);
            var bolt = flash.AddComponent<LightningBolt>();
            bolt.target = strike.transform;
            bolt.width = 0.25f;
            bolt.branches = 2;
            strike.AddComponent<Disabler>().time = 0.5f;
            strike.SetActive(false);
            chain.obj.Add(strike);
        }
        go.AddComponent<Disabler>().time = 4f;
        return go;
    });

    // ------------------------------------------------------------------ portals

    /// <summary>The partner a portal opens near a spawn point.</summary>
    public static readonly Template PortalPartner = PortalOf("portal partner", null);

    /// <summary>A portal that opens its partner when the match starts.</summary>
    public static readonly Template PortalPair = PortalOf("portal", PortalPartner);

    private static Template PortalOf(string name, Template? partner) => new(name, () =>
    {
        var go = new GameObject(name) { layer = EffectLayer };
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.8f; c.height = 2.2f; c.direction = 1;
        c.center = new Vector3(0f, 1.1f, 0f);
        c.isTrigger = true;
        var ring = new GameObject("ring", go.transform);
        ring.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        ring.transform.localRotation = Mathx.Euler(90f, 0f, 0f);
        MeshRenderer.AddTo(ring, Primitives.Torus(1f, 0.12f, 28, 8), new Material(Color.Hex("#B050F0"), "portal") { glossiness = 0.7f, emission = Color.Hex("#5A2080") }, false);
        var glow = new GameObject("glow", go.transform);
        glow.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        var ps = Burst(glow, 0, new Color(0.75f, 0.45f, 1f), 0.25f, 0.2f, 0.8f);
        ps.looping = true;
        ps.rateOverTime = 20f;
        ps.shapeRadius = 0.8f;
        var blocker = go.AddComponent<NavMeshObstacle>();
        blocker.shape = NavMeshObstacleShape.Box;
        blocker.size = new Vector3(2.2f, 2.4f, 2.2f);
        blocker.center = new Vector3(0f, 1.2f, 0f);
        var p = go.AddComponent<Arena.Portal>();
        p.portalTemplate = partner;
        return go;
    });

    // ------------------------------------------------------------------ helpers

    internal static void Look(GameObject go, LookShape shape, Vector3 size, Material mat) => MeshRenderer.AddTo(go, SharedMesh(shape, size), mat);

    /// <summary>The mesh of a look shape at one size, made once per engine and shared by every item, pick-up and piece of that shape and size.</summary>
    internal static Mesh SharedMesh(LookShape shape, Vector3 size)
    {
        if (!Engine.HasCurrent) return MakeMesh(shape, size);
        var meshes = Engine.Current.GetOrAddSystem(static () => new SizedMeshes());
        var key = (shape, size);
        return meshes.bySize.TryGetValue(key, out var m) ? m : meshes.bySize[key] = MakeMesh(shape, size);
    }

    private static Mesh MakeMesh(LookShape shape, Vector3 size) => shape switch
    {
        LookShape.Cylinder => Primitives.Cylinder(size.X / 2f, size.Y, 16),
        LookShape.Sphere => Primitives.Sphere(size.X / 2f, 16, 10),
        LookShape.Capsule => Primitives.Capsule(size.X / 2f, size.Y, 12, 4),
        LookShape.Cone => Primitives.Cone(size.X / 2f, size.Y, 16),
        _ => Primitives.Box(size),
    };

    private sealed class SizedMeshes
    {
        public readonly Dictionary<(LookShape, Vector3), Mesh> bySize = new();
    }

    internal static ParticleSystem Burst(GameObject go, int count, Color color, float size, float speedMin, float speedMax)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.3f;
        ps.rateOverTime = 0f;
        if (count > 0) ps.bursts.Add(new ParticleBurst(0f, count));
        ps.spreadAngle = 180f;
        ps.startSpeedMin = speedMin; ps.startSpeedMax = speedMax;
        ps.startSizeMin = size * 0.6f; ps.startSizeMax = size;
        ps.startColor = color;
        ps.endColor = new Color(color.r, color.g, color.b, 0f);
        ps.startLifetimeMin = 0.3f; ps.startLifetimeMax = 0.7f;
        ps.drag = 2f;
        return ps;
    }
}
