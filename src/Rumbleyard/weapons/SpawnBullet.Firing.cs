using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Weapons;

public partial class SpawnBullet
{
    public RagdollPlayer? rp;
    public WeaponMainInfo? weaponMainInfo;
    /// <summary>The shot sound's source, on the muzzle.</summary>
    public AudioSource? au;
    public AudioClip? shotSound;
    public Renderer? blinkerRenderer;
    /// <summary>The muzzle; its children at start are the projectile pool.</summary>
    public Transform? spawnPoint;
    public GameObject? spark;
    public bool spawningBullet;
    public readonly List<GameObject> bullets = new(16);
    public TrailRenderer? bulletTrail;
    public Vector3 bulletSize = Vector3.One;
    public Vector3 pos;
    /// <summary>Muzzle speed measure (distance per step / step time / 5), kept only for launchers that need focus.</summary>
    public float velocity;
    public Vector3 defSpawnRot;
    public bool enableShoot;

    /// <summary>Muzzle speed measure above which a launcher that needs focus holds fire.</summary>
    public const float FocusSpeed = 2.5f;
    /// <summary>Recoil on the holder per second of the longest shot interval.</summary>
    public const float RecoilPerInterval = 500f;

    // the firing pass over the pool, run frame by frame so that a burst allocates nothing
    private int passIndex;
    private float waitLeft = -1f;
    // kept from one use of the weapon to the next, so that taking it up again makes no new ones
    private readonly List<float> flightLeft = new(16);
    private readonly List<Rigidbody?> bulletBodies = new(16);
    private float blinkLeft;

    protected override void Start()
    {
        weaponMainInfo ??= transform.root.GetComponent<WeaponMainInfo>();
        rp = weaponMainInfo != null ? weaponMainInfo.ownedBy : null;
        if (spawnPoint == null) return;
        au ??= spawnPoint.GetComponent<AudioSource>();
        // the weapon's own object, also while it hangs on a pick-up on show
        var root = transform;
        for (int i = spawnPoint.childCount - 1; i >= 0; i--)
        {
            var b = spawnPoint.GetChild(i);
            if (b.gameObject == spark) continue;
            bullets.Insert(0, b.gameObject);
        }
        foreach (var b in bullets)
        {
            b.transform.SetParent(root, true);
            b.SetActive(false);
        }
        if (bullets.Count > 0)
        {
            bulletSize = bullets[0].transform.localScale;
            bulletTrail = bullets[0].transform.childCount > 0 ? bullets[0].transform.GetChild(0).GetComponent<TrailRenderer>() : null;
        }
        flightLeft.Clear();
        bulletBodies.Clear();
        for (int i = 0; i < bullets.Count; i++)
        {
            flightLeft.Add(0f);
            bulletBodies.Add(bullets[i].GetComponent<Rigidbody>());
        }
        velocity = 0f;
        defSpawnRot = spawnPoint.localEulerAngles;
        pos = spawnPoint.position;
    }

    protected override void FixedUpdate()
    {
        if (!requireFocus || spawnPoint == null) return;
        Vector3 now = spawnPoint.position;
        velocity = Vector3.Distance(now, pos) / Time.fixedDeltaTime / 5f;
        pos = now;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        rp ??= weaponMainInfo != null ? weaponMainInfo.ownedBy : null;
        TickFlights(dt);
        if (blinkLeft > 0f)
        {
            blinkLeft -= dt;
            if (blinkLeft <= 0f && blinkerRenderer != null) blinkerRenderer.enabled = true;
        }

        if (rp != null && weaponMainInfo != null && weaponMainInfo.isEquipped && rp.isAttacking && velocity < FocusSpeed && (rp.selectedWeaponType != 1 || rp.ammoCount > 0))
        {
            enableShoot = true;
            if (!spawningBullet && MathF.Abs(rp.attackDir.X) + MathF.Abs(rp.attackDir.Z) >= 0.25f)
            {
                spawningBullet = true;
                passIndex = 0;
                waitLeft = -1f;
                NextShot();
            }
        }
        else
        {
            enableShoot = false;
            if (au != null && au.isPlaying && audioStopper && !spawningBullet) au.Stop();
        }
        if (spawningBullet) Shooting(dt);
    }

    /// <summary>
    /// The firing pass: each projectile of the pool that is back waits a random interval and is then fired,
    /// unless firing stopped meanwhile; a finished pass starts again the next frame while firing goes on.
    /// </summary>
    private void Shooting(float dt)
    {
        if (waitLeft >= 0f)
        {
            waitLeft -= dt;
            if (waitLeft > 0f) return;
            waitLeft = -1f;
            if (!bullets[passIndex].activeSelf && enableShoot) Fire(passIndex);
            passIndex++;
            NextShot();
            return;
        }
        // a pass ended last frame
        if (!enableShoot)
        {
            spawningBullet = false;
            return;
        }
        passIndex = 0;
        NextShot();
    }

