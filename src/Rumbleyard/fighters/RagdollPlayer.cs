using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>What a fighter's screen marker offers the fighter: the label height and the label record.</summary>
public interface IFighterMarker
{
    float newPosY { get; set; }
    PlayerTxt? playerTxt { get; }
}

/// <summary>
/// One fighter of a match, the player's or a bot: the root of a ragdoll body built from the outfit
/// catalogue. The match controller fills in who it is right after creating it; at start the fighter
/// works out its stats, dresses itself and stands up. It is knocked out and wakes up, refills its
/// ammunition, dies and removes itself, and tells the match controller about it.
/// </summary>
public partial class RagdollPlayer : Behaviour
{
    // ------------------------------------------------------------------ identity (set by the match controller)
    public bool isPlayer;
    public bool isArmy;
    public int team;
    public int botRank;
    public int baseNo, hatNo, faceNo;
    public int weapon1No, weapon2No;
    public int selectedWeaponType;
    public string username = "";
    public int usernumber;
    public int score, killCount;
    public bool isRespawned;

    // ------------------------------------------------------------------ template references
    public GameObject legController = null!; // wired by the builder that makes it
    public IFighterMarker? offscreen;
    public Transform? ragdollProperties;
    public Transform? groundCheck;
    /// <summary>Layers that count as ground.</summary>
    public int groundLayer = 1;
    public GameObject? agent;
    public NavMeshAgent? agentNavMesh;
    public GameObject? puncher;
    public int bonusWeaponNo = -1;
    public float bonusWeaponTimer = -1f;

    // ------------------------------------------------------------------ found or created at start
    public MainScript? mainScript;
    public GameObject? selectedSkin, selectedHat, selectedFace;
    public GameObject? activeSkin;
    public SkinMainInfo? skinMainInfo;
    public RagdollHand? fistL, fistR;
    public Transform? head, hip;
    public NavMeshPath? navMeshPath;
    public GameObject? selectedWeapon;
    public WeaponMainInfo? weaponMainInfo;
    public GameObject? weaponLeft, weaponRight;
    public int equippedWeaponNo = -1;
    public GameObject? criticalPar, hitPar, dizzyPar, dashPar;

    // ------------------------------------------------------------------ stats
    public int health, maxHealth;
    public float immune;
    public float speed;
    public int meleeDamage;
    public float meleeSpeed;
    public int meleeCrit;
    public int rangeDamage;
    public int rangeAmmo;
    public int rangeCrit;
    public int ammoCount;
    public float ammoSpeed;
    public float ammoFillAmt;
    public bool isFillingAmmo;
    public float ammoFillTimer;
    public int baseLvl, weapon1Lvl, weapon2Lvl;

    // ------------------------------------------------------------------ state flags
    public bool isReady, isMassReady, isDead, isSleeping, isWaking, isIdling, isGrounded;
    public bool isAttacking, isAutoAttacking, isPunching, isSpawningWeapon;
    public bool isFrozen, isBubbled, isPoisoned;
    public bool isHit, isCritical, isExplodeHit, hitByRange, isDrained, isDrowning;
    public bool isAvoiding, isFindingPath, isStuckMode, isReverseMode, isRandomizingEnemyLoc, isResettingAgentPos;

    // ------------------------------------------------------------------ other values
    public Vector3 pos;
    /// <summary>Distance moved in the last physics step / step time / 5.</summary>
    public float velocity;
    public RagdollPlayer? attackedBy;
    public float attackedByTimer;
    public int attackedDamage;
    public Vector3 hitPosition;
    public Vector3 collisionForce;
    public float tempTimer, stuckTimer, sleepTimer, jumpTimer, dashTimer;
    public bool dashEnable;
    public float inputX, inputZ, inputX2, inputZ2;
    public Vector3 movementDir, attackDir, attackDir2, autoAttackDir;
    public RagdollPlayer? targetEnemy;
    public string botCommand = "";
    public float attackDistance;
    public Vector3 randomEnemyLoc;
    public float navDistance;
    public float destinationDistance;
    public float targetEnemyDistance;
    public Vector3 randomDestination;
    public Vector3 tempAgentPos;

