using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests;

/// <summary>What a fighter or a hazard makes for itself goes when its owner is gone, so a long match does not fill up.</summary>
public class LeftoverTests
{
    [Fact]
    public void Fighters_drowned_and_made_again_leave_no_dash_puffs_behind()
    {
        using var f = new StageFixture(mode: 1, seed: 3);
        f.Run(4);
        var ms = f.ms.Must("match");
        var template = f.gd.dashPar.Must("dash template");
        for (int round = 0; round < 4; round++)
        {
            foreach (var rp in ms.playersAlive.ToList()) rp.Jump();
            var bot = ms.playersAlive.FirstOrDefault(r => r != ms.mainRP && !r.isDead && r.dashPar != null).Must("a bot that jumped");
            var puff = bot.dashPar.Must("puff");
            Vector3 played = puff.transform.position;
            f.Run(0.3);
            // the puff stays where it played while the fighter flies on
            Assert.Equal(played, puff.transform.position);
            Drowned.Sink(bot);
            f.Run(2);
            Assert.False(bot, "the drowned fighter was not made again");
        }
        var fighters = f.engine.FindObjectsOfType<RagdollPlayer>();
        var held = fighters.Select(r => r.dashPar).Where(p => p != null).ToList();
        Assert.NotEmpty(held);
        Assert.All(SceneObjects.Named(f.engine, "dashPar"), p => Assert.Contains(p, held));
        // a fighter made again takes up the puff of the one gone
        Assert.InRange(f.engine.ReusableBuilt(template), 0, fighters.Count);
    }
}
