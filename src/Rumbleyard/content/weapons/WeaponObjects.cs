using System.Numerics;
using Rumbleyard.Frontend;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Weapons;

/// <summary>
/// Builds the weapon a fighter holds from its catalogue entry: a light body tagged "Weapon" with its shapes,
/// a swing trail with its swish, the second grip of a two-handed weapon ("Grabbable"), and for a ranged
/// weapon its aimer, muzzle, flash and pool of projectiles ("Bullet") of the weapon's kind.
/// </summary>
public static class WeaponObjects
{
    /// <summary>Layer of held weapons and their projectiles.</summary>
    public const int WeaponLayer = 10;

    /// <summary>Launch speed a pool projectile is given by its launcher's force (its mass follows from it).</summary>
    public const float ProjectileSpeed = 40f;

    /// <summary>Creates the weapon of a catalogue entry at a pose; null for bare fists or an entry without a look.</summary>
    public static GameObject? Build(GameObject? item, Vector3 position, Quaternion rotation, bool left = false)
    {
        if (!EngineObject.Exists(item) || item.name == "None") return null;
        var source = item.GetComponent<WeaponMainInfo>();
        var look = item.GetComponent<WeaponLook>();
        var root = new GameObject(left ? item.name + " (left)" : item.name) { tag = "Weapon", layer = WeaponLayer };
        root.transform.SetPositionAndRotation(position, rotation);
        var info = root.AddComponent<WeaponMainInfo>();
        source?.CopyStatsTo(info);
        if (left) info.isSingleHanded = true;

        float length = look != null ? Math.Max(look.length, 0.2f) : 0.6f;
        var rb = root.AddComponent<Rigidbody>();
        // light against the hand that swings it: a swing gets the weapon going fast enough to land a blow
        rb.mass = 0.06f + 0.04f * length;
        rb.drag = 0.05f;
        rb.angularDrag = 0.5f;
        rb.maxLinearVelocity = ArenaForces.MaxSpeed;
        rb.maxAngularVelocity = FighterBodies.PartSpinCap;
        rb.sleepingDisabled = true;
        info.holderRb = rb;

        var parts = new GameObject("parts", root.transform) { layer = WeaponLayer };
        if (look != null)
            foreach (var lp in look.parts) AddPart(parts.transform, lp, left ? -1f : 1f);
        if (look == null || look.parts.Count == 0) AddPart(parts.transform, new LookPart { shape = LookShape.Box, size = new Vector3(0.08f, 0.08f, length), offset = new Vector3(0, 0, length / 2f) }, 1f);

        var launcher = item.GetComponent<SpawnBullet>();
        if (!info.isSingleHanded) AddGrip(root.transform, length);
        if (launcher == null || left)
        {
            AddTrail(root, rb, look, length, fist: length <= 0.3f);
        }
        else
        {
            AddLauncher(root, info, rb, launcher, look, length);
        }
        return root;
    }

    /// <summary>The template of the left-hand half of a pair (gloves, knuckles).</summary>
    public static Template Secondary(GameObject item) => new(item.name + " (left)", () => Build(item, Vector3.Zero, Quaternion.Identity, left: true) ?? throw NoWeapon(item)) { Reuse = true };

    /// <summary>
    /// The weapon of a catalogue entry for a fighter's hand at a weapon change: a weapon dropped at an earlier
    /// change is taken up again as new rather than built anew. Null for bare fists.
    /// </summary>
    public static GameObject? Spawn(GameObject? item, Vector3 position, Quaternion rotation)
        => HeldTemplate(item) is { } template ? EngineObject.Instantiate(template, position, rotation) : null;

    /// <summary>The reused template a fighter's hand takes the weapon of a catalogue entry from in this engine; null for bare fists.</summary>
    public static Template? HeldTemplate(GameObject? item)
    {
        if (!EngineObject.Exists(item) || item.name == "None") return null;
        var held = Engine.Current.GetOrAddSystem(static () => new HeldWeapons());
        if (!held.templates.TryGetValue(item, out var template))
            held.templates[item] = template = new Template(item.name, () => Build(item, Vector3.Zero, Quaternion.Identity) ?? throw NoWeapon(item)) { Reuse = true };
        return template;
    }

