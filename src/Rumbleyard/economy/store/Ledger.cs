using Rumbleyard.Platform;

namespace Rumbleyard.Economy;

/// <summary>
/// Spends the player's gems and gold. Every payment is saved together with what it bought, in one write
/// of the profile, so a game killed just after a purchase comes back with both or neither; a currency never
/// goes below zero.
/// </summary>
public static class Ledger
{
    /// <summary>
    /// Buys an item (type 0 an outfit part, any other a weapon) for a price in gold or gems: false, and nothing
    /// changed, when the player has too little or the item is owned already or not in the catalogue.
    /// </summary>
    public static bool Buy(GameData gd, int type, int index, int price, bool gold)
    {
        var unlock = type == 0 ? gd.skinUnlock : gd.weaponUnlock;
        if (unlock == null || index < 0 || index >= unlock.Length || unlock[index] == 1) return false;
        if (!Pay(gd, price, gold)) return false;
        gd.Own(type, index);
        Chime(gd);
        gd.SaveGame();
        return true;
    }

    /// <summary>Takes a price off the player's gold or gems; false, and nothing taken, when there is too little (or the price is below zero).</summary>
    public static bool Pay(GameData gd, int price, bool gold)
    {
        if (price < 0) return false;
        int have = gold ? gd.goldCount : gd.gemCount;
        if (have < price) return false;
        if (gold) gd.goldCount = have - price;
        else gd.gemCount = have - price;
        return true;
    }

    /// <summary>The purchase chime: clip 2 of the profile's notices, once, on its own source.</summary>
    public static void Chime(GameData? gd)
    {
        if (gd?.au != null && gd.notification.Count > 2) gd.au.PlayOneShot(gd.notification[2]);
    }
}

/// <summary>
/// Lets one money action through at a time: a second press in the same frame (a click and a key together)
/// or within a moment of the first (a double click) is ignored.
/// </summary>
public sealed class OneAction
{
    /// <summary>Real seconds after an action in which another is ignored.</summary>
    public const float Gap = 0.3f;

    private long lastFrame = -1;
    private double lastTime = double.NegativeInfinity;

    public bool Accept()
    {
        var time = Engine.Current.Time;
        long frame = time.frameCount;
        double now = time.unscaledTimeAsDouble;
        if (frame == lastFrame || now - lastTime < Gap) return false;
        lastFrame = frame;
        lastTime = now;
        return true;
    }
}
