namespace Rumbleyard.Tests.Match;

public class TournamentTests
{
    [Theory]
    [InlineData(new[] { "--tournament", "20", "--seed", "1" }, 20)]
    [InlineData(new[] { "--tournament", "0" }, -1)]
    [InlineData(new[] { "--tournament", "x" }, -1)]
    [InlineData(new[] { "--tournament" }, -1)]
    public void The_tournament_option_takes_a_count_of_matches_and_runs_headless(string[] args, int count)
    {
        var o = GameOptions.Parse(args, out string? error);
        if (count < 0)
        {
            Assert.Null(o);
            Assert.Contains("--tournament", error);
            return;
        }
        Assert.NotNull(o);
        Assert.Equal(count, o.Tournament);
        Assert.True(o.Headless);
    }

    // one whole match of bots, to its end: the soak test in small
    [Fact]
    public void A_tournament_match_is_played_to_its_end_without_a_fault_and_the_table_says_how_it_went()
    {
        var table = Tournament.Play(1, seed: 4);
        var m = Assert.Single(table.matches);
        Assert.NotEqual("not ended", m.ending);
        Assert.Equal(0, table.Faults);
        Assert.Equal(6, m.ranks.Count);
        Assert.Contains(4, m.ranks); // the player's fighter, driven as a bot of rank 4
        Assert.InRange(m.length, 5, Tournament.MatchCap);
        if (m.ending != "player dead") Assert.InRange(m.winnerRank, 0, 4);
        string text = Tournament.Text(table);
        Assert.Contains("ended                1 of 1", text);
        Assert.Contains("faults               0", text);
    }

    // these matches once went on for minutes of lightning: bots that nothing hurt any more, knocked out every 3 s
    // (each seed draws tough bots that are still fighting when the timer runs out)
    [Theory]
    [InlineData(237821456, 2, 14)]
    [InlineData(2026928803, 1, 3)]
    public void The_lightning_after_the_timer_ends_a_match_of_tough_bots_within_a_few_strikes(int seed, int arena, int level)
    {
        var m = new Tournament.MatchResult { seed = seed };
        var draw = new Random(m.seed);
        m.arena = draw.Next(0, 4);
        m.level = draw.Next(1, 21);
        Assert.Equal((arena, level), (m.arena, m.level));
        var table = new Tournament.Table();
        Tournament.PlayOne(m, draw, 1.0 / 60.0, table);
        table.matches.Add(m);
        Assert.Equal("time and lightning", m.ending);
        Assert.Equal(0, table.Faults);
        Assert.InRange(m.length, 60, 60 + 45);
        Assert.InRange(m.winnerRank, 0, 4);
    }
}
