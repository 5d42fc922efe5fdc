using Rumbleyard.Platform;

namespace Rumbleyard.Tests;

/// <summary>What a match makes again and again comes back from the objects it made earlier, not from new ones.</summary>
public class MatchReuseTests
{
    [Fact]
    public void Once_warm_the_lightning_phase_strikes_with_the_bolts_it_made_before()
    {
        using var f = new StageFixture(mode: 1, seed: 2, report: "-");
        f.Run(4);                 // the count-in and the first seconds of the fight
        f.ms.timerSecond = 0.5f;  // the timer runs out: the lightning phase begins
        f.Run(4);                 // the first rounds of strikes, one bolt a fighter
        var bolt = f.gd.lightning;
        int made = f.engine.ReusableBuilt(bolt);
        int struck = f.report.OfKind("strike").Count();
        Assert.True(f.ms.isAutoKilling);
        Assert.InRange(made, 1, f.ms.playersAlive.Count + 6);
        f.Run(9);                 // three rounds more
        Assert.True(f.report.OfKind("strike").Count() > struck, "no strikes after the first rounds");
        Assert.Equal(made, f.engine.ReusableBuilt(bolt));
    }
}
