/*
 * Physics tests for fighters, for the spawn points that place them and for the skins they are
 * built from. Each test builds its own headless scene or stage, disposes it at the end, and shares
 * nothing with the others. The fighter tests first run 1.5 seconds or more so the body can settle.
 * They then push a stick, call Jump or Sleep, or set a field, run more simulated time and read
 * positions, joints and flags. Expected values are mostly ranges, because the body is a jointed
 * ragdoll whose exact pose varies.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Fighters;

public class FighterBodyTests
{
    [Fact]
    public void A_fighter_left_alone_stands_for_a_minute_swaying_but_never_falling()
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(p.head);
        // Head height is taken relative to the root, so a change in the height of the whole
        // fighter does not count as rising or sagging.
        float headStart = p.head.position.Y - p.transform.position.Y;
        float maxTilt = 0f, minHead = float.MaxValue, maxHead = float.MinValue, path = 0f;
        Vector3 lastHead = p.head.position;
        for (int i = 0; i < 60; i++)
        {
            // Ten runs of 0.1 make one second, so the head's path is sampled 600 times in the
            // minute while tilt and height are sampled 60 times. The finer steps matter for the
            // path: sampling once a second would cut the corners off each sway.
            for (int k = 0; k < 10; k++)
            {
                f.Run(0.1);
                path += Vector3.Distance(lastHead, p.head.position);
                lastHead = p.head.position;
            }
            Assert.NotNull(p.hip);
            maxTilt = MathF.Max(maxTilt, StageFixture.Tilt(p.hip));
            float head = p.head.position.Y - p.transform.position.Y;
            minHead = MathF.Min(minHead, head);
            maxHead = MathF.Max(maxHead, head);
        }
        Assert.False(p.isDead);
        Assert.True(p.isGrounded);
        Assert.InRange(maxTilt, 0f, 10f);
        // More than 3 units over 600 samples means an average above 0.005 units per sample. A body
        // frozen upright would pass the tilt and height checks but fail here.
        Assert.True(path > 3f, $"the head moved {path} units in a minute"); // it sways
        Assert.InRange(minHead, headStart - 0.3f, headStart + 0.3f);
        Assert.InRange(maxHead, headStart - 0.3f, headStart + 0.3f);
        Assert.NotNull(p.activeSkin);
        Assert.Equal("idle", p.activeSkin.GetComponentsInChildren<RagdollLeg>()[0].status);
    }

    [Fact]
    public void A_walking_fighter_covers_its_speed_in_units_each_second_and_swings_its_legs()
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        f.Move(new Vector2(0.2f, 0.05f)); // a slight push walks at full speed
        // Half a second to reach full pace before the start point is taken; otherwise the slow
        // first steps would shorten the measured distance.
        f.Run(0.5);
        Assert.NotNull(p);
        Assert.NotNull(p.activeSkin);
        var legs = p.activeSkin.GetComponentsInChildren<RagdollLeg>();
        Vector3 start = p.transform.position;
        float minSwing = 0, maxSwing = 0, apart = 0;
        // Twenty runs of 0.05 add up to one second, so the distance covered can be compared
        // directly with speed in units a second.
        for (int i = 0; i < 20; i++)
        {
            f.Run(0.05);
            float a = LegAngle(legs[0].transform, p.transform), b = LegAngle(legs[1].transform, p.transform);
            // Both extremes start at 0, so the later check passes when the same leg has swung more
            // than 20 degrees forward and more than 20 degrees back.
            minSwing = MathF.Min(minSwing, a);
            maxSwing = MathF.Max(maxSwing, a);
            // The gap between the legs is largest when they swing in opposition. Legs moving
            // together would keep it near 0, however wide each one swings.
            apart = MathF.Max(apart, MathF.Abs(a - b));
            Assert.InRange(a, -75f, 75f);
        }
        float moved = Vector2.Distance(new(start.X, start.Z), new(p.transform.position.X, p.transform.position.Z));
        Assert.InRange(moved, p.speed * 0.9f, p.speed * 1.05f);
        // The fighter's velocity reads a fifth of its ground speed in units a second: at a speed
        // of 5 it would be about 1, give or take a tenth.
        Assert.InRange(p.velocity, p.speed / 5f * 0.9f, p.speed / 5f * 1.1f);
        Assert.All(legs, l => Assert.Equal("walk", l.status));
        Assert.True(maxSwing > 20f && minSwing < -20f, $"legs swing {minSwing}..{maxSwing}");
        Assert.True(apart > 40f, $"legs at most {apart} degrees apart");
        Assert.NotNull(p.hip);
        Assert.True(StageFixture.Tilt(p.hip) < 25f);

        // letting go stops the walk at the next physics step
        f.Move(Vector2.Zero);
        f.Run(0.05);
        Vector3 stop = p.transform.position;
        f.Run(0.5);
        Assert.True(Vector3.Distance(stop, p.transform.position) < 0.1f);
        Assert.True(p.isIdling);
    }

    /// <summary>
    /// The three pushes are 0.02, 0.03 and about 0.014 long, covering each axis and a diagonal. All
    /// expect the distance of a full-speed walk, so the stick's length must not scale the pace.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0f)]
    [InlineData(0f, -0.03f)]
    [InlineData(0.01f, 0.01f)]
    public void An_on_screen_stick_pushed_a_hair_still_walks_at_full_speed(float x, float y)
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        Assert.NotNull(f.ms);
        Assert.NotNull(f.ms.gameCanvas);
        // The stick is replaced on the game canvas itself, so the input arrives by the on-screen
        // route and not through the fixture's Move.
        f.ms.gameCanvas.vj = new SetStick { value = new Vector2(x, y) };
        f.Run(0.3);
        Assert.NotNull(p);
        Vector3 start = p.transform.position;
        f.Run(1);
        float moved = Vector2.Distance(new(start.X, start.Z), new(p.transform.position.X, p.transform.position.Z));
        Assert.InRange(moved, p.speed * 0.9f, p.speed * 1.05f);
        Assert.False(p.isIdling);
    }

    [Theory]
    [InlineData(1.0f, "idle")] // a shuffle measuring under 0.25 (1.25 units a second): the legs keep their rest pose
    [InlineData(2.0f, "walk")] // measuring above it: they stride
    public void The_legs_stride_only_above_a_ground_speed_of_a_quarter(float pace, string legState)
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        Assert.NotNull(p);
        p.speed = pace;
        Assert.NotNull(f.ms);
        Assert.NotNull(f.ms.gameCanvas);
        f.ms.gameCanvas.vj = new SetStick { value = new Vector2(0f, 1f) };
        f.Run(0.5);
        // Velocity is a fifth of the pace, so 2.0 should read near 0.4 and 1.0 at most about 0.2.
        // Both bands stay clear of the 0.25 threshold, which keeps the leg state from hanging on a
        // borderline reading.
        if (legState == "walk") Assert.InRange(p.velocity, 0.3f, 0.45f);
        else Assert.InRange(p.velocity, 0.1f, 0.2f);
        Assert.NotNull(p.activeSkin);
        Assert.All(p.activeSkin.GetComponentsInChildren<RagdollLeg>(), l => Assert.Equal(legState, l.status));
    }

    /// <summary>How far a leg points forward of straight down, in degrees.</summary>
    private static float LegAngle(Transform leg, Transform root)
        => MathF.Atan2(Vector3.Dot(-leg.up, root.forward), Vector3.Dot(-leg.up, -Vector3.UnitY)) * Mathx.Rad2Deg;

    [Fact]
    public void Jump_once_per_0_15_seconds_then_one_air_dash_then_nothing_until_the_dash_has_cooled()
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        // face the middle of the arena so the dash stays over the floor
        Assert.NotNull(p);
        // Points from the fighter to the origin along the ground. Normalizing needs a non-zero
        // vector, so the fighter must not stand exactly over the origin.
        var toMiddle = Vector3.Normalize(-p.transform.position with { Y = 0 });
        f.Move(new Vector2(toMiddle.X, toMiddle.Z));
        f.Run(0.2);
        // The short walk turns the fighter; letting go and waiting half a second then brings it to
        // rest, so the forward speed measured later comes from the dash.
        f.Move(Vector2.Zero);
        f.Run(0.5);
        Assert.True(p.isGrounded);
        p.Jump();
        p.Jump();
        // No time has run since the two jumps, so the timer still holds its full value and can be
        // compared exactly.
        Assert.Equal(0.15f, p.jumpTimer);
        f.Run(0.1);
        // the body hanging on the hip pulls the root back a little
        Assert.NotNull(p.rb);
        Assert.True(p.rb.velocity.Y > 7f && p.rb.velocity.Y < 12f, $"vy {p.rb.velocity.Y}");
        Assert.False(p.isGrounded);
        Assert.NotNull(p.activeSkin);
        Assert.Equal("offground", p.activeSkin.GetComponentsInChildren<RagdollLeg>()[0].status);

        p.Jump(); // in the air: a dash from rest along the facing
        Assert.Equal(1.5f, p.dashTimer);
        Assert.False(p.dashEnable);
        f.Run(0.05);
        Vector3 v = p.rb.velocity;
        // The dot product with the facing gives the forward share of the velocity; the vertical
        // share is checked separately.
        Assert.InRange(Vector3.Dot(v, p.transform.forward), 7f, 10.5f);
        Assert.InRange(v.Y, 2f, 5.5f);
        p.Jump();
        Assert.InRange(p.dashTimer, 1.4f, 1.5f); // not dashed again
        // Three seconds outlast both the fall and the 1.5 second dash timer, so landing and the
        // renewed dash can be checked together.
        f.Run(3);
        Assert.True(p.isGrounded);
        Assert.True(p.dashEnable);
        Assert.NotNull(p.hip);
        Assert.True(StageFixture.Tilt(p.hip) < 15f);
    }

    [Fact]
    public void The_players_jumps_and_air_dashes_count_toward_jump_goals_and_a_bots_do_not()
    {
        using var f = new StageFixture(mode: 1);
        f.Run(2.5);
        // achvEvent and achvComplete run in parallel: the index found in one reads the count in
        // the other. IndexOf gives -1 when there is no such event, which must be ruled out before
        // indexing.
        int jumpAchv = Array.IndexOf(f.gd.achvEvent, ProgressEvent.Jump);
        Assert.True(jumpAchv >= 0, "the catalogue has a jumping achievement");
        int before = f.gd.achvComplete[jumpAchv];

        Assert.NotNull(f.ms);
        // First throws if no bot is on the ground, so the 2.5 seconds above must be enough for at
        // least one to land.
        var bot = f.ms.playersAlive.First(r => r != f.player && r.isGrounded);
        bot.Jump();
        Assert.Equal(before, f.gd.achvComplete[jumpAchv]);

        Assert.NotNull(f.player);
        Assert.True(f.player.isGrounded);
        f.player.Jump();
        f.player.Jump(); // still leaving the ground: neither a jump nor a dash
        Assert.Equal(before + 1, f.gd.achvComplete[jumpAchv]);
        // Time has to pass here so the fighter is off the ground and the next Jump is taken as a
        // dash.
        f.Run(0.1);
        f.player.Jump(); // in the air: an air dash counts too
        Assert.Equal(before + 2, f.gd.achvComplete[jumpAchv]);
    }

    [Fact]
    public void A_knocked_out_fighter_collapses_limp_and_gets_up_again()
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(p.head);
        float standingHead = p.head.position.Y;
        p.Sleep();
        // the blow that knocks it out shoves the upper body
        Assert.NotNull(p.skinMainInfo);
        Assert.NotNull(p.skinMainInfo.upperBod);
        // A velocity change ignores mass, so the upper body gains 4 units a second sideways
        // whatever it weighs.
        p.skinMainInfo.upperBod.Must<Rigidbody>().AddForce(new Vector3(4f, 0, 1f), ForceMode.VelocityChange);
        f.Run(0.1);
        Assert.NotNull(p.activeSkin);
        // With a spring of 0 the joint drives no longer pull the limbs towards a pose, which is
        // what makes the body limp. The check after waking expects them above 0 again.
        Assert.All(p.activeSkin.GetComponentsInChildren<RagdollPart>(), part => Assert.Equal(0f, part.cj.Must("cj").slerpDrive.positionSpring));
        Assert.All(p.activeSkin.GetComponentsInChildren<RagdollLeg>(), leg => Assert.Equal("", leg.status));
        Assert.NotNull(p.rb);
        // The root's mass drops to 0.5 while the fighter is down and must be back at 100 once it
        // stands.
        Assert.Equal(0.5f, p.rb.mass);
        // The lowest of ten samples over a second is kept, so the test need not know the moment at
        // which the body lies flattest.
        float lowestHead = float.MaxValue;
        for (int i = 0; i < 10; i++)
        {
            f.Run(0.1);
            lowestHead = MathF.Min(lowestHead, p.head.position.Y);
        }
        Assert.True(lowestHead < standingHead - 0.5f, $"head {standingHead} -> {lowestHead}");
        f.Run(3);
        Assert.False(p.isSleeping);
        Assert.False(p.isWaking);
        Assert.Equal(100f, p.rb.mass);
        Assert.True(StageFixture.Tilt(p.transform) < 1f);
        Assert.True(p.head.position.Y > standingHead - 0.3f, $"head back at {p.head.position.Y} of {standingHead}");
        Assert.All(p.activeSkin.GetComponentsInChildren<RagdollPart>(), part => Assert.True(part.cj.Must("cj").slerpDrive.positionSpring > 0));
    }

    [Fact]
    public void An_upright_fighter_ends_getting_up_in_the_first_physics_step()
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        var p = f.player;
        Assert.NotNull(p);
        // The flag is set by hand on a fighter that already stands, so there is nothing to raise
        // and a single 0.02 tick has to clear it.
        p.isWaking = true;
        f.engine.Tick(0.02);
        Assert.False(p.isWaking);
    }
}

public class SpawnPointPlacementTests
{
    /// <summary>
    /// Builds a bare engine with one spawn point at height 0, with or without a floor below. No
    /// tick is run: callers read the outcome as soon as Build returns. The caller owns the engine
    /// and must dispose it.
    /// </summary>
    private static (Engine e, PlayerSpawner s) Point(bool floor)
    {
        var e = new Engine(new EngineOptions { Headless = true, RethrowErrors = true });
        e.MakeCurrent();
        PlayerSpawner? s = null;
        e.Build(() =>
        {
            if (floor)
            {
                var ground = new GameObject("floor");
                // The box is 1 high and centred at -10.5, so its top lies at -10, ten units below
                // the spawn point.
                ground.transform.position = new Vector3(0, -10.5f, 0);
                ground.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
            }
            var sp = new GameObject("spawn");
            sp.transform.position = new Vector3(0, 0, 0);
            s = sp.AddComponent<PlayerSpawner>();
        });
        Assert.NotNull(e);
        Assert.NotNull(s);
        return (e, s);
    }

    [Fact]
    public void A_point_over_a_floor_ten_units_down_ends_1_35_above_it()
    {
        var (e, s) = Point(true);
        using var _ = e;
        Assert.True(s.hasReset);
        // The floor's top at -10 plus 1.35 gives -8.65, compared to three decimals.
        Assert.Equal(-10f + 1.35f, s.transform.position.Y, 3);
        Assert.True(s.gameObject.activeSelf);
    }

    [Fact]
    public void A_point_over_a_hole_switches_off_and_is_never_picked_while_another_is_active()
    {
        var (e, s) = Point(false);
        using var _ = e;
        Assert.False(s.gameObject.activeSelf);
        MainScript? ms = null;
        PlayerSpawner? other = null;
        e.Build(() =>
        {
            other = new GameObject("other").AddComponent<PlayerSpawner>();
            // There is no floor in this scene, so the second point is marked as already placed by
            // hand; the test needs it to stay active.
            other.hasReset = true;
            ms = new GameObject("ms").AddComponent<MainScript>();
        });
        Assert.NotNull(ms);
        // The list is cleared so that these two points are the sole candidates, with the
        // switched-off one first.
        ms.spawners.Clear();
        ms.spawners.Add(s);
        Assert.NotNull(other);
        ms.spawners.Add(other);
        // Repeated in case the pick is random: with even odds, a wrong choice would slip through
        // twenty draws about once in a million.
        for (int i = 0; i < 20; i++) Assert.Same(other, ms.FindSpawner());
    }

    [Fact]
    public void A_fighter_standing_on_a_point_makes_it_unavailable()
    {
        using var f = new StageFixture(mode: -1);
        f.Run(1.5);
        Assert.NotNull(f.ms);
        var spawners = f.ms.spawners;
        Assert.NotNull(f.player);
        // The nearest point is taken as the occupied one. The count of exactly one then shows that
        // the other points stay free.
        var under = spawners.OrderBy(s => Vector3.Distance(s.transform.position, f.player.transform.position)).First();
        Assert.True(under.unavailable);
        Assert.Equal(1, spawners.Count(s => s.unavailable));
    }
}

public class SkinCatalogueTests
{
    [Fact]
    public void Every_base_builds_a_whole_jointed_ragdoll_and_no_two_bases_look_alike()
    {
        using var f = new StageFixture(mode: -1);
        var gd = f.gd;
        Assert.True(gd.allBase.Count >= 6, "levels need six bases");
        var looks = new HashSet<string>();
        foreach (int i in gd.allBase)
        {
            GameObject? skin = null;
            // Game objects are created inside Build so that they belong to the fixture's engine;
            // each skin gets its own holder as parent.
            f.engine.Build(() => skin = FighterBodies.BuildSkin(gd.skin[i], new GameObject("holder").transform));
            string name = gd.skin[i].name;
            Assert.NotNull(skin);
            var info = skin.GetComponent<SkinMainInfo>();
            Assert.NotNull(info);
            Assert.True(info.fistL && info.fistR && info.fistL != info.fistR, name);
            Assert.True(info.hip && info.head && info.upperBod && info.midBod, name);
            Assert.NotNull(info.head);
            Assert.True(info.head.childCount > 0, name + ": the head has a place for hats and faces");
            Assert.NotNull(info.hip);
            Assert.NotNull(info.hip.GetComponent<ConfigurableJoint>());
            var legs = skin.GetComponentsInChildren<RagdollLeg>();
            Assert.Equal(2, legs.Length);
            // Exactly one leg of the pair may carry the invert flag; none or both would fail.
            Assert.Single(legs, l => l.invert);
            Assert.True(skin.GetComponentsInChildren<RagdollPart>().Length >= 8, name);
            Assert.All(skin.GetComponentsInChildren<RagdollPart>(), p => Assert.NotNull(p.GetComponent<ConfigurableJoint>()));
            Assert.NotEmpty(info.meshRend);
            Assert.NotNull(info.defMat);
            Assert.NotNull(info.redMat);
            var look = gd.skin[i].GetComponent<SkinLook>();
            Assert.NotNull(look);
            // Add returns false when the same text is already in the set. One differing trait is
            // enough to count as a new look, but parts are compared by number alone: two bases
            // with equal colours and sizes and three different parts each would count as alike.
            Assert.True(looks.Add($"{look.primary}|{look.secondary}|{look.headSize}|{look.bodyWidth}|{look.bodyHeight}|{look.parts.Count}"), name + " looks like another base");
        }
    }
}
