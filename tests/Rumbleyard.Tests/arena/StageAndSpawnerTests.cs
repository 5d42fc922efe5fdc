/*
 * Checks that the stage is dressed as the profile says, that ParachuteSpawner supplies items,
 * bonus pick-ups and parachutes at the right times, and that the match report tells of both supply
 * and hazards. The stage tests run a generator alone over ten numbered children, then look at the
 * whole match scene. The spawner tests go through Supply, whose templates write a name and an
 * engine time into a list, so supply is judged from that list. The report test moves the player
 * into two hazards, then reads the JSON produced afterwards.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Tests.Fighters;
using Rumbleyard.Tests.Match;

namespace Rumbleyard.Tests.Arena;

public class StageGeneratorTests
{
    /// <summary>A generator over ten children with the given flags, run on a profile with the given choices.</summary>
    private static bool[] Shown(bool stages, bool grounds, bool props, int stage = 2, int type1 = 5, int type2 = 7, int type3 = 3, int propNo = 0)
    {
        using var f = new MatchFixture(mode: 1, buildController: false, profile: gd =>
        {
            // The default choices are all different (2, 5, 7 and 3), so the index of the child
            // that appears tells which profile setting the generator read.
            gd.currentStage = stage; gd.stageType1 = type1; gd.stageType2 = type2; gd.stageType3 = type3; gd.stagePropNo = propNo;
            gd.stageSkies = [Color.red, Color.green, Color.blue];
        });
        GameObject? parent = null;
        f.engine.Build(() =>
        {
            parent = new GameObject("variants");
            // The children start switched off, so any that is active afterwards was switched on
            // during the build.
            for (int i = 0; i < 10; i++) new GameObject("v" + i, parent.transform).SetActive(false);
            var g = parent.AddComponent<StageGenerator>();
            g.isStages = stages; g.isGrounds = grounds; g.isProps = props;
        });
        Assert.NotNull(parent);
        // ToArray reads the flags at once, while the fixture is still alive; a lazy query would be
        // evaluated after it had been disposed.
        return Enumerable.Range(0, 10).Select(i => parent.transform.GetChild(i).gameObject.activeSelf).ToArray();
    }

    /// <summary>
    /// The indices come out in rising order whatever order the children were shown in, so expected
    /// lists must be sorted too: sets 7 and 3 are written as 3, 7.
    /// </summary>
    private static int[] Indices(bool[] shown) => shown.Select((s, i) => (s, i)).Where(x => x.s).Select(x => x.i).ToArray();

    [Theory]
    [InlineData(false, false, false, new int[0])]
    [InlineData(true, false, false, new[] { 2 })]
    [InlineData(false, true, false, new[] { 5 })]
    [InlineData(false, false, true, new[] { 7 })]
    [InlineData(true, true, true, new[] { 2 })]   // only the first flag, in the order stages, grounds, props, counts
    [InlineData(false, true, true, new[] { 5 })]
    public void Each_kind_of_generator_shows_the_child_the_profile_chose(bool stages, bool grounds, bool props, int[] expected)
        => Assert.Equal(expected, Indices(Shown(stages, grounds, props)));

    [Theory]
    [InlineData(0, 7, 3, new[] { 7 })]
    [InlineData(1, 7, 3, new[] { 3, 7 })]
    [InlineData(1, 4, 4, new[] { 4 })]     // both prop sets the same child
    [InlineData(1, 12, 3, new[] { 3 })]    // a number past the children shows nothing for that set
    public void The_second_prop_set_shows_only_with_stagePropNo_1(int propNo, int type2, int type3, int[] expected)
        => Assert.Equal(expected, Indices(Shown(false, false, true, type2: type2, type3: type3, propNo: propNo)));

    [Theory]
    [InlineData(0, 0, 0), InlineData(1, 4, 1), InlineData(2, 9, 9), InlineData(3, 6, 2)]
    public void The_match_scene_shows_the_chosen_arena_ground_and_props_and_paints_its_sky(int stage, int ground, int prop)
    {
        using var f = new StageFixture(mode: 1, stage: stage, profile: gd => { gd.stageType1 = ground; gd.stageType2 = prop; gd.stagePropNo = 0; });
        var stages = f.engine.FindObject("Stages").Must("the stages").transform;
        // Looks at every stage and not just the chosen one, so a second arena left switched on
        // fails as well.
        for (int i = 0; i < stages.childCount; i++) Assert.Equal(i == stage, stages.GetChild(i).gameObject.activeSelf);
        var arena = stages.GetChild(stage);
        var grounds = arena.Find("Grounds");
        var props = arena.Find("Props");
        Assert.NotNull(grounds);
        // Comparing the whole list of active children proves that the chosen ground shows and that
        // no other does; the props are checked the same way below.
        Assert.Equal([ground], Enumerable.Range(0, 10).Where(i => grounds.GetChild(i).gameObject.activeSelf));
        Assert.NotNull(props);
        Assert.Equal([prop], Enumerable.Range(0, 10).Where(i => props.GetChild(i).gameObject.activeSelf));
        Assert.NotNull(Camera.main);
        // One stage number picks both the arena and its sky colour, and the camera background and
        // the fog must both take that colour.
        Assert.Equal(f.gd.stageSkies[stage], Camera.main.backgroundColor);
        Assert.Equal(f.gd.stageSkies[stage], RenderSettings.fogColor);
        Assert.True(NavMesh.hasMesh);
    }
}

public class ParachuteSpawnerTests
{
    /// <summary>A match on a flat floor with a spawner over it whose items and bonuses are plain markers.</summary>
    private sealed class Supply : IDisposable
    {
        public readonly MatchFixture f;
        public ParachuteSpawner spawner = null!; // made in the constructor's build
        public readonly List<(double time, string what)> made = new();

        public Supply(int mode, int seed = 1, bool overWater = false, Action<MainScript>? controller = null)
        {
            f = new MatchFixture(mode, seed: seed, buildController: false);
            // The order matters: the floor comes first, then the match controller, then the test's
            // own change to it, and the spawner last, so the spawner starts with the floor and the
            // item count already in place. Leaving out the floor gives drop areas with nothing
            // beneath them.
            f.engine.Build(() =>
            {
                if (!overWater)
                {
                    var floor = new GameObject("floor") { layer = 0 };
                    floor.transform.position = new Vector3(0, -0.5f, 0);
                    floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
                }
                f.BuildController();
                controller?.Invoke(f.ms);
                var go = new GameObject("ParachuteSpawner");
                spawner = go.AddComponent<ParachuteSpawner>();
                for (int i = 0; i < 8; i++)
                {
                    var area = new GameObject("drop area " + i, go.transform) { layer = 2 };
                    // Eight areas in two rows of four, at x = -7.5, -2.5, 2.5 and 7.5 and z = -5
                    // or 5. Each is 4 wide, so they reach 9.5 at most, well inside the floor's
                    // edge at 20.
                    area.transform.position = new Vector3((i % 4 - 1.5f) * 5f, 12f, i < 4 ? -5f : 5f);
                    var c = area.AddComponent<BoxCollider>();
                    c.size = new Vector3(4f, 2f, 4f);
                    c.isTrigger = true;
                }
                // One template in each list means that whichever entry the spawner picks at
                // random, the log shows the same name.
                spawner.paraItems.Add(Marker("item"));
                spawner.bonusItems.Add(Marker("bonus"));
                spawner.parachuteTemplate = new Template("chute", () =>
                {
                    made.Add((f.engine.Time.timeAsDouble, "chute"));
                    var chute = new GameObject("chute");
                    new GameObject("carrier", chute.transform).AddComponent<ParachuteItem>();
                    return chute;
                });
            });
        }

        /// <summary>
        /// The entry is written inside the template's build function, so it records when the object
        /// was made, even if that object is gone by the time the test looks.
        /// </summary>
        private Template Marker(string what) => new(what, () =>
        {
            made.Add((f.engine.Time.timeAsDouble, what));
            return new GameObject(what);
        });

        public int Count(string what) => made.Count(m => m.what == what);

        public void Dispose() => f.Dispose();
    }

    [Theory]
    [InlineData(0, 0, 0)]    // practice: nothing at all
    [InlineData(-1, 1, 0)]   // free play: items and parachutes, no bonus pick-ups
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 1)]
    public void What_a_mode_gets_from_the_spawner(int mode, int items, int bonuses)
    {
        // A count of -10 leaves so much room below the limit of four that the opening scatter
        // cannot hold the first parachute back.
        using var s = new Supply(mode, controller: ms => ms.paraItemCount = -10);
        s.f.Run(1);
        // How many are made depends on chance, so Sign reduces the count to none (0) or some (1).
        Assert.Equal(items, Math.Sign(s.Count("item")));
        Assert.Equal(items, Math.Sign(s.Count("chute")));
        Assert.Equal(bonuses, Math.Sign(s.Count("bonus")));
    }

    [Fact]
    public void The_opening_scatter_places_one_to_four_items_each_counted_once()
    {
        var counts = new List<int>();
        // Each seed gives one repeatable scatter. Forty of them let the test judge the spread as
        // well as the range: at least three different counts, with a lone item rarer than two or
        // more.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var s = new Supply(-1, seed);
            s.f.engine.RunFrames(3);
            int items = s.Count("item");
            counts.Add(items);
            // the scattered items and the parachute dropped at once (when three or fewer are in play) are all counted
            Assert.Equal(items + s.Count("chute"), s.f.ms.paraItemCount);
            Assert.Equal(items <= 3 ? 1 : 0, s.Count("chute"));
        }
        Assert.All(counts, c => Assert.InRange(c, 1, 4));
        Assert.True(counts.Distinct().Count() >= 3, string.Join(",", counts));
        Assert.True(counts.Count(c => c == 1) < counts.Count(c => c >= 2), "two or more items are likelier than one");
    }

    [Fact]
    public void No_parachute_drops_while_four_items_are_in_play_and_one_follows_when_an_item_goes()
    {
        // The count is set before the spawner is made, so even its first look finds the limit
        // reached.
        using var s = new Supply(-1, controller: ms => ms.paraItemCount = 4);
        s.f.Run(25);
        Assert.Equal(0, s.Count("chute"));
        // Stands in for an item leaving play. The parachute that follows counts itself, taking 3
        // back to 4, which in turn holds back the next one.
        s.f.ms.paraItemCount = 3;
        s.f.Run(10.1);
        Assert.Equal(1, s.Count("chute"));
        Assert.Equal(4, s.f.ms.paraItemCount);
    }

    [Fact]
    public void Bonus_pick_ups_open_with_five_on_successive_frames_then_come_every_one_and_a_half_to_three_seconds()
    {
        using var s = new Supply(1);
        s.f.Run(30);
        var times = s.made.Where(m => m.what == "bonus").Select(m => m.time).ToList();
        // Even at the slowest pace of about 3 s, thirty seconds add some nine pick-ups to the
        // opening five, so more than 12 is certain if the pace is kept.
        Assert.True(times.Count > 12);
        for (int i = 1; i < 5; i++) Assert.Equal(1.0 / 60.0, times[i] - times[i - 1], 3);
        // Starts with the gap after the fifth pick-up. The upper bound allows one extra frame,
        // because a wait that ends between two frames is noticed on the later one.
        for (int i = 5; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1.5 - 1e-6, 3.0 + 1.0 / 60.0);
    }

    [Fact]
    public void A_spawner_whose_drop_areas_all_hang_over_nothing_gives_up_its_drops_and_the_match_runs_on()
    {
        using var s = new Supply(1, overWater: true);
        s.f.Run(20);
        Assert.Empty(s.made);
        // RandomPoint reports failure through its return value, so callers must check it before
        // using the two out values.
        Assert.False(s.spawner.RandomPoint(out _, out _));
        Assert.Equal(0, s.f.ms.paraItemCount);
        // Twenty seconds at 60 frames a second is about 1200 frames, so passing 1000 shows that
        // the search for a landing place did not stall the match.
        Assert.True(s.f.engine.Time.frameCount > 1000);
    }
}

public class ArenaReportTests
{
    [Fact]
    public void A_levels_match_reports_its_arena_the_supply_and_the_hazards_that_caught_fighters_with_their_times()
    {
        // the Mossy Ruins with sleep moss and poison clouds
        using var f = new StageFixture(mode: 1, stage: 1, report: "-", profile: gd => { gd.stageType1 = 4; gd.stageType2 = 2; gd.stagePropNo = 0; });
        f.Run(2);
        // Single also asserts that the arena holds exactly one patch of moss; the clouds may be
        // several, so the first is taken.
        var moss = f.engine.FindObjectsOfType<Sleeper>().Single();
        Assert.NotNull(f.player);
        // The player is set straight onto the hazard and left there for a second, so that the
        // report has a sleep event to show before the move to the cloud.
        f.player.transform.position = moss.transform.position + new Vector3(0f, 1.4f, 0f);
        f.Run(1);
        var cloud = f.engine.FindObjectsOfType<PoisonGas>().First();
        f.player.transform.position = cloud.transform.position + new Vector3(0f, 0.4f, 0f);
        f.Run(4);

        // The report is taken after both hazards have had their time, since it can tell only what
        // has happened so far.
        var doc = System.Text.Json.JsonDocument.Parse(MatchReport.Begin().ToJson(f.ms, false)).RootElement;
        var arena = doc.GetProperty("arenaItems");
        Assert.Equal(1, arena.GetProperty("stage").GetInt32());
        Assert.Equal("sleep moss", arena.GetProperty("groundName").GetString());
        Assert.Equal("poison clouds", arena.GetProperty("propNames")[0].GetString());
        var happened = arena.GetProperty("happenings");
        // GetProperty throws when a name is absent, so a kind of event that was never reported
        // fails the test instead of counting as 0.
        int Count(string kind) => happened.GetProperty(kind).GetProperty("count").GetInt32();
        Assert.InRange(Count("itemPlaced"), 1, 4);
        Assert.True(Count("bonusPlaced") >= 5);
        var bonusTimes = happened.GetProperty("bonusPlaced").GetProperty("events").EnumerateArray().Select(e => e.GetProperty("time").GetDouble()).ToList();
        // Index 4 is the fifth pick-up. Five on successive frames span four gaps of 1/60 s, about
        // 0.07 s, so 0.2 leaves room for a few frames of start-up.
        Assert.True(bonusTimes[4] < 0.2, "the opening five bonus pick-ups come in the first frames");
        var hazards = arena.GetProperty("hazardsByKind");
        Assert.True(hazards.GetProperty("sleep").GetInt32() >= 1);
        Assert.True(hazards.GetProperty("poisonGas").GetInt32() >= 1);
        var details = happened.GetProperty("hazard").GetProperty("events").EnumerateArray().Select(e => e.GetProperty("detail").GetString()).ToList();
        // Only the start of the line is compared, which fixes the hazard and the fighter's name
        // but leaves the place after "at" open.
        Assert.Contains(details, d => d.Must("a hazard line").StartsWith("sleep on " + f.player.gameObject.name + " at ", StringComparison.Ordinal));
        Assert.True(f.player.health < f.player.maxHealth, "the poison did no harm");
    }
}
