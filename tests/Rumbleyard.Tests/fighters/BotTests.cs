using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Fighters;

/// <summary>Bots in a real free-for-all match: the routines are stepped by hand where a test needs their draws.</summary>
public class BotTests
{
    /// <summary>A levels match well under way: the player and five bots on the floor.</summary>
    private static StageFixture Match(int level = 12, int seed = 1, int stage = 0)
    {
        var f = new StageFixture(mode: 1, level: level, seed: seed, stage: stage);
        f.Run(4);
        Assert.NotNull(f.ms);
        Assert.True(f.ms.startGame);
        Assert.Equal(6, f.ms.playersAlive.Count);
        return f;
    }

    private static RagdollPlayer Bot(StageFixture f) => f.ms.Must("the match").playersAlive.First(p => !p.isPlayer);

    // a bot standing ready to hit its target: awake, in range, not avoiding, bare-handed unless told
    private static void Ready(RagdollPlayer bot, RagdollPlayer target, int rank)
    {
        bot.botRank = rank;
        bot.targetEnemy = target;
        bot.targetEnemyDistance = 1f;
        bot.attackDistance = 6f;
        bot.isAvoiding = bot.isSleeping = bot.isSpawningWeapon = bot.isFrozen = false;
        bot.weaponMainInfo = null;
        bot.selectedWeaponType = 0;
    }

    /// <summary>Runs a routine to its end without the clock, counting its waits.</summary>
    private static int Steps(IEnumerator<object> routine)
    {
        int n = 0;
        while (routine.MoveNext()) n++;
        return n;
    }

    [Theory]
    [InlineData(0, 0, 100f, "passive")]
    [InlineData(0, 9, 0f, "passive")]
    [InlineData(1, 6, 100f, "active")]
    [InlineData(1, 5, 100f, "passive")]   // far from the target: roams
    [InlineData(1, 0, -2f, "active")]     // closer than any draw: hunts
    [InlineData(2, 3, 100f, "active")]
    [InlineData(2, 2, 100f, "passive")]
    [InlineData(3, 0, 100f, "active")]
    [InlineData(4, 0, 100f, "active")]
    [InlineData(5, 9, 0f, "kept")]
    public void The_command_follows_the_rank(int rank, int a, float distance, string expected)
    {
        using var g = new GameFixture(); // the random draws of an engine
        Assert.Equal(expected, RagdollPlayer.CommandFor(rank, a, "kept", distance));
    }

    [Fact]
    public void A_rank_0_bot_never_hunts_or_attacks_even_when_hit()
    {
        using var f = Match();
        var bot = Bot(f);
        Assert.NotNull(f.ms);
        var other = f.ms.playersAlive.Last(p => !p.isPlayer && p != bot);
        bot.botRank = 0;
        bot.botCommand = RagdollPlayer.Passive;
        int attacks = bot.botAttacksStarted;
        for (int i = 0; i < 100; i++)
        {
            // a harmless hit from another bot
            bot.attackedBy = other;
            bot.attackedDamage = 0;
            bot.isHit = true;
            f.Run(0.1);
            Assert.Equal(RagdollPlayer.Passive, bot.botCommand);
        }
        Assert.Equal(attacks, bot.botAttacksStarted);
    }

    [Fact]
    public void A_bots_swing_builds_on_its_hands_current_direction()
    {
        Vector3 v = new(0.4f, 0, 0.2f), f = Vector3.UnitZ, r = Vector3.UnitX;
        var (right, left) = RagdollPlayer.BotSwing(SwingStep.X, v, f, r);
        Assert.Equal(v / 2 - r, right);
        Assert.Equal(right / 2 + r, left);
        (right, left) = RagdollPlayer.BotSwing(SwingStep.F, v, f, r);
        Assert.Equal(v / 2 + f, right);
        Assert.Equal(right / 2 + f, left);
    }

