using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class RagdollPlayer
{
    /// <summary>Seconds a bonus weapon from a pick-up lasts.</summary>
    public const float BonusWeaponSeconds = 10f;

    private static readonly WaitForSeconds handSettle = new(0.25f);

    /// <summary>Changes weapons: 0 the melee slot, anything else the ranged slot; a waiting bonus weapon comes first.</summary>
    public void SpawnWeapon(int no) => RunRoutine(SpawningWeapon(no));

    /// <summary>
    /// The weapon change: drops what the hands hold, picks the slot's (or the bonus) weapon and fastens it to the
    /// right hand, and the second of a pair to the left; the fighter cannot attack meanwhile.
    /// </summary>
    public IEnumerator<object> SpawningWeapon(int no)
    {
        isAttacking = false;
        isSpawningWeapon = true;
        attackDir = attackDir2 = autoAttackDir = Vector3.Zero;
        yield return WaitForEndOfFrame.Instance;

        var canvas = mainScript != null && mainScript.mainRP == this ? mainScript.gameCanvas : null;
        if (bonusWeaponNo == -1)
        {
            bonusWeaponTimer = -1f;
            if (canvas != null) canvas.bonusWeaponSlider.active = false;
            if (no != 0)
            {
                equippedWeaponNo = weapon2No;
                selectedWeaponType = 1;
                if (canvas != null)
                {
                    canvas.weapon1Btn.interactable = true;
                    canvas.weapon2Btn.interactable = false;
                }
            }
            else
            {
                equippedWeaponNo = weapon1No;
                selectedWeaponType = 0;
                if (canvas != null)
                {
                    canvas.ammoOutTxt.active = false;
                    canvas.weapon1Btn.interactable = false;
                    if (ammoCount > 0) canvas.weapon2Btn.interactable = true;
                }
            }
        }
        else
        {
            equippedWeaponNo = bonusWeaponNo;
            selectedWeaponType = -1;
            bonusWeaponNo = -1;
            bonusWeaponTimer = BonusWeaponSeconds;
            if (canvas != null)
            {
                canvas.bonusWeaponSlider.active = true;
                canvas.bonusWeaponSlider.maxValue = BonusWeaponSeconds;
                canvas.bonusWeaponSlider.value = BonusWeaponSeconds;
                canvas.ammoOutTxt.active = false;
                canvas.weapon1Btn.interactable = true;
                if (ammoCount > 0) canvas.weapon2Btn.interactable = true;
            }
        }

        if (weaponRight || weaponLeft)
        {
            // let go of the weapons at once: a dropped one may soon be in another fighter's hand
            if (weaponRight) Destroy(weaponRight);
            weaponRight = null;
            yield return WaitForEndOfFrame.Instance;
            if (weaponLeft) Destroy(weaponLeft);
            weaponLeft = null;
            yield return WaitForEndOfFrame.Instance;
        }

        var weapons = (gameData ?? GameData.gameData)?.weapon ?? [];
        selectedWeapon = equippedWeaponNo >= 0 && equippedWeaponNo < weapons.Length ? weapons[equippedWeaponNo] : null;
        weaponMainInfo = Exists(selectedWeapon) && selectedWeapon.name != "None" ? selectedWeapon.GetComponent<WeaponMainInfo>() : null;

        // kept across the wait: a weapon change started meanwhile may already have chosen bare hands
        var info = weaponMainInfo;
        if (info != null && fistR != null)
        {
            weaponRight = WeaponObjects.Spawn(selectedWeapon, fistR.transform.position, fistR.transform.rotation);
            Equip(weaponRight, fistR);
            yield return handSettle;
            if (info.secondaryWeapon != null && fistL != null)
            {
                weaponLeft = Instantiate(info.secondaryWeapon, fistL.transform.position, fistL.transform.rotation);
                Equip(weaponLeft, fistL);
                yield return handSettle;
            }
        }
        else
        {
            yield return handSettle;
        }
        isSpawningWeapon = false;
        if (MatchReport.Current != null) MatchReport.Note("weapon", username + ": " + (Exists(selectedWeapon) ? selectedWeapon.name : "None"));
    }

    /// <summary>Fastens a built weapon to a hand as its owner's, and keeps it from knocking against its owner's own body.</summary>
    private void Equip(GameObject? weapon, RagdollHand hand)
    {
        if (!Exists(weapon)) return;
        var info = weapon.GetComponent<WeaponMainInfo>();
        if (info == null) return;
        info.ownedBy = this;
        weaponColliders.Clear();
        weapon.GetComponentsInChildren(weaponColliders, true);
        foreach (var wc in weaponColliders)
        {
            if (col != null) Physics.IgnoreCollision(wc, col);
            bool grip = wc.CompareTag("Grabbable");
            foreach (var own in ownColliders)
            {
                // the second grip stays touchable by the hands, which take hold of it
                if (grip && own.GetComponent<RagdollHand>() != null) continue;
                Physics.IgnoreCollision(wc, own);
            }
        }
        weaponColliders.Clear();
        hand.Hold(info);
    }

    // the colliders of a weapon being taken in hand (kept to make no list at each weapon change)
    private readonly List<Collider> weaponColliders = new(16);

    /// <summary>The bonus weapon's countdown; when it runs out the fighter changes back to its ranged slot.</summary>
    partial void BonusWeaponTick(float dt)
    {
        if (bonusWeaponTimer > 0f)
        {
            bonusWeaponTimer -= dt;
            if (mainScript != null && mainScript.mainRP == this && mainScript.gameCanvas != null)
                mainScript.gameCanvas.bonusWeaponSlider.value = bonusWeaponTimer;
        }
        else if (bonusWeaponTimer > -1f)
        {
            bonusWeaponTimer = -1f;
            RunRoutine(SpawningWeapon(selectedWeaponType));
        }
    }
}