    /// <summary>One template for each catalogue weapon a fighter of this engine took in hand.</summary>
    private sealed class HeldWeapons
    {
        public readonly Dictionary<GameObject, Template> templates = new();
    }

    private static void AddPart(Transform under, LookPart lp, float mirrorX)
    {
        var go = new GameObject("part " + lp.shape, under) { layer = WeaponLayer };
        go.transform.localPosition = new Vector3(lp.offset.X * mirrorX, lp.offset.Y, lp.offset.Z);
        go.transform.localRotation = Mathx.Euler(lp.rotation);
        go.transform.localScale = lp.size;
        MeshRenderer.AddTo(go, FighterBodies.ShapeMesh(lp.shape), new Material(lp.color, "weapon") { glossiness = 0.45f });
        Collider c = lp.shape == LookShape.Sphere ? go.AddComponent<SphereCollider>() : go.AddComponent<BoxCollider>();
        c.friction = 0.5f;
    }

    /// <summary>The second grip of a two-handed weapon, a little way up the handle, for the free hand to take.</summary>
    private static void AddGrip(Transform root, float length)
    {
        var grip = new GameObject("grip", root) { tag = "Grabbable", layer = WeaponLayer };
        grip.transform.localPosition = new Vector3(0f, 0f, Math.Min(0.35f, length * 0.35f));
        grip.AddComponent<SphereCollider>().radius = 0.09f;
    }

    private static void AddTrail(GameObject root, Rigidbody rb, WeaponLook? look, float length, bool fist)
    {
        var tip = new GameObject("trail", root.transform) { layer = WeaponLayer };
        tip.transform.localPosition = new Vector3(0f, 0f, fist ? 0.1f : length);
        var trail = tip.AddComponent<TrailRenderer>();
        Color c = look != null ? look.accent : Color.white;
        trail.startColor = new Color(c.r, c.g, c.b, 0.7f);
        trail.endColor = new Color(c.r, c.g, c.b, 0f);
        trail.startWidth = fist ? 0.18f : 0.14f;
        trail.time = 0.18f;
        tip.SetActive(false);
        var fx = root.AddComponent<WeaponEffect>();
        fx.rb = rb;
        fx.effect = tip;
        fx.isFist = fist;
        fx.useAttacking = fist;
        fx.sound = CombatSounds.Swish();
        // the swish's source comes with the weapon, so a weapon taken up again is the one that was built
        var au = root.AddComponent<AudioSource>();
        au.spatialBlend = 1f;
        au.volume = 0.5f;
        au.playOnAwake = false;
        fx.au = au;
    }

    private static void AddLauncher(GameObject root, WeaponMainInfo info, Rigidbody rb, SpawnBullet settings, WeaponLook? look, float length)
    {
        var aim = new GameObject("aimer", root.transform);
        aim.transform.localPosition = new Vector3(0f, 0f, length);
        var aimer = aim.AddComponent<WeaponAimer>();
        aimer.rb = rb;
        aimer.weaponMainInfo = info;
        aim.SetActive(false);
        info.aimer = aim;

        var sb = root.AddComponent<SpawnBullet>();
        settings.CopySettingsTo(sb);
        sb.weaponMainInfo = info;
        var muzzle = new GameObject("muzzle", root.transform) { layer = WeaponLayer };
        muzzle.transform.localPosition = new Vector3(0f, 0f, length + 0.1f);
        sb.spawnPoint = muzzle.transform;
        var au = muzzle.AddComponent<AudioSource>();
        au.spatialBlend = 1f;
        au.playOnAwake = false;
        au.volume = 0.6f;
        muzzle.AddComponent<RandomPitch>();
        sb.au = au;
        sb.shotSound = CombatSounds.Shot(sb.projectileKind);
        au.clip = sb.shotSound;

        var spark = FighterEffects.Burst("spark", 8, new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.5f, 0.1f, 0f), 2f, 4f, 0.08f, 0.16f);
        spark.transform.SetParent(root.transform, false);
        spark.SetActive(false);
        sb.spark = spark;