    /// <summary>Height the whole fighter is raised per unit of extra scale, so a bigger body still stands on the spawn point.</summary>
    public const float ScaleLift = 1.4185f;

    private GameData? gameData;

    // ------------------------------------------------------------------ start-up

    protected override void Start()
    {
        mainScript = MainScript.mainScript;
        gameData = GameData.gameData;
        BodyTakeRoot();

        if (Exists(ragdollProperties)) ragdollProperties.SetParent(null, true);
        pos = transform.position;

        var skins = gameData != null ? gameData.skin : [];
        selectedSkin = Entry(skins, baseNo);
        selectedHat = Entry(skins, hatNo);
        selectedFace = Entry(skins, faceNo);
        var baseInfo = Exists(selectedSkin) ? selectedSkin.GetComponent<SkinMainInfo>() : null;
        float s = baseInfo != null ? baseInfo.scale : 1f;
        transform.localScale = new Vector3(s, s, s);
        transform.position += new Vector3(0f, (s - 1f) * ScaleLift, 0f);

        // the ragdoll of a fighter that went in the same look is taken up again
        activeSkin = FighterBodies.MakeSkin(selectedSkin, Shown(selectedHat), Shown(selectedFace), transform);
        skinMainInfo = Exists(activeSkin) ? activeSkin.GetComponent<SkinMainInfo>() : null;

        if (!isRespawned) CheckAllInfo();

        SpawnWeapon(selectedWeaponType);
        BodySetVoicePitch(baseInfo != null ? baseInfo.voicePitch : 1f);

        if (skinMainInfo != null)
        {
            fistL = skinMainInfo.fistL;
            fistR = skinMainInfo.fistR;
            head = skinMainInfo.head;
            hip = skinMainInfo.hip;
        }
        BodyConnectHip();

        if (offscreen != null) offscreen.newPosY = s - 1f + 3f;

        if (!isPlayer)
        {
            if (Exists(agent)) agent.SetActive(true);
            BotStart();
        }

        isReady = true;
        isFrozen = false;
        RunRoutine(MassReady());
        // only a fighter with its body built is walked by bots, cameras and markers
        mainScript?.FighterBuilt(this);
    }

    private static GameObject? Shown(GameObject? item) => Exists(item) && item.name != "None" ? item : null;

    /// <summary>The object of a collider's body (the collider's own object when it has none).</summary>
    internal static GameObject? BodyOf(Collider? c) => c == null ? null : c.attachedRigidbody != null ? c.attachedRigidbody.gameObject : c.gameObject;

    /// <summary>The fighter whose body a collider belongs to, or null for anything else.</summary>
    internal static RagdollPlayer? FighterOf(Collider c)
    {
        var body = BodyOf(c);
        return body != null && body.CompareTag("Player") ? body.GetComponent<RagdollPlayer>() : null;
    }

