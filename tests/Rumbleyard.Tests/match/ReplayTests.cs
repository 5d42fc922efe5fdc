namespace Rumbleyard.Tests.Match;

/// <summary>A headless match with one seed plays the same way in every run of the game, not only within one.</summary>
public class ReplayTests
{
    private static async Task<string> Report(params string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("ry-replay-").FullName;
        try
        {
            using var game = GameProcessTests.Start(dir, args);
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(60_000), "the match did not end");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await errors}");
            return await output;
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task Two_runs_of_the_game_with_one_seed_report_the_same_match()
    {
        // fighters tumble into each other and the crates within the first seconds: the order of their contacts decides
        string[] args = ["--headless", "--scene", "Stage", "--mode", "1", "--seed", "9", "--seconds", "20", "--report", "-"];
        var runs = await Task.WhenAll(Report(args), Report(args));
        Assert.Contains("\"pickup\"", runs[0]); // where the fighters went decides who picked up what
        Assert.Equal(runs[0], runs[1]);
    }
}