    [Fact]
    public void A_rank_4_bot_by_the_player_attacks_whenever_the_line_is_clear_in_bursts_of_1_to_11()
    {
        using var f = Match();
        var bot = Bot(f);
        Assert.NotNull(f.player);
        Ready(bot, f.player, 4);
        for (int i = 0; i < 200; i++) Assert.True(bot.WillAttack());

        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            Ready(bot, f.player, 4);
            // bare hands: one wait of 0.25 s per punch
            int steps = Steps(bot.BotAttack());
            Assert.Equal(bot.botBurst, steps);
            Assert.False(bot.isAttacking);
            seen.Add(bot.botBurst);
        }
        Assert.Equal(Enumerable.Range(1, 11), seen.Order());
    }

    [Fact]
    public void A_rank_1_bot_attacks_the_player_about_once_in_45_decisions_and_otherwise_turns_to_another_bot()
    {
        using var f = Match();
        var bot = Bot(f);
        int attacks = 0, retargets = 0;
        const int decisions = 9000;
        for (int i = 0; i < decisions; i++)
        {
            Assert.NotNull(f.player);
            Ready(bot, f.player, 1);
            if (bot.WillAttack()) attacks++;
            else if (bot.targetEnemy != f.player)
            {
                Assert.NotNull(bot.targetEnemy);
                Assert.False(bot.targetEnemy.isPlayer);
                retargets++;
            }
        }
        Assert.InRange(attacks, decisions / 45 * 0.6, decisions / 45 * 1.4);
        // a draw of 10 or less, and then not the one in five
        Assert.InRange(retargets, decisions * 0.088 * 0.75, decisions * 0.088 * 1.25);
    }

    [Fact]
    public void Against_another_bot_only_ranks_3_and_4_start_a_fight()
    {
        using var f = Match();
        var bot = Bot(f);
        Assert.NotNull(f.ms);
        var other = f.ms.playersAlive.Last(p => !p.isPlayer && p != bot);
        foreach (var (rank, least, most) in new[] { (0, 0, 0), (1, 0, 0), (2, 0, 0), (3, 420, 600), (4, 1000, 1000) })
        {
            int attacks = 0;
            for (int i = 0; i < 1000; i++)
            {
                Ready(bot, other, rank);
                if (bot.WillAttack()) attacks++;
                Assert.Same(other, bot.targetEnemy);
            }
            Assert.InRange(attacks, least, most);
        }
    }

    [Fact]
    public void A_ranged_bot_without_ammunition_counts_five_for_every_step_of_a_burst()
    {
        using var f = Match();
        var bot = Bot(f);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            Assert.NotNull(f.player);
            Ready(bot, f.player, 4);
            bot.selectedWeaponType = 1;
            bot.weaponMainInfo = new WeaponMainInfo();
            bot.ammoCount = 0;
            bot.targetEnemyDistance = 4f; // too far to club, so every step is one wait for the launcher
            int steps = Steps(bot.BotAttack());
            Assert.Equal((bot.botBurst + 4) / 5, steps);
            seen.Add(steps);
        }
        Assert.Equal([1, 2, 3], seen.Order());
    }

    [Theory]
    [InlineData(3.5f, false, false, 0f)]
    [InlineData(3.5f, false, true, 0f)]
    [InlineData(3.5f, true, false, 10f / 13f)]   // stuck: the agent keeps going
    [InlineData(0.3f, true, true, 30f / 13f)]
    [InlineData(2f, false, true, 30f / 13f)]
    [InlineData(2f, true, true, 20f / 13f)]
    [InlineData(2f, false, false, 20f / 13f)]
    [InlineData(2f, true, false, 10f / 13f)]
    public void The_agent_waits_for_the_body_more_than_3_ahead_unless_stuck(float d, bool stuck, bool reverse, float perSpeed)
        => Assert.Equal(6.5f * perSpeed, RagdollPlayer.AgentSpeed(d, 6.5f, stuck, reverse), 4);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_probe_that_hits_a_wall_sends_the_agent_back_then_off_and_a_clear_one_pauses_and_jumps(bool wall)
    {
        using var f = Match();
        var bot = Bot(f);
        bot.botCommand = RagdollPlayer.Active;
        bot.isIdling = false;
        var p = bot.transform.position;
        if (wall)
        {
            f.engine.Build(() =>
            {
                var go = new GameObject("probe wall") { layer = 0 };
                go.transform.position = p + bot.transform.forward * 2f + new Vector3(0, 3, 0);
                go.AddComponent<BoxCollider>().size = new Vector3(4, 2, 4);
            });
            Physics.SyncTransforms();
        }
        var stuck = bot.Stucked();
        Assert.True(stuck.MoveNext());
        Assert.True(bot.isStuckMode);
        Assert.Equal(wall, bot.isReverseMode);
        Assert.Equal(!wall, bot.isIdling);
        Assert.Equal(wall ? 3f : 0.5f, ((WaitForSeconds)stuck.Current).seconds);
        if (wall)
        {
            bot.isResettingAgentPos = false;
            Assert.False(stuck.MoveNext());
            Assert.False(bot.isReverseMode);
            // then the agent runs off in a random direction for half a second
            Assert.True(bot.isResettingAgentPos);
            Assert.NotEqual(Vector3.Zero, bot.tempAgentPos);
        }
        else
        {
            Assert.Equal(2, Steps(stuck));
            Assert.False(bot.isIdling);
        }
        Assert.False(bot.isStuckMode);
    }

    [Fact]
    public void A_bot_with_no_enemies_left_roams_and_clears_its_target()
    {
        using var f = Match();
        var bot = Bot(f);
        f.Run(0.5);
        Assert.NotNull(bot.targetEnemy);
        Assert.NotNull(f.ms);
        f.ms.playersAlive.RemoveAll(p => p != bot);
        f.Run(0.3);
        Assert.Equal(RagdollPlayer.Passive, bot.botCommand);
        Assert.Null(bot.targetEnemy);
    }

    [Theory]
    [InlineData(0), InlineData(2)]
    public void In_a_match_bots_roam_hunt_and_attack_and_the_report_says_so(int stage)
    {
        using var f = new StageFixture(mode: 1, level: 16, stage: stage, report: "-");
        f.Run(4);
        // the five bots of the start, followed even when they are knocked into the water or killed
        Assert.NotNull(f.ms);
        var bots = f.ms.playersAlive.Where(p => !p.isPlayer).ToList();
        Assert.Equal(5, bots.Count);
        f.Run(12);
        Assert.True(bots.Count(b => b.botDistanceWalked > 10f) >= 3, string.Join(", ", bots.Select(b => $"{b.name} walked {b.botDistanceWalked:0.0}")));
        Assert.All(bots, b => Assert.True(b.botCommandsTaken >= 1, $"{b.name} took no command"));
        Assert.True(bots.Sum(b => b.botTargetsChosen) >= 5, "hardly any target chosen");
        Assert.True(bots.Sum(b => b.botAttacksStarted) > 0, "no bot attacked");
        Assert.NotNull(f.report);
        var doc = f.report.ToDocument(f.ms);
        var json = System.Text.Json.JsonSerializer.Serialize(doc);
        foreach (var key in new[] { "commandsTaken", "targetsChosen", "attacksStarted", "timeStuck", "distanceWalked" }) Assert.Contains(key, json);
    }

    [Fact]
    public void A_bot_whose_last_enemy_comes_back_from_the_water_hunts_the_copy()
    {
        using var f = Match();
        var bot = Bot(f);
        Assert.NotNull(f.ms);
        var enemy = f.ms.playersAlive.Last(p => !p.isPlayer && p != bot);
        // everyone else joins the bot's side, and one of them leaves so the bot's enemy list is made again
        foreach (var p in f.ms.playersAlive) p.team = p == enemy ? bot.team + 1 : bot.team;
        f.ms.playersAlive.Remove(f.ms.playersAlive.First(p => p != bot && p != enemy));
        f.Run(0.5);

        // the enemy drowns with health left: it is swapped for its copy, which joins the list once its body is built
        f.ms.playersAlive.Remove(enemy);
        f.ms.RespawnPlayer(enemy, "respawn");
        EngineObject.Destroy(enemy.gameObject);
        f.Run(1.0 / 60.0);
        var copy = f.ms.playersAlive.Last();
        Assert.NotSame(enemy, copy);
        Assert.Equal(enemy.username, copy.username);
        bot.targetEnemy = null;
        bool hunted = false;
        for (int i = 0; i < 20 && !hunted; i++)
        {
            f.Run(0.1);
            hunted = bot.targetEnemy == copy;
        }
        Assert.True(hunted);
    }

    [Fact]
    public void A_bots_body_takes_the_corner_its_agent_took_and_never_chases_the_agents_swung_object()
    {
        using var f = Match(level: 5, stage: 2);
        var bot = Bot(f);
        var body = bot.transform.position;
        Vector3 Flat(Vector3 v) => v with { Y = 0f };

        // the agent went 3 east, then 3 north round a corner: the body walks the first leg, not across the corner
        bot.botTrailCount = 0;
        for (int i = 1; i <= 10; i++) bot.BotLayTrail(body + new Vector3(0.3f * i, 0f, 0f));
        for (int i = 1; i <= 10; i++) bot.BotLayTrail(body + new Vector3(3f, 0f, 0.3f * i));
        var h = Flat(bot.BotHeading() - body);
        Assert.True(MathF.Abs(h.Z) < 1e-3f && h.X > 0.6f && h.X < 1.3f, $"heading {h}");
        // at the corner it turns up the second leg
        bot.transform.position = body + new Vector3(3f, 0f, 0f);
        h = Flat(bot.BotHeading() - body);
        Assert.True(MathF.Abs(h.X - 3f) < 1e-3f && h.Z > 0.6f, $"heading {h}");
        // thrown far off its trail, it heads straight for the agent
        bot.transform.position = body + new Vector3(10f, 0f, -10f);
        Assert.NotNull(bot.agentNavMesh);
        Assert.Equal(0f, Vector3.Distance(bot.BotHeading(), bot.agentNavMesh.nextPosition), 3);
        Assert.Equal(0, bot.botTrailCount);

        // the agent hangs under the fighter's root: a turn of the body swings its object round, not its place on the mesh
        bot.transform.position = body;
        Assert.True(NavMesh.SamplePosition((body + bot.transform.forward * 2f) with { Y = 0f }, out var ahead, 5f, NavMesh.AllAreas));
        Assert.True(bot.agentNavMesh.Warp(ahead.position));
        var onMesh = bot.agentNavMesh.nextPosition;
        bot.transform.rotation = Mathx.Euler(0f, 90f, 0f) * bot.transform.rotation;
        Assert.Equal(0f, Vector3.Distance(bot.BotHeading(), onMesh), 3);
    }
}
