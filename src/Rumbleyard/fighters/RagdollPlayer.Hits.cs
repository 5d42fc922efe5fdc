using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class RagdollPlayer
{
    /// <summary>Relative speed a contact must exceed to hurt.</summary>
    public const float HitSpeed = 25f;
    /// <summary>Contact impulse per second above which a fighter is being crushed.</summary>
    public const float CrushForce = 850000f;
    /// <summary>Push of a hit before the knock-out and standing factors; a ranged hit's comes from the struck fighter's own launcher.</summary>
    public const float HitPush = 50f;

    /// <summary>Shortest time between two hit sounds of one fighter.</summary>
    public const float HitSoundGap = 0.1f;
    private float hitSoundAt = float.NegativeInfinity;

    // what the match report keeps of each fighter's fighting
    public int hitsDealt, hitsTaken, damageDealt, damageTaken, deaths;

    /// <summary>A respawned or revived copy goes on with the fighting record of the fighter it replaces.</summary>
    public void CarryFightRecord(RagdollPlayer copy)
    {
        copy.hitsDealt = hitsDealt;
        copy.hitsTaken = hitsTaken;
        copy.damageDealt = damageDealt;
        copy.damageTaken = damageTaken;
        copy.deaths = deaths;
    }

    private static readonly string[] comboTexts = Enumerable.Range(0, 200).Select(i => i.ToString(CultureInfo.InvariantCulture) + " COMBO").ToArray();

    /// <summary>True one time in n: a whole number drawn from 0 to n - 1 comes out as 1.</summary>
    public static bool OneIn(int n) => Rng.Int(0, Math.Max(n, 1) - 1) == 1;

    /// <summary>Records a blow of the given damage, critical one time in <paramref name="critOneIn"/>.</summary>
    private void Blow(int critOneIn, int damage)
    {
        isCritical = OneIn(critOneIn);
        attackedDamage = damage;
    }

    /// <summary>Whether a collider is part of this fighter's own body.</summary>
    private bool OwnSkin(Collider c) => c != null && Exists(activeSkin) && c.transform.IsChildOf(activeSkin.transform);

    private static WeaponMainInfo? WeaponOf(Collider c)
    {
        var root = c.transform.root;
        return root.gameObject.CompareTag("Weapon") ? root.GetComponent<WeaponMainInfo>() : null;
    }

    /// <summary>Whether a weapon's owner may hurt this fighter now (another team, and swinging or firing).</summary>
    private bool HostileOwner([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] RagdollPlayer? owner) => owner != null && owner.team != team && owner.isAttacking;

    /// <summary>
    /// Fills the hit record for a weapon's touch: the melee slot's damage and odds, a projectile's ranged ones,
    /// or 3 for the body of a ranged weapon; false when its owner may not hurt this fighter.
    /// </summary>
    private bool WeaponHit(RagdollPlayer? owner, bool projectile)
    {
        if (!HostileOwner(owner)) return false;
        if (owner.selectedWeaponType == 0)
        {
            Blow(owner.meleeCrit, owner.meleeDamage);
        }
        else if (projectile)
        {
            Blow(owner.rangeCrit, owner.rangeDamage);
            hitByRange = true;
        }
        else
        {
            Blow(20, 3);
        }
        attackedBy = owner;
        return true;
    }

    protected override void OnCollisionEnter(Collision collision)
        => ContactBegins(collision.collider, collision.relativeVelocity.Length(), collision.contactCount > 0 ? collision.GetContact(0).point : transform.position);

    /// <summary>Something touches the fighter's body at a speed: a hit when it comes fast enough from an enemy's weapon or a hard object.</summary>
    internal void ContactBegins(Collider other, float relativeSpeed, Vector3 point)
    {
        if (isDead || isHit || relativeSpeed <= HitSpeed || OwnSkin(other)) return;
        var weapon = WeaponOf(other);
        if (weapon != null)
        {
            if (!WeaponHit(weapon.ownedBy, other.CompareTag("Bullet"))) return;
        }
        else if (FighterOf(other) != null)
        {
            return; // two fighters' bodies bumping
        }
        else
        {
            // something else hitting hard: a falling or thrown object
            Blow(2, 3);
        }
        hitPosition = point;
        isHit = true;
        isExplodeHit = true;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (isDead) return;
        float dt = Time.fixedDeltaTime > 0f ? Time.fixedDeltaTime : Time.deltaTime;
        collisionForce = dt > 0f ? collision.impulse / dt : Vector3.Zero;
        if (collisionForce.Length() <= CrushForce) return;
        isCritical = true;
        attackedDamage = 3;
        hitPosition = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        isHit = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isDead || isHit || OwnSkin(other)) return;
        var weapon = WeaponOf(other);
        if (weapon != null)
        {
            if (!WeaponHit(weapon.ownedBy, other.CompareTag("Bullet") || other.CompareTag("FatalEnter"))) return;
            isExplodeHit = true;
        }
        else if (other.CompareTag("FatalEnter"))
        {
            var rootGo = other.transform.root.gameObject;
            if (rootGo.CompareTag("Player"))
            {
                // another fighter's punch
                var attacker = rootGo.GetComponent<RagdollPlayer>();
                if (attacker == null || attacker.team == team || attacker.isDead || attacker.isSleeping) return;
                Blow(attacker.meleeCrit, attacker.meleeDamage);
                attackedBy = attacker;
            }
            else
            {
                Blow(2, 3);
            }
            isExplodeHit = true;
        }
        else return;
        hitPosition = NearestOnBody(other.transform.position);
        isHit = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("FatalStay") || isDead || isHit || OwnSkin(other)) return;
        var weapon = WeaponOf(other);
        if (weapon != null)
        {
            var owner = weapon.ownedBy;
            if (!HostileOwner(owner)) return;
            isCritical = OneIn(owner.selectedWeaponType != 0 ? owner.rangeCrit : owner.meleeCrit);
            attackedBy = owner;
        }
        else isCritical = OneIn(2);
        attackedDamage = 3;
        hitPosition = NearestOnBody(other.transform.position);
        isHit = true;
    }

    private Vector3 NearestOnBody(Vector3 p) => col != null ? col.ClosestPointOnBounds(p) : transform.position;

    /// <summary>Applies the pending hit record: damage, flash, knock-out on a critical, push, credit to the attacker, death.</summary>
    private void ProcessHit()
    {
        var ms = mainScript;
        var gd = gameData;
        attackedByTimer = 0f;
        int before = health;
        if (gd != null && gd.selectedMode != MatchMode.Practice && ms != null && ms.FightersInMatch > 1)
            health -= (int)(attackedDamage / immune);
        if (isAvoiding && OneIn(3)) isAvoiding = false;

        if (au != null && !au.isPlaying && (isCritical || health < 1) && gd != null && gd.goblinVoice.Count > 0)
        {
            au.clip = gd.goblinVoice[Rng.Int(0, gd.goblinVoice.Count - 1)];
            au.Play();
        }

        if (isDrained) isDrained = false;
        else
        {
            if (skinMainInfo != null && !skinMainInfo.isHitFx) skinMainInfo.StartHitFx();
            ShowAt(ref hitPar, gd?.hitPar, hitPosition);
            // blows that land frame after frame (a bolt's burn, crushing) thud once, not a dozen times over
            if (au != null && Time.time - hitSoundAt >= HitSoundGap)
            {
                hitSoundAt = Time.time;
                au.PlayOneShot(CombatSounds.Hit(), 0.8f);
            }
            if (ms != null && ms.mainRP == this) ms.ShakeCamera();
        }

        if (isCritical)
        {
            Sleep();
            if (attackedBy != null)
            {
                ShowAt(ref criticalPar, gd?.criticalPar, hitPosition);
                if (au != null) au.PlayOneShot(CombatSounds.Critical(), 0.9f);
            }
            // a critical landed by the player's own fighter counts toward the critical-hit task
            if (gd != null && attackedBy != null && ms != null && attackedBy == ms.mainRP) gd.CountProgress(ProgressEvent.CriticalHit);
        }

        if (isExplodeHit && rb != null)
        {
            rb.AddExplosionForce(PushStrength(hitByRange, ammoSpeed, isSleeping, isCritical), hitPosition, 0.5f, 0f, ForceMode.Impulse);
        }
        hitByRange = false;

        int lost = Math.Clamp(before - health, 0, Math.Max(before, 0));
        hitsTaken++;
        damageTaken += lost;
        if (attackedBy != null) CreditAttacker(attackedBy, ms, lost);

        if (health < 1) Die(ms, gd);
        else if (isDrowning)
        {
            isDead = true;
            deaths++;
            RunRoutine(DestroyThis());
        }

        attackedDamage = 0;
        isCritical = false;
        isHit = false;
        isExplodeHit = false;
        ms?.rankingSystem?.SortData();
    }

    /// <summary>
    /// The push of a hit: 50, or for a projectile 200 × the struck fighter's own launcher interval + 30; doubled
    /// on a knocked-out fighter by a critical, fifteen times on a standing one.
    /// </summary>
    public static float PushStrength(bool ranged, float ammoSpeed, bool asleep, bool critical)
    {
        float strength = ranged ? 200f * ammoSpeed + 30f : HitPush;
        if (asleep) return critical ? strength * 2f : strength;
        return strength * 15f;
    }

    private void CreditAttacker(RagdollPlayer by, MainScript? ms, int lost)
    {
        by.score += attackedDamage;
        by.hitsDealt++;
        by.damageDealt += lost;
        if (MatchReport.Current != null) MatchReport.Note("hit", $"{by.username} hit {username} for {lost}{(isCritical ? " (critical)" : "")}");
        if (ms != null && by == ms.mainRP)
        {
            by.targetEnemy = this;
            if (!isAvoiding && !isAttacking && botRank >= 2) targetEnemy = by;
            var c = ms.gameCanvas;
            if (c != null)
            {
                if (c.combatComboTxt.active) c.combatComboTxt.RestartPop();
                c.combatComboTxt.text = ms.combatCombo >= 0 && ms.combatCombo < comboTexts.Length ? comboTexts[ms.combatCombo] : ms.combatCombo.ToString(CultureInfo.InvariantCulture) + " COMBO";
                MatchReport.Note("comboText", c.combatComboTxt.text);
            }
            ms.combatComboCounter = 3f;
            ms.combatCombo++;
        }
        else if (!isPlayer && botRank > 0)
        {
            botCommand = "active";
            if (!isAvoiding || by.targetEnemy == this) targetEnemy = by;
        }
    }

    private void Die(MainScript? ms, GameData? gd)
    {
        isDead = true;
        deaths++;
        if (OneIn(10) && gd?.healthItem != null) Instantiate(gd.healthItem, transform.position, Quaternion.Identity);
        if (gd != null && gd.selectedMode == MatchMode.TeamBattle && ms?.rankingSystem != null)
        {
            if (team != 0) ms.rankingSystem.playerTeamScore++;
            else ms.rankingSystem.enemyTeamScore++;
        }
        if (ms != null && ms.mainRP == this)
        {
            ms.ShakeCamera();
            ms.playerScore = score;
        }
        var by = attackedBy;
        if (by != null)
        {
            by.killCount++;
            by.score += attackedDamage;
            if (MatchReport.Current != null) MatchReport.Note("kill", $"{by.username} killed {username}");
            if (ms != null && ms.mainRP != this && by == ms.mainRP)
            {
                ms.killsComboCounter = 3f;
                ms.killsCombo++;
                var c = ms.gameCanvas;
                if (c != null)
                {
                    if (c.killsComboTxt.active) c.killsComboTxt.RestartPop();
                    var (text, colour) = KillMessage(ms.killsCombo, Rng.Int(0, 4));
                    c.killsComboTxt.text = text;
                    c.killsComboTxt.color = colour;
                    MatchReport.Note("killText", text);
                }
            }
        }
        if (gd != null && gd.selectedMode == MatchMode.Levels && ms?.mainRP != null && ms.gameCanvas != null)
        {
            string kills = ms.mainRP.killCount.ToString(CultureInfo.InvariantCulture);
            if (ms.gameCanvas.killCountTxt.text != kills)
            {
                ms.gameCanvas.killCountTxt.text = kills;
                if (ms.gameCanvas.killCountTxt.active) ms.gameCanvas.killCountTxt.RestartPop();
            }
        }
        RunRoutine(DestroyThis());
    }

    /// <summary>The player's kill message and its colour for a kill series of a length; <paramref name="praise"/> (0..4) picks the word of a first kill.</summary>
    public static (string text, Color colour) KillMessage(int killsCombo, int praise) => killsCombo switch
    {
        <= 1 => (praise switch { 1 => "GREAT!", 2 => "FANTASTIC!", 3 => "AWESOME!", 4 => "SUPERB!", _ => "SPENDID!" }, new Color(1f, 235f / 255f, 0f, 1f)),
        2 => ("DOUBLE KILLS!", new Color(1f, 185f / 255f, 0f, 1f)),
        3 => ("TRIPLE KILLS!!", new Color(1f, 135f / 255f, 0f, 1f)),
        4 => ("ULTRA KILLS!!!", new Color(1f, 85f / 255f, 0f, 1f)),
        _ => ("RAMPAGE!!!!", new Color(1f, 35f / 255f, 0f, 1f)),
    };

    /// <summary>Shows a reused effect at a point: made from the profile's template the first time (in the effect holder), moved and restarted after.</summary>
    private void ShowAt(ref GameObject? fx, Template? template, Vector3 at)
    {
        if (Exists(fx))
        {
            fx.SetActive(false);
            fx.transform.position = at;
            fx.SetActive(true);
            return;
        }
        if (template == null) return;
        fx = Instantiate(template, at, Quaternion.Identity, ragdollProperties);
    }
}
