using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class RagdollPlayer
{
    /// <summary>Changes to the weapon of a slot: 0 melee, 1 ranged, -1 the waiting bonus weapon.</summary>
    public void SpawnWeapon(int slot)
    {
        selectedWeaponType = slot;
        StartRoutine(SpawningWeapon(slot));
    }

    /// <summary>The weapon change: the slot's catalogue weapon becomes the equipped one.</summary>
    public IEnumerator<object> SpawningWeapon(int slot)
    {
        isSpawningWeapon = true;
        int no = slot switch { 0 => weapon1No, 1 => weapon2No, _ => bonusWeaponNo };
        var weapons = (gameData ?? GameData.gameData)?.weapon ?? [];
        selectedWeapon = no >= 0 && no < weapons.Length ? weapons[no] : null;
        weaponMainInfo = selectedWeapon && selectedWeapon.name != "None" ? selectedWeapon.GetComponent<WeaponMainInfo>() : null;
        equippedWeaponNo = no;
        yield return null;
        isSpawningWeapon = false;
    }
}
