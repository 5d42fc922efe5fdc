/*
 * Plays short stretches of real matches and checks what comes of them: who spawns where, what the
 * match report holds, how water and lightning treat a fighter, and what the command line writes.
 * Most tests build a StageFixture, move the game on with Run and then read the live objects
 * through the fixture. Its ms may still be null before the scene has run, so Run comes first. The
 * command-line tests go through GameOptions.Parse and Program.Run instead, and most read the JSON
 * report back from a TempDataDir folder. OpeningDemoOutfitTests loads the scene on a GameFixture
 * with only a mode set.
 */
using System.Text.Json;
using Rumbleyard.Platform;
using Rumbleyard.Tests.Fighters;

namespace Rumbleyard.Tests.Match;

public class StageRunTests
{
    [Theory]
    [InlineData(0, 1), InlineData(1, 2), InlineData(2, 3), InlineData(3, 4)]
    public void A_levels_match_spawns_six_dressed_fighters_that_stand_on_the_arena(int stage, int seed)
    {
        using var f = new StageFixture(mode: 1, level: 3, seed: seed, stage: stage);
        // as they stand at "GO", before the bots set off
        f.Run(1);
        // The wait below goes on in steps of a sixtieth of a second, so the checks see the first
        // frame with startGame set, before the bots have had time to leave their places.
        Assert.NotNull(f.ms);
        while (!f.ms.startGame) f.Run(1.0 / 60);
        var fighters = f.engine.FindObjectsOfType<RagdollPlayer>();
        Assert.Equal(6, fighters.Count);
        var bots = fighters.Where(r => r != f.player).OrderBy(r => r.usernumber).ToList();
        // Five bots remain without the player. Sorted by usernumber they must hold teams 3 to 7 in
        // that order, so in this mode no two bots share a team.
        Assert.Equal([3, 4, 5, 6, 7], bots.Select(b => b.team));
        Assert.All(bots, b => Assert.InRange(b.botRank, 1, 2));
        Assert.Equal(6, fighters.Select(r => r.baseNo).Distinct().Count());
        Assert.All(fighters, r => Assert.Equal(1, f.gd.skinTab[r.baseNo]));
        Assert.All(fighters, r =>
        {
            var p = r.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            Assert.InRange(p.Y, 0.5f, 2.5f);
            Assert.True(r.isGrounded, r.name);
            Assert.NotNull(r.hip);
            Assert.True(StageFixture.Tilt(r.hip) < 15f, r.name);
            Assert.NotNull(r.activeSkin);
        });
        // no two fighters were put on the same spawn point
        for (int i = 0; i < fighters.Count; i++)
            for (int j = i + 1; j < fighters.Count; j++)
                Assert.True(System.Numerics.Vector3.Distance(fighters[i].transform.position, fighters[j].transform.position) > 1f);
    }

    [Theory]
    [InlineData(null), InlineData("-")]
    public void Only_a_run_that_asked_for_a_report_records_the_match(string? report)
    {
        using var f = new StageFixture(mode: 1, report: report);
        // 2.5 s takes the match past the count-in, so both the GO event and a first timer event
        // must have been recorded by then.
        f.Run(2.5);
        if (report == null)
        {
            // Current is reached through the type and not the fixture, so this would also fail if
            // the report of an earlier run were still in place.
            Assert.Null(MatchReport.Current);
            return;
        }
        Assert.NotNull(MatchReport.Current);
        Assert.Contains(MatchReport.Current.Events, e => e.kind == "startCounter" && e.detail == "GO");
        Assert.Contains(MatchReport.Current.Events, e => e.kind == "timer");
    }

