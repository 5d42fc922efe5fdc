namespace Rumbleyard.Profile;

/// <summary>
/// Money moving in and out of the profile: every payment and every payout is written to the store in the
/// moment it happens, so a crash or a closed window right after a claim neither loses it nor pays it twice.
/// </summary>
public partial class GameData
{
    /// <summary>Pays gems and gold into the profile (amounts below 0 count as 0) and saves at once.</summary>
    public void Pay(int gems, int gold)
    {
        if (gems > 0) gemCount = AddCapped(gemCount, gems);
        if (gold > 0) goldCount = AddCapped(goldCount, gold);
        SaveGame();
    }

    /// <summary>
    /// Takes a price in gems and gold if the profile holds both, then runs what was bought and saves, all
    /// in one step; false, and nothing taken, when either currency falls short (or a price is below 0).
    /// </summary>
    public bool TryBuy(int gems, int gold, Action bought = null)
    {
        if (gems < 0 || gold < 0 || gemCount < gems || goldCount < gold) return false;
        gemCount -= gems;
        goldCount -= gold;
        bought?.Invoke();
        SaveGame();
        return true;
    }
}
