/*
 * Checks how the match picks a spawn point, how a point learns that it is occupied, and how team
 * scores reach the counters on the canvas. Each test builds its own MatchFixture, sets flags or
 * kills fighters directly, and runs the engine briefly wherever the match has to react before the
 * asserts.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Match;

public class FindSpawnerTests
{
    [Fact]
    public void Skips_occupied_and_switched_off_points_and_the_last_free_one_wins()
    {
        using var f = new MatchFixture(mode: -1, spawnPoints: 5);
        f.Run(0.1);
        // All five start taken, then 1 and 3 are freed and 3 is switched off, which leaves 1 as
        // the sole candidate.
        for (int i = 0; i < 5; i++) f.spawners[i].unavailable = true;
        f.spawners[1].unavailable = false;
        f.spawners[3].unavailable = false;
        f.spawners[3].gameObject.SetActive(false);
        for (int k = 0; k < 20; k++) Assert.Same(f.spawners[1], f.ms.FindSpawner());
        f.spawners[4].unavailable = false;
        // Two points now qualify and either is accepted; the repeats guard against a taken or
        // switched-off one turning up.
        for (int k = 0; k < 20; k++)
        {
            var s = f.ms.FindSpawner();
            Assert.True(s == f.spawners[1] || s == f.spawners[4]);
        }
    }

    [Fact]
    public void With_every_point_taken_it_still_gives_one()
    {
        using var f = new MatchFixture(mode: -1, spawnPoints: 3);
        f.Run(0.1);
        foreach (var s in f.spawners) s.unavailable = true;
        // Pins only that some point comes back, not which one.
        Assert.NotNull(f.ms.FindSpawner());
    }

    [Fact]
    public void Occupancy_follows_fighter_bodies_only()
    {
        using var f = new MatchFixture(mode: -1, spawnPoints: 1);
        var s = f.spawners[0];
        var crate = new GameObject("crate");
        var body = new GameObject("body") { tag = "Player" };
        // The handlers are called by hand with no Run, so the tag on the object passed in is what
        // decides, not physics.
        s.BodyStays(crate);
        Assert.False(s.unavailable);
        s.BodyStays(body);
        Assert.True(s.unavailable);
        // A crate leaving must not free a point that a fighter still occupies.
        s.BodyLeaves(crate);
        Assert.True(s.unavailable);
        s.BodyLeaves(body);
        Assert.False(s.unavailable);
    }
}

public class RankingTests
{
    [Fact]
    public void Team_scores_show_on_the_counters_and_unchanged_scores_do_not_pop()
    {
        using var f = new MatchFixture(mode: 2);
        f.Run(1.5);
        var bots = f.Bots;
        // Pops are compared with these starting counts, so any from the match's opening do not
        // matter.
        int popsWin = f.canvas.winCountTxt.popCount, popsKill = f.canvas.killCountTxt.popCount;
        // An ally's death scores for the enemy team, which shows on killCountTxt; an enemy's death
        // scores on winCountTxt.
        f.Kill(bots[0]); // an ally
        f.Run(0.1);
        Assert.Equal(1, f.ranking.enemyTeamScore);
        Assert.Equal("1", f.canvas.killCountTxt.text);
        Assert.Equal(popsKill + 1, f.canvas.killCountTxt.popCount);
        f.Kill(bots[3]); // an enemy
        f.Run(0.1);
        Assert.Equal(1, f.ranking.playerTeamScore);
        Assert.Equal("1", f.canvas.winCountTxt.text);
        Assert.Equal(popsWin + 1, f.canvas.winCountTxt.popCount);
        // Sorting again with no score changed must leave the pop count as it was.
        f.ranking.SortData();
        Assert.Equal(popsWin + 1, f.canvas.winCountTxt.popCount);
    }

    [Fact]
    public void Counters_stay_once_the_match_has_ended_and_outside_team_battle()
    {
        using var f = new MatchFixture(mode: 2);
        f.Run(1.5);
        f.ms.ForceEndgame();
        f.Run(0.1);
        // The score is written straight to the field, so only SortData could carry the 5 to the
        // counter.
        f.ranking.playerTeamScore = 5;
        f.ranking.SortData();
        Assert.Equal("0", f.canvas.winCountTxt.text);

        using var g = new MatchFixture(mode: 1);
        g.Run(1.5);
        g.ranking.playerTeamScore = 5;
        g.ranking.SortData();
        // The text matches the fixture's level 1 and sub-level 4, so the score of 5 has not
        // overwritten it.
        Assert.Equal("1-4", g.canvas.winCountTxt.text);
    }
}