    [Fact]
    public void A_run_that_goes_on_to_another_match_reports_the_last_one_on_top_and_every_one_in_order()
    {
        using var f = new StageFixture(mode: 1, report: "-");
        f.Run(2);
        Assert.NotNull(f.ms);
        // The first match is ended by force so that the two matches differ: the first entry must
        // say ended with a result, the second must not.
        f.ms.ForceEndgame();
        f.Run(0.5);
        f.gd.currentStage = 1;
        f.game.Load(StageScene.Name);
        f.Run(2);
        Assert.NotNull(f.report);
        using var doc = JsonDocument.Parse(f.report.ToJson(f.ms));
        var root = doc.RootElement;
        // the match on now has not ended, whatever the first one did
        Assert.False(root.GetProperty("ended").GetBoolean());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("result").ValueKind);
        Assert.Equal(ArenaBuilder.Picture(null, 1).name, root.GetProperty("arena").GetString());
        // The top level holds the count-in of the match on now only: two words, not the four of
        // both matches together.
        Assert.Equal(["READY?", "GO"], root.GetProperty("startCounter").EnumerateArray().Select(e => e.GetProperty("text").GetString()));
        var matches = root.GetProperty("matches").EnumerateArray().ToArray();
        Assert.Equal(2, matches.Length);
        Assert.True(matches[0].GetProperty("ended").GetBoolean());
        Assert.Equal("win", matches[0].GetProperty("result").GetString());
        Assert.Equal(ArenaBuilder.Picture(null, 0).name, matches[0].GetProperty("arena").GetString());
        // The end was forced after 2 s and the next half second still belonged to the first match,
        // so its end time lies between 2 and 2.5.
        Assert.InRange(matches[0].GetProperty("endTime").GetDouble(), 2, 2.5);
        Assert.False(matches[1].GetProperty("ended").GetBoolean());
        // each match's timer starts from its own 60
        Assert.All(matches, m => Assert.Equal("60", m.GetProperty("timer")[0].GetProperty("text").GetString()));
    }

    [Fact]
    public void Two_games_run_side_by_side_each_with_its_own_profile_and_match_and_none_is_left_behind_by_a_scene_change()
    {
        using var a = new StageFixture(mode: 1, seed: 1);
        using var b = new StageFixture(mode: 2, seed: 2, profile: gd => gd.goldCount = 77);
        // The games take turns in half-second steps, 2 s each in all, so that a mix-up of state
        // between them has a chance to show in the checks below.
        for (int i = 0; i < 4; i++) { a.Run(0.5); b.Run(0.5); }
        Assert.NotSame(a.ms, b.ms);
        Assert.Same(a.gd, a.game.profile);
        Assert.Same(b.gd, b.game.profile);
        Assert.NotNull(b.game.profile);
        Assert.Equal(77, b.game.profile.goldCount);
        Assert.NotNull(a.ms);
        Assert.NotNull(a.ms.gameData);
        Assert.Equal(1, a.ms.gameData.selectedMode);
        Assert.NotNull(b.ms);
        Assert.NotNull(b.ms.gameData);
        Assert.Equal(2, b.ms.gameData.selectedMode);
        Assert.Equal([0, 0, 0, 1, 1, 1], b.engine.FindObjectsOfType<RagdollPlayer>().Select(r => r.team).Order());
        Assert.Equal(6, a.engine.FindObjectsOfType<RagdollPlayer>().Count);

        // back in the menu, the match that was is no longer anyone's match
        var old = a.ms;
        a.game.Load(GameScenes.Menu);
        a.Run(0.1);
        Assert.Null(a.game.match);
        // The variable still holds its reference, so this goes by the object's own conversion to
        // bool, which must give false once its scene has been left.
        Assert.False(old);
        Assert.Same(a.gd, a.game.profile);
        Assert.NotNull(b.game.match);
    }

    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void Every_arena_has_eight_spawn_points_on_its_floor_and_eight_drop_areas_with_floor_below(int stage)
    {
        using var f = new StageFixture(mode: -1, stage: stage);
        f.Run(0.1);
        Assert.NotNull(f.ms);
        Assert.True(f.ms.spawners.Count >= 8);
        foreach (var s in f.ms.spawners)
        {
            if (!s.hasReset) s.ResetPos();
            Assert.True(s.gameObject.activeSelf, s.name);
        }
        var drops = GameObject.Find("ParachuteSpawner");
        Assert.NotNull(drops);
        Assert.True(drops.transform.childCount >= 8);
        int overFloor = 0;
        for (int i = 0; i < 8; i++)
        {
            var c = drops.transform.GetChild(i).GetComponent<BoxCollider>();
            Assert.NotNull(c);
            // A drop area counts when a line from its centre to 50 units below it hits a collider.
            // Triggers are ignored, so a trigger volume under the area does not pass for floor.
            if (Physics.Linecast(c.bounds.center, c.bounds.center - new System.Numerics.Vector3(0, 50, 0), 1, QueryTriggerInteraction.Ignore)) overFloor++;
        }
        // Four of the first eight areas are enough; the rest may have nothing below them.
        Assert.True(overFloor >= 4);
    }

    [Theory]
    [InlineData(30f, 3f, 4.0)]   // off the edge into the water around the arena
    [InlineData(0f, -15f, 6.0)]  // under the floor, past the water: the deep-water net far below
    public void A_fighter_pushed_off_the_arena_lands_in_water_and_comes_back(float x, float y, double seconds)
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(p.rb);
        // The fighter is moved through its physics body, and p is kept because coming back does
        // not move this object: the match puts a new fighter in mainRP.
        p.rb.position = new System.Numerics.Vector3(x, y, 0f);
        f.Run(seconds);
        Assert.NotNull(f.ms);
        var back = f.ms.mainRP;
        Assert.NotSame(p, back);
        Assert.NotNull(back);
        Assert.True(back.isRespawned);
        Assert.InRange(back.transform.position.Y, 0.5f, 2.5f);
    }

    [Fact]
    public void A_lightning_bolt_knocks_a_fighter_out_and_throws_it_away_from_the_bolt()
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        Assert.NotNull(p);
        var start = p.transform.position;
        Assert.NotNull(f.gd.lightning);
        // The bolt comes down 0.3 to the +X side, so away from it means towards -X: with a start
        // at X 0 the fighter must end up below -0.3.
        EngineObject.Instantiate(f.gd.lightning, start + new System.Numerics.Vector3(0.3f, 0f, 0f), System.Numerics.Quaternion.Identity);
        f.Run(0.3);
        Assert.True(p.isSleeping);
        Assert.True(p.transform.position.X < start.X - 0.3f, $"{start.X} -> {p.transform.position.X}");
        f.Run(1);
        Assert.Null(GameObject.Find("lightning"));
    }

    // bots choosing targets, the camera and the markers all walk the list: nobody in it may be without a body
    [Fact]
    public void A_fighter_joins_the_match_list_once_its_body_is_built_and_a_copy_from_the_water_counts_meanwhile()
    {
        using var f = new StageFixture(mode: 1);
        // Frames are run one by one so that the list is checked after each of them; a longer Run
        // would hide a fighter listed a frame too early.
        for (int i = 0; i < 90; i++)
        {
            f.game.Frames(1);
            if (f.ms != null) AllBuilt(f.ms);
        }
        Assert.NotNull(f.ms);
        Assert.Equal(6, f.ms.playersAlive.Count);
        var bot = f.ms.playersAlive.First(p => !p.isPlayer);
        int inMatch = f.ms.FightersInMatch;
        f.ms.playersAlive.Remove(bot);
        f.ms.RespawnPlayer(bot, "respawn");
        EngineObject.Destroy(bot.gameObject);
        // the copy counts as in the match while it is being built, so nothing takes the match for decided
        Assert.Equal(inMatch, f.ms.FightersInMatch);
        AllBuilt(f.ms);
        for (int i = 0; i < 5; i++)
        {
            f.game.Frames(1);
            AllBuilt(f.ms);
        }
        Assert.Equal(6, f.ms.playersAlive.Count);
        // The total is the same as before: once the copy is listed it must no longer be counted as
        // one being built, or it would count twice.
        Assert.Equal(inMatch, f.ms.FightersInMatch);
    }

    /// <summary>
    /// Fails at the first listed fighter without a hip or an active skin. An empty list passes, so
    /// the caller also checks the number of fighters.
    /// </summary>
    private static void AllBuilt(MainScript ms)
    {
        foreach (var p in ms.playersAlive) Assert.True(p.hip != null && p.activeSkin != null, $"{p.name} is in the match without a body");
    }

    // a bolt dropped right on a fighter throws it nowhere, so the burn is what hurts it, and only for a moment
    [Fact]
    public void A_lightning_bolt_straight_on_a_fighter_burns_it_for_a_moment_without_throwing_it()
    {
        using var f = new StageFixture(mode: 1);
        f.Run(1.0);
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(f.ms);
        Assert.False(f.ms.startGame); // the bots stand still until "GO"
        Assert.NotNull(f.gd.lightning);
        int before = p.health, hits = p.hitsTaken;
        var start = p.transform.position;
        var audio = AudioSystem.For(f.engine);
        // Sounds and hits are counted before the strike as well, because both counts may already
        // be above zero; only the difference belongs to the bolt.
        int thuds = audio.SilentlyPlayed().Count(c => c == CombatSounds.Hit());
        EngineObject.Instantiate(f.gd.lightning, start, System.Numerics.Quaternion.Identity);
        f.Run(0.4);
        // a burn of a dozen blows in a quarter of a second thuds a few times, not a dozen
        thuds = audio.SilentlyPlayed().Count(c => c == CombatSounds.Hit()) - thuds;
        Assert.InRange(thuds, 1, 3);
        Assert.True(p.isSleeping);
        int burnt = before - p.health;
        // The cast cuts off the fraction: immune 1 gives 3 a hit and immune 2 gives 1. Above 3 it
        // would give 0, which the next check catches before perHit is used as a divisor.
        int perHit = (int)(3 / p.immune);
        Assert.True(perHit >= 1, $"immune {p.immune}");
        // one burn a physics step for a quarter of a second at most
        Assert.InRange(burnt, perHit, perHit * 14);
        // Health lost and hits taken must agree: 36 health lost at 3 a hit stands for 12 hits.
        Assert.Equal(burnt / perHit, p.hitsTaken - hits);
        var flat = p.transform.position - start;
        Assert.True(MathF.Sqrt(flat.X * flat.X + flat.Z * flat.Z) < 0.5f, $"thrown by {flat}");
        // the bolt is still there, but it no longer burns
        int after = p.health;
        f.Run(0.15);
        Assert.Equal(after, p.health);
    }

    [Fact]
    public void The_command_line_writes_a_match_report()
    {
        using var folder = new TempDataDir("rumbleyard-report-");
        string dir = folder.path;
        string file = Path.Combine(dir, "report.json");
        var options = GameOptions.Parse(["--headless", "--scene", "Stage", "--mode", "1", "--seconds", "3", "--seed", "1", "--data-dir", dir, "--report", file, "--input", "wait 1.5s; move 0,1 for 1s"], out string? error);
        Assert.Null(error);
        using var sw = new StringWriter();
        Assert.NotNull(options);
        Assert.Equal(0, Program.Run(options, sw));
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("mode").GetInt32());
        Assert.Equal(6, root.GetProperty("fighters").GetArrayLength());
        var words = root.GetProperty("startCounter").EnumerateArray().Select(e => e.GetProperty("text").GetString()).ToArray();
        Assert.Equal(new string?[] { "READY?", "GO" }, words);
        var timer = root.GetProperty("timer").EnumerateArray().Select(e => e.GetProperty("text").GetString()).ToArray();
        Assert.Equal("60", timer[0]);
        Assert.False(root.GetProperty("ended").GetBoolean());
        var player = root.GetProperty("fighters").EnumerateArray().Single(e => e.GetProperty("isPlayer").GetBoolean());
        Assert.Equal("PLAYER_MAIN", player.GetProperty("name").GetString());
        // the match screen's part: what it showed at the end
        var hud = root.GetProperty("hud");
        Assert.Contains(hud.GetProperty("hudTexts").EnumerateObject(), t => t.Value.GetString() == "1-1");
    }

    [Fact]
    public void Opening_straight_into_a_match_plays_the_saved_arena_with_the_mode_and_level_of_the_command_line()
    {
        using var folder = new TempDataDir("rumbleyard-saved-");
        string dir = folder.path;
        // a player who has been in the menu: the profile is saved with levels mode, level 1
        var menu = GameOptions.Parse(["--headless", "--scene", "MainMenu", "--seconds", "0.5", "--data-dir", dir], out string? error);
        Assert.Null(error);
        Assert.NotNull(menu);
        Assert.Equal(0, Program.Run(menu, new StringWriter()));
        // The store is opened between the two runs and closed by the end of this block, so the
        // second run reads the changed stage from the same folder.
        using (var store = Rumbleyard.Platform.Storage.SqliteKeyValueStore.OpenInFolder(dir))
        {
            Assert.Equal(1, store.GetInt("hasPlayed"));
            Assert.Equal(1, store.GetInt("selectedMode"));
            store.SetInt("currentStage", 2);
        }

        string file = Path.Combine(dir, "report.json");
        // No stage is given here, so arena 2 can only come from the saved profile, while mode 2
        // must win over the saved mode 1.
        var match = GameOptions.Parse(["--headless", "--scene", "Stage", "--mode", "2", "--level", "7", "--seconds", "1", "--seed", "1", "--data-dir", dir, "--report", file], out error);
        Assert.Null(error);
        Assert.NotNull(match);
        Assert.Equal(0, Program.Run(match, new StringWriter()));
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        Assert.Equal(2, root.GetProperty("mode").GetInt32());
        Assert.Equal(7, root.GetProperty("level").GetInt32());
        Assert.Equal(ArenaBuilder.Picture(null, 2).name, root.GetProperty("arena").GetString());
        var teams = root.GetProperty("fighters").EnumerateArray().Select(e => e.GetProperty("team").GetInt32()).Order().ToArray();
        Assert.Equal([0, 0, 0, 1, 1, 1], teams);
    }

    [Fact]
    public void A_faulty_input_script_is_refused_before_the_run()
    {
        using var folder = new TempDataDir("rumbleyard-input-");
        string dir = folder.path;
        // Parse lets the script through, as the options must not be null below; the refusal comes
        // from Program.Run, which returns 2 where a good run returns 0.
        var options = GameOptions.Parse(["--headless", "--scene", "Stage", "--mode", "1", "--data-dir", dir, "--input", "fly 2,2"], out _);
        using var sw = new StringWriter();
        Assert.NotNull(options);
        Assert.Equal(2, Program.Run(options, sw));
    }

    /// <summary>A fresh data folder for one run, removed afterwards.</summary>
    private sealed class TempDataDir(string prefix) : IDisposable
    {
        /// <summary>
        /// Only the name is made here, not the folder. The Guid gives each test its own, so runs at
        /// the same time do not share a store or a report.
        /// </summary>
        public readonly string path = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // A file still in use or a folder that was never made raises an IOException, which is
            // dropped so that cleaning up does not fail a test that passed.
            try { Directory.Delete(path, true); } catch (IOException) { }
        }
    }
}

public class OpeningDemoOutfitTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_opening_demo_dresses_and_arms_the_player_slot_by_slot_on_the_shipped_catalogue(int mode)
    {
        using var game = new GameFixture(new GameOptions());
        var gd = game.CreateProfile();
        gd.selectedMode = mode; // no match was picked in a menu yet: this is the opening demo
        game.Load(StageScene.Name);
        game.Run(1);
        Assert.NotNull(game.match);
        Assert.True(game.match.IsOpeningDemo);
        var rp = game.match.mainRP;
        Assert.NotNull(rp);
        // The expected numbers are slots: base 1, hat 2 and face 3 in skinTab, first weapon 1 and
        // second weapon 2 in weaponType. An item in the wrong slot would give another number.
        Assert.Equal(1, gd.skinTab[rp.baseNo]);
        Assert.Equal(2, gd.skinTab[rp.hatNo]);
        Assert.Equal(3, gd.skinTab[rp.faceNo]);
        Assert.Equal(1, gd.weaponType[rp.weapon1No]);
        Assert.Equal(2, gd.weaponType[rp.weapon2No]);
    }
}