        Color accent = look != null ? look.accent : Color.white;
        for (int i = 0; i < sb.poolSize; i++) Projectile(muzzle.transform, sb, accent, i == 0 && sb.isBlinker ? root : null);
    }

    /// <summary>One projectile of a launcher's pool, with its trail on its first child.</summary>
    private static void Projectile(Transform muzzle, SpawnBullet sb, Color color, GameObject? showOn)
    {
        var kind = sb.projectileKind;
        var b = new GameObject("bullet", muzzle) { tag = "Bullet", layer = WeaponLayer };
        float size = kind switch { ProjectileKind.Bubble => 0.3f, ProjectileKind.Bomb => 0.26f, ProjectileKind.Trail => 0.22f, ProjectileKind.Air => 0.35f, ProjectileKind.Sonic => 0.3f, _ => 0.2f };
        b.transform.localScale = new Vector3(size);

        var trailGo = new GameObject("trail", b.transform) { layer = WeaponLayer };
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.startColor = new Color(color.r, color.g, color.b, 0.8f);
        trail.endColor = new Color(color.r, color.g, color.b, 0f);
        trail.startWidth = size * 0.9f;
        trail.time = 0.3f;

        var mat = new Material(color, "projectile") { glossiness = 0.7f, unlit = kind is ProjectileKind.Sonic or ProjectileKind.Air or ProjectileKind.Freeze };
        MeshRenderer.AddTo(b, FighterBodies.ShapeMesh(LookShape.Sphere), mat);
        var solid = b.AddComponent<SphereCollider>();
        solid.radius = 0.5f;
        solid.bounciness = kind == ProjectileKind.Bounce ? 1f : 0.2f;
        Collider sense;
        if (kind == ProjectileKind.Trail)
        {
            var box = b.AddComponent<BoxCollider>();
            box.size = new Vector3(1.6f);
            sense = box;
        }
        else
        {
            var sphere = b.AddComponent<SphereCollider>();
            sphere.radius = 0.8f;
            sense = sphere;
        }
        sense.isTrigger = true;

        var rb = b.AddComponent<Rigidbody>();
        rb.mass = Math.Max(sb.strength * 0.02f / ProjectileSpeed, 0.05f);
        rb.useGravity = kind is ProjectileKind.Bomb or ProjectileKind.Bounce;
        rb.drag = kind == ProjectileKind.Air ? 1.5f : 0f;
        rb.isKinematic = true;
        rb.maxAngularVelocity = 50f;

        var bt = b.AddComponent<BulletType>();
        bt.disabledOnTrigger = kind is ProjectileKind.Plain or ProjectileKind.Freeze or ProjectileKind.Poison or ProjectileKind.Sonic or ProjectileKind.Bubble or ProjectileKind.Trail;
        switch (kind)
        {
            case ProjectileKind.Freeze: bt.isFreezer = true; bt.Frozen = ArenaTemplates.Frozen; break;
            case ProjectileKind.Bubble: bt.isBubble = true; bt.Bubble = ArenaTemplates.Bubble; break;
            case ProjectileKind.Poison: bt.isPoison = true; bt.Poison = ArenaTemplates.Poison; break;
            case ProjectileKind.Sonic: bt.isSonic = true; break;
            case ProjectileKind.Air: bt.isAir = true; break;
            case ProjectileKind.Trail: bt.isTrail = true; bt.trailStrength = 8f; break;
            case ProjectileKind.Bomb: bt.isBomb = true; bt.bomb = ArenaTemplates.BombBlast; b.AddComponent<VeloLimiter>(); break;
            case ProjectileKind.Bounce: bt.isBounce = true; break;
        }
        if (showOn != null)
        {
            // the loaded projectile shown on the weapon, hidden for a moment after each shot
            var shown = new GameObject("loaded", showOn.transform);
            shown.transform.localPosition = new Vector3(0f, 0.06f, 0.2f);
            shown.transform.localScale = new Vector3(size);
            sb.blinkerRenderer = MeshRenderer.AddTo(shown, FighterBodies.ShapeMesh(LookShape.Sphere), mat, false);
        }
    }

    private static InvalidOperationException NoWeapon(GameObject item) => new($"'{item.name}' is no weapon to build");
}
