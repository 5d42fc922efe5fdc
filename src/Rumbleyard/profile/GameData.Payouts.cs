namespace Rumbleyard.Profile;

public partial class GameData
{
    /// <summary>
    /// Pays gems and gold into the profile (amounts below 0 count as 0) and saves at once, so a crash or a
    /// closed window right after a claim neither loses the payout nor pays it twice.
    /// </summary>
    public void Pay(int gems, int gold)
    {
        if (gems > 0) gemCount = AddCapped(gemCount, gems);
        if (gold > 0) goldCount = AddCapped(goldCount, gold);
        SaveGame();
    }
}