    private static GameObject? Entry(GameObject[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    /// <summary>Works out the item levels and every stat from the catalogue, the levels and the boosts.</summary>
    public void CheckAllInfo()
    {
        var gd = gameData ?? GameData.gameData;
        if (isPlayer)
        {
            var profile = gd ?? GameData.Required; // the player's fighter plays for the profile
            baseLvl = At(profile.skinLvl, baseNo);
            weapon1Lvl = At(profile.weaponLvl, weapon1No);
            weapon2Lvl = At(profile.weaponLvl, weapon2No);
        }
        else
        {
            int level = gd != null ? gd.selectedLevel : 0;
            int lo = Math.Clamp(level / 10, 0, 10), hi = Math.Clamp(level / 5, 0, 10);
            baseLvl = BotItemLevel(lo, hi);
            weapon1Lvl = BotItemLevel(lo, hi);
            weapon2Lvl = BotItemLevel(lo, hi);
        }

        var skins = gd != null ? gd.skin : [];
        var weapons = gd != null ? gd.weapon : [];
        var b = InfoOf<SkinMainInfo>(skins, baseNo) ?? new SkinMainInfo();
        var h = InfoOf<SkinMainInfo>(skins, hatNo);
        var f = InfoOf<SkinMainInfo>(skins, faceNo);
        var w1 = InfoOf<WeaponMainInfo>(weapons, weapon1No) ?? new WeaponMainInfo();
        var w2 = InfoOf<WeaponMainInfo>(weapons, weapon2No) ?? new WeaponMainInfo();
        int l = baseLvl, l1 = weapon1Lvl, l2 = weapon2Lvl;

        health = b.health + (int)(b.health / 10 * (float)l);
        if (h != null && h.health >= 1) health += h.health;
        if (f != null && f.health >= 1) health += f.health;
        maxHealth = health;

        immune = b.immunity + b.immunity / 20f * l;
        if (h != null && h.immunity > 0) immune += h.immunity;
        if (f != null && f.immunity > 0) immune += f.immunity;

        speed = b.walkSpeed + b.walkSpeed / 25f * l;
        if (h != null && h.walkSpeed > 0) speed += h.walkSpeed;
        if (f != null && f.walkSpeed > 0) speed += f.walkSpeed;

        meleeDamage = w1.damage + (int)(w1.damage / 10 * (float)l1);
        meleeSpeed = w1.meleeSpeed + w1.meleeSpeed / 10f * l1;
        meleeCrit = CritOdds(w1.criticalChance, l1);

        rangeDamage = w2.damage + (int)(w2.damage / 10 * (float)l2);
        rangeAmmo = w2.ammoCount + (int)(w2.ammoCount / 5 * (float)l2);
        rangeCrit = CritOdds(w2.criticalChance, l2);

        if (isPlayer && gd != null)
        {
            if (gd.boostHlth > 0) { health += 100; maxHealth = health; }
            if (gd.boostDmg > 0) { meleeDamage *= 2; rangeDamage *= 2; }
            if (gd.boostAmmo > 0) rangeAmmo *= 2;
            if (gd.boostSpd > 0) speed *= 1.5f;
        }

        if (ammoCount <= 0) ammoCount = rangeAmmo;

        var launcher = Entry(weapons, weapon2No) is { } w2Object ? w2Object.GetComponent<SpawnBullet>() : null;
        ammoSpeed = launcher != null ? launcher.MaxSpeed : 0f;
    }

    /// <summary>Critical odds after levelling: 5 % fewer per level, kept within 2..100.</summary>
    internal static int CritOdds(int criticalChance, int level)
    {
        int odds = criticalChance - (int)(criticalChance / 20 * (float)level);
        return Math.Max(Math.Min(odds, 100), 2);
    }

    private static int BotItemLevel(int lo, int hi) => lo >= hi ? lo : Rng.Int(lo, hi - 1);

    private static int At(int[] a, int i) => a != null && i >= 0 && i < a.Length ? a[i] : 0;

    private static T? InfoOf<T>(GameObject[] list, int i) where T : class
    {
        var go = Entry(list, i);
        return Exists(go) ? go.GetComponent<T>() : null;
    }

    /// <summary>Sets <see cref="isMassReady"/> 0.15 s after start-up (the walk animation waits for it).</summary>
    public IEnumerator<object> MassReady()
    {
        yield return new WaitForSeconds(0.15f);
        isMassReady = true;
    }

    // ------------------------------------------------------------------ per frame

    protected override void Update()
    {
        if (!isReady) return;
        float dt = Time.deltaTime;

        GroundTestAndTimers(dt);
        AmmoRefill(dt);
        if (mainScript != null && mainScript.mainRP == this && ammoCount > 0 && selectedWeaponType != 1 && mainScript.gameCanvas != null)
            mainScript.gameCanvas.weapon2Btn.interactable = true;
        BonusWeaponTick(dt);
        HipSpring();

        if (attackedBy != null)
        {
            attackedByTimer += dt;
            if (attackedByTimer > 1f)
            {
                attackedBy = null;
                attackedByTimer = 0f;
            }
        }

        if (isDead) return;

        if (!dashEnable && !isSleeping && isGrounded) dashEnable = true;

        if (sleepTimer > 0f) sleepTimer -= dt;
        else if (isSleeping && !isWaking) RunRoutine(WakeUp());

        tempTimer += dt;
        if (tempTimer >= 0.1f)
        {
            tempTimer = 0f;
            if (!isPlayer) BotTick();
        }

        if (isPlayer) PlayerInput();
        else BotNavigate();

        if (isHit) ProcessHit();
    }

    private void GroundTestAndTimers(float dt)
    {
        GroundTest();
        if (jumpTimer > 0f) jumpTimer -= dt;
        if (dashTimer > 0f) dashTimer -= dt;
    }

    // ------------------------------------------------------------------ ammunition

    /// <summary>One frame of the reload delay and the steady refill of a fifth of the ammunition every 3 s.</summary>
    internal void AmmoRefill(float dt)
    {
        if (isFillingAmmo)
        {
            if (ammoCount >= 1)
            {
                ammoFillAmt = 0f;
                EndFillDelay();
            }
            else
            {
                ammoFillAmt -= dt / 3f;
                if (ammoFillAmt <= 0f)
                {
                    ammoFillAmt = 0f;
                    EndFillDelay();
                }
            }
        }

        if (ammoFillAmt == 0f)
        {
            if (ammoFillTimer >= 3f)
            {
                ammoCount = Math.Clamp(ammoCount + RefillStep(rangeAmmo), 0, Math.Max(rangeAmmo, 0));
                ammoFillTimer = 0f;
            }
            if (selectedWeaponType == 1 && isAttacking && ammoCount != 0) ammoFillTimer = 0f;
            else ammoFillTimer += dt;
        }
    }

    /// <summary>Rounds a fifth of the full ammunition to the nearest whole number, at least 1.</summary>
    internal static int RefillStep(int rangeAmmo) => Math.Clamp((int)MathF.Round(rangeAmmo / 5f), 1, 500);

    private void EndFillDelay()
    {
        isFillingAmmo = false;
        if (isPlayer && mainScript != null && mainScript.gameCanvas != null) mainScript.gameCanvas.ammoOutTxt.active = false;
    }

    /// <summary>Starts the reload delay after the last shot: 3 s, then the first fifth comes back at once.</summary>
    public void FillAmmo()
    {
        ammoFillAmt = 1f;
        ammoFillTimer = 3f;
        isFillingAmmo = true;
        if (isPlayer && mainScript != null && mainScript.gameCanvas != null) mainScript.gameCanvas.ammoOutTxt.active = true;
    }

    // ------------------------------------------------------------------ knock-out

    /// <summary>Knocks the fighter out, or lengthens a running knock-out by 0.5 s (at most 1 s left).</summary>
    public void Sleep()
    {
        if (isDead || isSleeping)
        {
            sleepTimer = Math.Clamp(sleepTimer + 0.5f, 0f, 1f);
        }
        else
        {
            isSleeping = true;
            isWaking = false;
            isAttacking = false;
            sleepTimer = 0.5f;
            BodyGoLimp();
            ShowDizzy();
        }
        if (mainScript != null && mainScript.mainRP == this) mainScript.ShakeCamera();
    }

    private void ShowDizzy()
    {
        if (Exists(dizzyPar))
        {
            dizzyPar.SetActive(true);
            return;
        }
        if (gameData?.dizzyPar == null || !Exists(head)) return;
        dizzyPar = Instantiate(gameData.dizzyPar, head.position, head.rotation, head);
        dizzyPar.transform.localPosition = new Vector3(0f, 0.8f, 0f);
    }

    /// <summary>Ends a knock-out: stiffens the body, then after 0.5 s the fighter may act again.</summary>
    public System.Collections.IEnumerator WakeUp() => Pause.Take(ref wakePause, this, BeginWaking, EndWaking);

    private static float BeginWaking(RagdollPlayer rp)
    {
        if (Exists(rp.dizzyPar)) rp.dizzyPar.SetActive(false);
        rp.isWaking = true;
        if (!rp.isDead) rp.BodyStiffen();
        return 0.5f;
    }

    private static void EndWaking(RagdollPlayer rp)
    {
        rp.dashEnable = true;
        rp.isSleeping = false;
    }

    /// <summary>A short pause in place of 0.15 to 1 s.</summary>
    public System.Collections.IEnumerator Idling() => Pause.Take(ref idlePause, this, BeginIdling, EndIdling);

    private static float BeginIdling(RagdollPlayer rp)
    {
        if (rp.isIdling) return -1f;
        rp.isIdling = true;
        return Rng.Float(0.15f, 1f);
    }

    private static void EndIdling(RagdollPlayer rp) => rp.isIdling = false;

    // ------------------------------------------------------------------ death and removal

    /// <summary>Removes a dead or drowned fighter: limp body, the match told 1.5 s later, destroyed or respawned.</summary>
    public IEnumerator<object?> DestroyThis()
    {
        if (Exists(dizzyPar)) dizzyPar.SetActive(false);
        BodyLimpForGood();

        var ms = mainScript;
        if (health <= 0 && ms != null)
        {
            ms.playersAlive.Remove(this);
            if (offscreen?.playerTxt != null) offscreen.playerTxt.gameObject.SetActive(false);
            if (isPlayer && ms.gameCanvas != null && ms.gameCanvas.mainCanvas) ms.gameCanvas.mainCanvas.SetActive(false);
        }
        bool fewLeft = ms != null && ms.FightersInMatch < 2;
        yield return new WaitForSeconds(1.5f);

        if (ms != null && !ms.endGame && health <= 0)
        {
            if (isPlayer && ms.mainRP == this)
            {
                if (ms.haveRevived || ms.isAutoKilling || ms.FightersInMatch < 2) ms.ForceEndgame();
                else ms.ShowDeathScreen();
            }
            else if (!isPlayer && fewLeft)
            {
                ms.ForceEndgame();
            }
        }

        // let go of the weapons as they go: a dropped one may soon be in another fighter's hand
        if (weaponLeft) Destroy(weaponLeft);
        weaponLeft = null;
        yield return null;
        if (weaponRight) Destroy(weaponRight);
        weaponRight = null;
        yield return null;

        if (offscreen?.playerTxt != null && ragdollProperties) offscreen.playerTxt.transform.SetParent(ragdollProperties, true);
        if (Exists(ragdollProperties)) ragdollProperties.SetParent(transform, true);

        if (health > 0)
        {
            if (ms != null)
            {
                ms.playersAlive.Remove(this);
                ms.rankingSystem?.playersList.Remove(this);
                ms.RespawnPlayer(this, "respawn");
            }
            Destroy(gameObject);
        }
        else
        {
            yield return new WaitForSeconds(10f);
            Destroy(gameObject);
        }
    }

    // ------------------------------------------------------------------ hooks filled by the bot and bonus weapon code

    partial void BotStart();
    partial void BotTick();
    partial void BotNavigate();
    partial void BonusWeaponTick(float dt);

    private void PlayerInput()
    {
        var canvas = mainScript != null ? mainScript.gameCanvas : null;
        if (canvas == null) return;
        inputZ = canvas.vj?.Vertical ?? 0f;
        inputX = canvas.vj?.Horizontal ?? 0f;
        inputZ2 = canvas.vj3?.Vertical ?? 0f;
        inputX2 = canvas.vj3?.Horizontal ?? 0f;
        if (DesktopControls.MouseAiming) MouseAim();
        movementDir = new Vector3(inputX, 0f, inputZ);
        isIdling = movementDir.Length() == 0f;
        PlayerAim();
    }
}
