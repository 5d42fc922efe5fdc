using Rumbleyard.Platform;
using Rumbleyard.Platform.Device;
using Rumbleyard.Platform.Storage;
using Rumbleyard.Tests.Profile;

namespace Rumbleyard.Tests.Economy;

/// <summary>
/// The child process of the killed-purchase test: buys outfit parts with gold through the store's ledger
/// over and over (taking each back with its gold in one save before buying it again), printing a count
/// after each purchase has landed.
/// </summary>
public static class BuyChild
{
    public const string Mode = "buy-loop";
    public const int StartGold = 1_000_000;

    /// <summary>The outfit parts the loop buys and takes back, not owned at first start.</summary>
    public static int[] Items(Catalogue c) => Enumerable.Range(0, c.skins.Count).Where(i => c.skins[i].Owned == 0).Take(12).ToArray();

    public static int Run(string path)
    {
        Log.ToConsole = false;
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Version = "1.0.0" });
        engine.MakeCurrent();
        var catalogue = CatalogueLoader.Load(CatalogueLoader.DefaultFolder);
        var g = ProfileInstaller.Create(catalogue, new SqliteKeyValueStore(path), new SimulatedDevice(ProfileFixture.Noon));
        g.startupCount = 1;
        var items = Items(catalogue);
        if (g.hasPlayed != 1) g.goldCount = StartGold;
        // a purchase that outlived an earlier kill is taken back with its gold
        foreach (int i in items)
            if (g.skinUnlock[i] == 1) { g.skinUnlock[i] = 0; g.goldCount += g.skinGemCost2[i]; }
        g.SaveGame();
        for (int n = 1; ; n++)
        {
            int i = items[n % items.Length];
            if (!Rumbleyard.Economy.Ledger.Buy(g, 0, i, g.skinGemCost2[i], gold: true)) return 3;
            Console.Out.WriteLine(n);
            Console.Out.Flush();
            // taken back with its price, in one save of its own
            g.skinUnlock[i] = 0;
            g.goldCount += g.skinGemCost2[i];
            g.SaveGame();
        }
    }
}
