using Rumbleyard.Platform;
using Rumbleyard.Platform.Storage;

namespace Rumbleyard.Tests.Match.Results;

/// <summary>
/// A small match with a results screen: the match fixture's profile and screen, a store to save into,
/// and a few outfit parts and weapons not owned yet for the unlock meter. <see cref="End"/> finishes the
/// match as a win or a loss with a given score.
/// </summary>
public sealed class ResultsFixture : IDisposable
{
    public readonly MatchFixture f;
    public readonly InMemoryKeyValueStore store = new();
    public EndCanvas end;

    /// <summary>Outfit parts 0..5 are the bases, 6..9 hats and faces; weapons 0..3.</summary>
    public ResultsFixture(int seed = 1, Action<GameData> profile = null)
    {
        f = new MatchFixture(mode: 1, seed: seed, profile: gd =>
        {
            gd.store = store;
            Unowned(gd);
            profile?.Invoke(gd);
        });
        f.engine.Build(() => end = EndCanvas.AddTo(f.canvas));
        f.Run(1.2);
    }

    public GameData gd => f.gd;
    public MainScript ms => f.ms;

    /// <summary>
    /// Bases 0 and 1 owned, 2 and 3 of class 1, 4 of class 2, 5 of class 0; weapon 0 owned, 1 of class 1,
    /// 2 of class 2, 3 of class 0. The meter starts on base 2 at 0 %.
    /// </summary>
    public static void Unowned(GameData gd)
    {
        int skins = gd.skin.Length, weapons = gd.weapon.Length;
        gd.skinTab = new int[skins];
        for (int i = 0; i < skins; i++) gd.skinTab[i] = i < MatchFixture.Bases ? 1 : i < MatchFixture.Bases + 2 ? 2 : 3;
        gd.skinUnlock = new int[skins];
        gd.skinHidden = new int[skins];
        gd.skinPriority = new int[skins];
        gd.skinUnlock[0] = gd.skinUnlock[1] = 1;
        for (int i = MatchFixture.Bases; i < skins; i++) gd.skinUnlock[i] = 1;
        gd.skinPriority[2] = gd.skinPriority[3] = 1;
        gd.skinPriority[4] = 2;
        gd.weaponUnlock = [1, 0, 0, 0];
        gd.weaponHidden = new int[weapons];
        gd.weaponPriority = [0, 1, 2, 0];
        gd.notOwnedSkin = [2, 3, 4, 5];
        gd.notOwnedWeapon = [1, 2, 3];
        gd.expType = 0;
        gd.expIndex = 2;
        gd.expProgress = 0;
        gd.currentStage = 0;
        gd.nextStage = 1;
    }

    /// <summary>Ends the match now: a win with the player standing, or a loss with the player down.</summary>
    public void End(bool win, int score = 40)
    {
        ms.mainRP.score = score;
        f.Run(0.05);
        if (!win) ms.mainRP.isDead = true;
        ms.ForceEndgame();
    }

    public void Run(double seconds, double frame = 1.0 / 60.0) => f.engine.RunSeconds(seconds, frame);

    /// <summary>Runs until the results screen shows its way out (or its offer), at most a few seconds.</summary>
    public void RunUntilSettled(double frame = 1.0 / 60.0)
    {
        for (int i = 0; i < 600 && !(end.ExitShown || end.OfferShown); i++) Run(frame, frame);
        Run(0.5, frame);
    }

    public void Dispose() => f.Dispose();
}