    /// <summary>Finds the next projectile of this pass that is back in the pool and starts its wait.</summary>
    private void NextShot()
    {
        for (; passIndex < bullets.Count; passIndex++)
        {
            if (!bullets[passIndex].activeSelf && enableShoot)
            {
                waitLeft = Rng.Float(MinSpeed, MaxSpeed);
                return;
            }
        }
        waitLeft = -1f;
    }

    /// <summary>
    /// A weapon held in a floppy hand seldom points exactly where its owner aims: the muzzle is turned onto the
    /// aim (keeping the spread just drawn), so that shots fly the way the stick points.
    /// </summary>
    private void AimMuzzle(RagdollPlayer rp, Transform spawnPoint)
    {
        var aim = rp.attackDir;
        aim.Y = 0f;
        if (aim.LengthSquared() < 1e-4f) return;
        var spread = noise > 0f ? Quaternion.Normalize(Quaternion.Conjugate(Mathx.Euler(defSpawnRot)) * spawnPoint.localRotation) : Quaternion.Identity;
        spawnPoint.rotation = Mathx.LookRotation(Vector3.Normalize(aim), Vector3.UnitY) * spread;
    }

    private void Fire(int i)
    {
        // shots are armed only for a gun held by its fighter, and a gun has bullets only under its muzzle
        var rp = this.rp;
        var spawnPoint = this.spawnPoint;
        var weaponMainInfo = this.weaponMainInfo;
        if (rp == null || spawnPoint == null || weaponMainInfo == null) return;
        var b = bullets[i];
        if (noise > 0f) spawnPoint.localEulerAngles = defSpawnRot + new Vector3(Rng.Float(-noise, noise), Rng.Float(-noise, noise), 0f);
        AimMuzzle(rp, spawnPoint);
        if (Exists(spark))
        {
            spark.SetActive(false);
            spark.transform.position = spawnPoint.position;
            spark.SetActive(true);
        }
        var body = bulletBodies[i];
        b.transform.localScale = bulletSize;
        b.transform.SetPositionAndRotation(spawnPoint.position, spawnPoint.rotation);
        if (body != null) body.isKinematic = false;
        b.SetActive(true);
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            float scale = strengthControl ? rp.attackDir.LengthSquared() : 1f;
            body.AddForce(spawnPoint.forward * strength * scale);
        }
        var holder = weaponMainInfo.holderRb;
        if (holder != null) holder.AddExplosionForce(MaxSpeed * RecoilPerInterval, spawnPoint.position, 1.5f, 0f, ForceMode.VelocityChange);
        if (rp.selectedWeaponType == 1 && rp.ammoCount > 0) rp.ammoCount--;
        // every shot of the player's fighter counts toward the shooting goals
        var match = MainScript.mainScript;
        if (match != null && match.mainRP == rp) GameData.gameData?.CountProgress(ProgressEvent.ShotFired);
        if (au != null && (audioResetter || !au.isPlaying))
        {
            if (shotSound != null) au.clip = shotSound;
            au.time = 0f;
            au.Play();
        }
        if (isBlinker && blinkerRenderer != null)
        {
            blinkerRenderer.enabled = false;
            blinkLeft = 0.25f;
        }
        if (rp.selectedWeaponType == 1 && rp.ammoCount == 0) rp.FillAmmo();
        flightLeft[i] = destroyTimer;
    }

    /// <summary>Projectiles whose flight time is up go back to the pool.</summary>
    private void TickFlights(float dt)
    {
        for (int i = 0; i < flightLeft.Count; i++)
        {
            if (flightLeft[i] <= 0f) continue;
            flightLeft[i] -= dt;
            if (flightLeft[i] > 0f) continue;
            ReturnToPool(i);
        }
    }

    private void ReturnToPool(int i)
    {
        var b = bullets[i];
        if (bulletTrail != null && b.transform.childCount > 0) b.transform.GetChild(0).GetComponent<TrailRenderer>()?.Clear();
        var held = bulletBodies[i];
        if (held != null) held.isKinematic = true;
        b.SetActive(false);
    }

    /// <summary>Seconds of flight left for a pool projectile (0 when it is back).</summary>
    public float FlightLeft(int i) => i >= 0 && i < flightLeft.Count ? Math.Max(flightLeft[i], 0f) : 0f;
}
