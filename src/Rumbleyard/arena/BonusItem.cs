using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// A bonus pick-up on the ground: health (+15), a bonus weapon for 10 s, or a portion of ammunition. It can be
/// taken 0.25 s after it appears and vanishes 15 s later; a fighter that touches it uses it up.
/// </summary>
public sealed class BonusItem : Behaviour
{
    public GameData? gameData;
    public bool isEnabled;
    public bool isHealth, isWeapon, isBullet;
    /// <summary>The effect shown where the pick-up was taken; its first child carries a 3D text.</summary>
    public Template? destroyPar;
    public int weaponIndex = -1;
    /// <summary>The body the offered weapon hangs on.</summary>
    public Rigidbody? pivot;

    private static readonly WaitForSeconds Arming = new(0.25f), Lifetime = new(15f);
    // the colliders of the weapon on show (kept so that showing one makes no list)
    private readonly List<Collider> shownColliders = new(16);

    protected override void Awake()
    {
        gameData = GameData.gameData;
        if (isWeapon && gameData != null) OfferWeapon();
    }

    private void OfferWeapon()
    {
        var gd = gameData ?? GameData.Required;
        var list = gd.startupCount != 0 ? gd.enabledWeapon2 : gd.allWeapon2;
        if (list == null || list.Count == 0) return;
        weaponIndex = Rng.Pick(list);
        if (pivot == null || weaponIndex < 0 || weaponIndex >= gd.weapon.Length || gd.weapon[weaponIndex] == null) return;
        // the offered weapon itself hangs on the pivot, marked so that nobody takes hold of it or is hurt by it
        // a weapon some fighter dropped may be the one shown; it goes back when the pick-up does
        var shown = WeaponObjects.Spawn(gd.weapon[weaponIndex], pivot.position, pivot.rotation);
        if (shown == null)
        {
            PickupLooks.HangingWeapon(gd.weapon[weaponIndex], pivot.transform).tag = "Broken";
            return;
        }
        shown.transform.SetParent(pivot.transform, true);
        shown.tag = "Broken";
        // nobody bumps into the weapon on show: the pick-up's own box is what a fighter touches
        shownColliders.Clear();
        shown.GetComponentsInChildren(shownColliders, true);
        foreach (var c in shownColliders) c.enabled = false;
        shownColliders.Clear();
        var grip = shown.GetComponent<WeaponMainInfo>()?.holderRb;
        if (grip == null) return;
        grip.position = pivot.position;
        // on display it only turns with the pick-up: it takes no knocks and is not pulled down
        grip.isKinematic = true;
        // the joint belongs to the pivot, so the weapon itself is left as it was made
        var fj = pivot.GetComponent<FixedJoint>() ?? pivot.gameObject.AddComponent<FixedJoint>();
        fj.enablePreprocessing = false;
        fj.connectedBody = grip;
        fj.enabled = true;
    }

    protected override void Start() => RunRoutine(Life());

    private IEnumerator<object> Life()
    {
        yield return Arming;
        isEnabled = true;
        yield return Lifetime;
        Destroy(gameObject);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!isEnabled || collision.gameObject == null || !collision.gameObject.CompareTag("Player")) return;
        var rp = collision.gameObject.GetComponent<RagdollPlayer>();
        if (rp == null) return;
        Take(rp);
    }

    /// <summary>A fighter touches the pick-up after its first 0.25 s.</summary>
    public void Take(RagdollPlayer rp)
    {
        if (!isEnabled || rp == null || rp.isDead || rp.isArmy) return;
        if (isHealth)
        {
            Effect();
            var ms = MainScript.mainScript;
            if (ms != null) ms.HealPlayer(rp, 15);
            else rp.health = Math.Min(rp.health + 15, rp.maxHealth);
            ArenaReport.Pickup("health", rp);
        }
        else if (isWeapon)
        {
            // a limp, knocked-out hand cannot take hold of a weapon: the pick-up waits for the fighter to come round
            if (rp.isSpawningWeapon || rp.isSleeping) return;
            Effect();
            rp.bonusWeaponNo = weaponIndex;
            rp.SpawnWeapon(10);
            ArenaReport.Pickup("weapon", rp);
        }
        else if (isBullet)
        {
            var fx = Effect();
            string text;
            if (rp.ammoCount == rp.rangeAmmo) text = "FULL";
            else
            {
                if (rp.isFillingAmmo) rp.ammoFillAmt = 0f;
                else rp.ammoFillTimer = 3f;
                text = "+" + Portion(rp.rangeAmmo).ToString(CultureInfo.InvariantCulture);
            }
            SetText(fx, text);
            ArenaReport.Pickup("ammo", rp);
        }
        else return;
        // a pick-up the player's fighter takes moves the day's tasks on
        var match = MainScript.mainScript;
        if (match != null && match.mainRP == rp) GameData.gameData?.CountProgress(ProgressEvent.PickUp);
        isEnabled = false;
        Destroy(gameObject);
    }

    /// <summary>One refill portion: a fifth of the magazine rounded to the nearest whole number, 1 to 500.</summary>
    public static int Portion(int rangeAmmo) => Math.Clamp((int)MathF.Round(rangeAmmo / 5f, MidpointRounding.AwayFromZero), 1, 500);

    private GameObject? Effect() => destroyPar != null ? Instantiate(destroyPar, transform.position, Quaternion.Identity) : null;

    private static void SetText(GameObject? fx, string text)
    {
        if (fx == null || fx.transform.childCount == 0) return;
        var label = fx.transform.GetChild(0).GetComponent<TextMesh>();
        if (label != null) label.text = text;
    }
}
