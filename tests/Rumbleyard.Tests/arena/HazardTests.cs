/*
 * Puts fighters and loose bodies into the arena's hazards and checks what has become of them after
 * some simulated time. Most tests use a bare ArenaFixture and make the hazard either with Zone, a
 * trigger box carrying the behaviour, or from an ArenaTemplates entry, which Weapon can place
 * under an owner. Objects made through Make start only when their build is done, so targets and
 * owners set inside it are in place by then. Run and Frames then step the engine, and setting a
 * fighter's position takes the place of walking.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Tests.Match;

namespace Rumbleyard.Tests.Arena;

public class HazardTests
{
    private static GameObject Zone<T>(ArenaFixture f, Vector3 at, Vector3 size, Action<T>? setUp = null) where T : Behaviour, new()
        => f.Make(() =>
        {
            var go = new GameObject(typeof(T).Name) { layer = 2 };
            go.transform.position = at;
            var c = go.AddComponent<BoxCollider>();
            c.size = size;
            c.isTrigger = true;
            var h = go.AddComponent<T>();
            // Runs inside the build, so the hazard's fields are set before it starts.
            setUp?.Invoke(h);
            return go;
        });

    /// <summary>
    /// Yields the bodies on the direct children of the active skin, not the fighter's own rb. It is
    /// evaluated lazily, so callers take a list to keep hold of the same limbs.
    /// </summary>
    private static IEnumerable<Rigidbody> Limbs(RagdollPlayer rp)
    {
        Assert.NotNull(rp.activeSkin);
        var skin = rp.activeSkin.transform;
        for (int i = 0; i < skin.childCount; i++)
            if (skin.GetChild(i).GetComponent<Rigidbody>() is { } b) yield return b;
    }

    [Fact]
    public void A_freezer_stiffens_a_fighter_that_walks_in_until_it_leaves_and_leaves_limbs_changed_by_something_else_alone()
    {
        using var f = new ArenaFixture();
        var rp = f.Fighter(new Vector3(10f, 0f, 0f));
        f.Run(0.5);
        var limbs = Limbs(rp).ToList();
        Assert.NotEmpty(limbs);
        Assert.All(limbs, b => Assert.Equal((Freezer.RestDrag, Freezer.RestAngularDrag), (b.drag, b.angularDrag)));
        // One limb gets a drag that is not the rest value. The freezer must neither freeze it on
        // the way in nor reset it on the way out, so it is left out of the checks on the others
        // with Skip(1).
        var wet = limbs[0];
        wet.drag = 0.3f; // slowed by water
        var zone = Zone<Freezer>(f, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        // 1.35 is the height at which Fighter places the root above the floor.
        rp.transform.position = new Vector3(0f, 1.35f, 0f);
        f.Run(0.2);
        Assert.True(rp.isFrozen);
        Assert.NotNull(rp.rb);
        Assert.Equal(Freezer.FrozenDrag, rp.rb.drag);
        Assert.All(limbs.Skip(1), b => Assert.Equal(Freezer.FrozenDrag, b.drag));
        Assert.Equal(0.3f, wet.drag);
        // The fighter is listed once, however many of its limbs are inside.
        Assert.Single(zone.Must<Freezer>().objList);

        rp.transform.position = new Vector3(10f, 1.35f, 0f);
        f.Run(0.2);
        Assert.False(rp.isFrozen);
        Assert.All(limbs.Skip(1), b => Assert.Equal((Freezer.RestDrag, Freezer.RestAngularDrag), (b.drag, b.angularDrag)));
        Assert.Equal(0.3f, wet.drag);
    }

    [Fact]
    public void A_freezer_wears_off_after_five_seconds_and_lets_go_of_whoever_is_still_in_it()
    {
        using var f = new ArenaFixture();
        var zone = Zone<Freezer>(f, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        var rp = f.Fighter(Vector3.Zero);
        f.Run(1);
        Assert.True(rp.isFrozen);
        // Together 5.2 s, just past the five. The fighter never walks out, so the zone itself has
        // to release it when it wears off.
        f.Run(4.2);
        Assert.True(zone.Must<Freezer>().disabled);
        Assert.False(rp.isFrozen);
        // a disabled zone freezes nobody new
        var late = f.Fighter(new Vector3(0.5f, 0f, 0.5f));
        f.Run(0.5);
        Assert.False(late.isFrozen);
    }

    [Fact]
    public void A_jump_pad_throws_a_fighter_standing_on_it_up()
    {
        using var f = new ArenaFixture();
        Zone<Jumper>(f, new Vector3(0f, 0.8f, 0f), new Vector3(2f, 1.6f, 2f));
        var rp = f.Fighter(Vector3.Zero);
        float top = 0f;
        // Follows the fighter for one second and keeps the highest point, since it may be falling
        // again by the end. It starts at about 1.35 m, so passing 2.5 m means a rise of more than
        // a metre.
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            top = MathF.Max(top, rp.transform.position.Y);
        }
        Assert.True(top > 2.5f, $"rose only to {top}");
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(0f, false)]   // straight under the bolt: no sideways push at all
    public void Lightning_knocks_a_fighter_out_and_throws_it_straight_away_from_the_bolt(float offset, bool pushed)
    {
        using var f = new ArenaFixture();
        var rp = f.Fighter(new Vector3(offset, 0f, 0f));
        f.Run(0.5);
        f.Make(() =>
        {
            var go = new GameObject("bolt") { layer = 2 };
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 2f; c.height = 4f; c.direction = 1; c.isTrigger = true;
            go.transform.position = new Vector3(0f, 2f, 0f);
            go.AddComponent<Lightning>().explodeForce = 30f;
            return go;
        });
        // Only three frames, so that the velocity is read while the push is fresh.
        f.engine.RunFrames(3);
        Assert.True(rp.isSleeping);
        Assert.NotNull(rp.rb);
        var v = rp.rb.velocity;
        // The bolt stands at X 0, so a fighter at 1.5 is thrown toward +X. Straight under it there
        // is no direction to push in; a NaN from such a zero-length direction would fail here too,
        // because comparisons with NaN are false.
        if (pushed) Assert.True(v.X > 1f, $"pushed at {v}");
        else Assert.True(MathF.Abs(v.X) < 0.5f && MathF.Abs(v.Z) < 0.5f, $"pushed at {v}");
        Assert.True(v.Length() <= ArenaForces.MaxSpeed + 0.01f);
    }

    [Fact]
    public void Sleep_moss_keeps_a_fighter_inside_knocked_out()
    {
        using var f = new ArenaFixture();
        Zone<Sleeper>(f, new Vector3(0f, 0.75f, 0f), new Vector3(3f, 1.5f, 3f));
        var rp = f.Fighter(Vector3.Zero);
        f.Run(3);
        Assert.True(rp.isSleeping);
    }

    [Fact]
    public void A_poison_cloud_poisons_a_fighter_once_and_credits_nobody()
    {
        using var f = new ArenaFixture();
        Zone<PoisonGas>(f, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), g => g.poison = ArenaTemplates.Poison);
        var rp = f.Fighter(Vector3.Zero);
        f.Run(1);
        Assert.True(rp.isPoisoned);
        var doses = rp.GetComponentsInChildren<Rumbleyard.Arena.Poison>();
        // One dose after a whole second in the cloud: staying inside must not stack more.
        Assert.Single(doses);
        Assert.Same(rp, doses[0].target);
        Assert.Null(doses[0].ownedBy);
        // The fighter is not moved out, yet 11.5 s after the start the poison must be over.
        f.Run(10.5);
        Assert.False(rp.isPoisoned);
    }

    [Fact]
    public void Poison_writes_a_drained_hit_of_ten_at_once_and_again_every_half_to_two_seconds_until_the_target_dies()
    {
        using var f = new ArenaFixture();
        RagdollPlayer? target = null, owner = null;
        var hits = new List<double>();
        f.Make(() =>
        {
            // fighters that do not read their hit record, so the test can
            target = new GameObject("target").AddComponent<RagdollPlayer>();
            target.enabled = false;
            // Set by hand because the disabled fighter does not keep it up to date; the poison is
            // expected to copy it into hitPosition.
            target.pos = new Vector3(1f, 2f, 3f);
            owner = new GameObject("owner").AddComponent<RagdollPlayer>();
            owner.enabled = false;
            var p = new GameObject("poison").AddComponent<Rumbleyard.Arena.Poison>();
            p.target = target;
            p.ownedBy = owner;
            return p;
        });
        for (int i = 0; i < 600; i++)
        {
            f.Frames(1);
            Assert.NotNull(target);
            // isHit works as a mailbox: the poison raises it, and the test reads the hit and
            // lowers it again as a live fighter would. Left up, it would count as a new hit on
            // each later frame.
            if (!target.isHit) continue;
            hits.Add(f.engine.Time.timeAsDouble);
            Assert.Equal((10, true), (target.attackedDamage, target.isDrained));
            Assert.Equal(new Vector3(1f, 2f, 3f), target.hitPosition);
            Assert.Same(owner, target.attackedBy);
            target.isHit = false;
            // Four hits take at most about 6 s and the loop runs for 10, which leaves time for a
            // fifth to show if death did not stop the poison.
            if (hits.Count == 4) target.isDead = true;
        }
        Assert.Equal(4, hits.Count);
        Assert.True(hits[0] < 0.05);
        // The 0.02 s of slack is a little more than one frame of 1/60 s.
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i] - hits[i - 1], 0.5 - 0.02, 2.0 + 0.02);
    }

    [Fact]
    public void A_portal_moves_an_awake_fighter_beside_its_partner_with_its_weapons_and_leaves_a_knocked_out_one()
    {
        using var f = new ArenaFixture();
        Rumbleyard.Arena.Portal? a = null, b = null;
        // Both portals are made in one build, so each knows its partner before either starts.
        f.Make(() =>
        {
            a = EngineObject.Instantiate(ArenaTemplates.PortalPartner, new Vector3(-10f, 0f, 0f), Quaternion.Identity).GetComponent<Rumbleyard.Arena.Portal>();
            b = EngineObject.Instantiate(ArenaTemplates.PortalPartner, new Vector3(10f, 0f, 0f), Quaternion.Identity).GetComponent<Rumbleyard.Arena.Portal>();
            Assert.NotNull(a);
            a.targetPortal = b;
            Assert.NotNull(b);
            b.targetPortal = a;
            return a;
        });
        var rp = f.Fighter(new Vector3(-4f, 0f, 0f));
        var sword = f.Make(() => new GameObject("held sword"));
        f.Run(0.5);
        // The sword has no parent and lies half a metre off; only this reference ties it to the
        // fighter, so it can follow only if the portal moves held weapons too.
        rp.weaponRight = sword;
        rp.transform.position = new Vector3(-10f, 1.35f, 0f);
        sword.transform.position = rp.transform.position + new Vector3(0.5f, 0f, 0f);
        f.engine.RunFrames(3);
        // Measured on X and Z only. The lower bound makes sure the fighter comes out beside the
        // partner and not on top of it.
        float away = Vector2.Distance(new Vector2(rp.transform.position.X, rp.transform.position.Z), new Vector2(10f, 0f));
        Assert.InRange(away, 2.4f, 4.0f);
        Assert.True(Vector3.Distance(sword.transform.position, rp.transform.position) < 1.5f, "the weapon was left behind");
        Assert.Null(sword.transform.parent);

        var sleeper = f.Fighter(new Vector3(-4f, 0f, 4f));
        f.Run(0.5);
        sleeper.Sleep();
        sleeper.transform.position = new Vector3(-10f, 1.35f, 0f);
        f.engine.RunFrames(3);
        // The partner stands at X 10, so staying below -5 shows that the sleeper was not sent
        // through.
        Assert.True(sleeper.transform.position.X < -5f);
    }

    [Fact]
    public void A_portal_opens_one_partner_near_a_far_spawn_point_and_the_partner_opens_none()
    {
        using var f = new MatchFixture(mode: 1);
        f.engine.Build(() => EngineObject.Instantiate(ArenaTemplates.PortalPair, new Vector3(0f, 0f, 0f), Quaternion.Identity));
        f.Run(1.5);
        var portals = f.engine.FindObjectsOfType<Rumbleyard.Arena.Portal>();
        // Exactly two after 1.5 s: had the partner opened one of its own, there would be more.
        Assert.Equal(2, portals.Count);
        // The portal that opens another is the one with a portalTemplate; Single also fails if
        // both or neither have it.
        var first = portals.Single(p => p.portalTemplate != null);
        var partner = portals.Single(p => p != first);
        Assert.Same(partner, first.targetPortal);
        Assert.Same(first, partner.targetPortal);
        // The partner opens near the spawn point and not on it, so 4.3 m are allowed off the 15,
        // leaving at least 10.7 m.
        Assert.True(Vector3.Distance(partner.transform.position, first.transform.position) >= 15f - 4.3f);
    }

    [Fact]
    public void A_portal_flips_its_navigation_blocker_and_the_blocker_sends_paths_round_it()
    {
        using var f = new ArenaFixture();
        Rumbleyard.Arena.Portal? portal = null;
        f.Make(() =>
        {
            // a first portal with no partner to open: it still flips its blocker
            portal = EngineObject.Instantiate(ArenaTemplates.PortalPartner, Vector3.Zero, Quaternion.Identity).GetComponent<Rumbleyard.Arena.Portal>();
            return portal;
        });
        ArenaBuilder.BakeNavigation();
        var states = new HashSet<bool>();
        var lengths = new Dictionary<bool, float>();
        var path = new NavMeshPath();
        // Samples once a second for 12 s, long enough to meet the blocker both on and off. The
        // path's length is kept by state, a later sample replacing an earlier one.
        for (int s = 0; s < 12; s++)
        {
            f.Run(1);
            Assert.NotNull(portal);
            Assert.NotNull(portal.navBlocker);
            bool on = portal.navBlocker.enabled;
            states.Add(on);
            Assert.True(NavMesh.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), NavMesh.AllAreas, path));
            lengths[on] = path.length;
        }
        // Has to come before the lengths are compared, as looking up a state that never occurred
        // would throw.
        Assert.Equal(2, states.Count);
        Assert.True(lengths[true] > lengths[false] + 0.3f, $"round the blocker {lengths[true]}, through it {lengths[false]}");
    }

    /// <summary>
    /// Hangs the effect under a root tagged "Weapon" whose WeaponMainInfo names the owner, which is
    /// how the effect knows whose side it is on. Returns the effect, not the root.
    /// </summary>
    private static GameObject Weapon(ArenaFixture f, RagdollPlayer owner, Template effect, Vector3 at, Quaternion rot)
        => f.Make(() =>
        {
            var root = new GameObject("weapon") { tag = "Weapon" };
            root.AddComponent<WeaponMainInfo>().ownedBy = owner;
            return EngineObject.Instantiate(effect, at, rot, root.transform);
        });

    [Fact]
    public void A_rocket_that_hits_a_team_mate_of_its_owner_stays_free_and_grabs_the_next_enemy_it_hits()
    {
        using var f = new ArenaFixture();
        var owner = f.Fighter(new Vector3(-20f, 0f, 10f), team: 1);
        var mate = f.Fighter(new Vector3(3f, 0f, 0f), team: 1);
        var enemy = f.Fighter(new Vector3(3f, 0f, 8f), team: 2);
        f.Run(0.5);
        var rocket = Weapon(f, owner, ArenaTemplates.Rocket, new Vector3(0f, 1.4f, 0f), Mathx.LookRotation(Vector3.UnitX)).GetComponent<RocketTrap>();
        Assert.NotNull(rocket);
        // Puts off the rocket's timed switch-off, which would otherwise be able to end the test's
        // second flight.
        rocket.Must<Disabler>().time = 100f;
        f.Run(0.4);
        Assert.Null(rocket.target);
        Assert.Null(rocket.GetComponent<FixedJoint>());
        Assert.False(mate.isSleeping && rocket.target == mate);

        // aimed at the enemy next, it fastens on and holds it out cold
        Assert.NotNull(rocket.rb);
        // Stops the first flight before the rocket is set down again, 3 m short of the enemy and
        // facing it along X.
        rocket.rb.velocity = Vector3.Zero;
        rocket.transform.SetPositionAndRotation(new Vector3(0f, 1.4f, 8f), Mathx.LookRotation(Vector3.UnitX));
        // Waits at most a second and stops on the frame in which the rocket takes hold.
        for (int i = 0; i < 60 && rocket.target == null; i++) f.Frames(1);
        Assert.Same(enemy, rocket.target);
        Assert.NotNull(rocket.GetComponent<FixedJoint>());
        f.Run(0.5);
        Assert.True(enemy.isSleeping);
        Assert.NotNull(enemy.rb);
        Assert.True(enemy.rb.velocity.Length() <= ArenaForces.MaxSpeed + 0.5f);

        // switched off, it lets go
        rocket.gameObject.SetActive(false);
        // Checked with no frame in between, so the release must happen as part of switching off.
        Assert.Null(rocket.target);
    }

    [Fact]
    public void A_vortex_without_an_owner_pulls_every_fighter_and_one_from_a_weapon_spares_its_owner_s_team()
    {
        using var f = new ArenaFixture();
        var owner = f.Fighter(new Vector3(-20f, 0f, -20f), team: 1);
        var mate = f.Fighter(new Vector3(2f, 0f, 0f), team: 1);
        var enemy = f.Fighter(new Vector3(-2f, 0f, 0f), team: 2);
        f.Run(0.5);
        var vortex = Weapon(f, owner, ArenaTemplates.Vortex, Vector3.Zero, Quaternion.Identity);
        f.Run(0.5);
        // The two stand 2 m either side of the vortex. In half a second the enemy must come at
        // least 0.4 m closer, while the team-mate may drift by no more than 0.05 m.
        Assert.True(enemy.transform.position.X > -1.6f, $"the enemy was not pulled in: {enemy.transform.position}");
        Assert.True(mate.transform.position.X > 1.95f, $"the team-mate was pulled: {mate.transform.position}");
        var loose = f.Make(() => EngineObject.Instantiate(ArenaTemplates.Vortex, new Vector3(4f, 0f, 0f), Quaternion.Identity));
        // With no weapon above it the vortex finds no WeaponMainInfo and so has no team to spare;
        // the team-mate, near X 2, is now drawn toward X 4.
        Assert.Null(loose.Must<Warp>().wmi);
        f.Run(0.5);
        Assert.True(mate.transform.position.X > 2.3f, $"a vortex of nobody's pulls everyone: {mate.transform.position}");
        Assert.All(f.engine.FindObjectsOfType<RagdollPlayer>(), r => Assert.True(r.rb.Must("rb").velocity.Length() <= ArenaForces.MaxSpeed + 0.5f));
    }

    [Fact]
    public void A_bubble_with_a_fighter_carries_it_up_out_cold_and_one_without_pops()
    {
        using var f = new ArenaFixture();
        var rp = f.Fighter(Vector3.Zero);
        f.Run(0.5);
        var caught = f.Make(() => EngineObject.Instantiate(ArenaTemplates.Bubble, rp.transform.position, Quaternion.Identity));
        // The target is set by hand before any frame runs. The other bubble stands 8 m away and
        // gets none, so it must switch itself off.
        caught.Must<Rumbleyard.Arena.Bubble>().target = rp;
        var empty = f.Make(() => EngineObject.Instantiate(ArenaTemplates.Bubble, new Vector3(8f, 1f, 0f), Quaternion.Identity));
        float start = rp.transform.position.Y;
        f.Run(2.5);
        Assert.True(rp.isSleeping);
        Assert.True(rp.transform.position.Y > start + 0.3f, $"from {start} to {rp.transform.position.Y}");
        Assert.True(caught.transform.localScale.X > 1f);
        Assert.False(empty.activeSelf);
        Assert.True(caught.activeSelf);
    }

    [Fact]
    public void No_bubble_outlives_its_time_a_missed_one_goes_when_it_pops_a_caught_one_after_5_s()
    {
        using var f = new ArenaFixture();
        var rp = f.Fighter(Vector3.Zero);
        f.Run(0.5);
        f.Make(() => EngineObject.Instantiate(ArenaTemplates.Bubble, rp.transform.position, Quaternion.Identity)).Must<Rumbleyard.Arena.Bubble>().target = rp;
        for (int i = 0; i < 3; i++) f.Make(() => EngineObject.Instantiate(ArenaTemplates.Bubble, new Vector3(8f + 2f * i, 1f, 0f), Quaternion.Identity));
        int Bubbles() => SceneObjects.Named(f.engine, "bubble").Count;
        // One bubble holds the fighter and three are empty. All four are there at 1 s, only the
        // caught one at 2.5 s, and none at 5.5 s.
        f.Run(1);
        Assert.Equal(4, Bubbles());
        f.Run(1.5);
        Assert.Equal(1, Bubbles());
        f.Run(3);
        Assert.Equal(0, Bubbles());
        // the next catch takes up a bubble gone before, small again and swelling from the start
        var again = f.Make(() => EngineObject.Instantiate(ArenaTemplates.Bubble, rp.transform.position, Quaternion.Identity));
        // Still four built after a fifth was asked for, so a spent bubble was taken up again. Its
        // scale and target must have been reset, or it would start out swollen and holding the
        // last fighter.
        Assert.Equal(4, f.engine.ReusableBuilt(ArenaTemplates.Bubble));
        Assert.Equal(new Vector3(0.3f), again.transform.localScale);
        var bubble = again.Must<Rumbleyard.Arena.Bubble>();
        Assert.Null(bubble.target);
        f.Run(0.1);
        Assert.True(bubble.scaleUp);
        Assert.True(again.transform.localScale.X > 0.3f);
    }

    [Fact]
    public void Water_slows_what_falls_in_but_never_a_projectile()
    {
        using var f = new ArenaFixture();
        var pool = Zone<Underwater>(f, new Vector3(0f, 5f, 0f), new Vector3(6f, 4f, 6f));
        Rigidbody? ball = null, bullet = null;
        f.Make(() =>
        {
            // The two bodies are alike but for their side of the pool, their name and their tag,
            // and the tag "Bullet" is what marks a projectile.
            foreach (var (name, x) in new[] { ("ball", -1.5f), ("bullet", 1.5f) })
            {
                var go = new GameObject(name) { tag = name == "bullet" ? "Bullet" : GameObject.Untagged };
                go.transform.position = new Vector3(x, 5f, 0f);
                go.AddComponent<SphereCollider>().radius = 0.2f;
                var rb = go.AddComponent<Rigidbody>();
                // Without gravity they stay at height 5, in the middle of a pool that reaches from
                // 3 to 7.
                rb.useGravity = false;
                if (name == "ball") ball = rb; else bullet = rb;
            }
            return pool;
        });
        f.Run(0.5);
        Assert.NotNull(ball);
        Assert.True(ball.drag >= 5f);
        Assert.NotNull(bullet);
        Assert.Equal(0f, bullet.drag);
    }

    [Fact]
    public void Water_slows_a_crate_with_its_hit_volume_as_much_as_any_single_body()
    {
        using var f = new ArenaFixture();
        var pool = Zone<Underwater>(f, new Vector3(0f, 5f, 0f), new Vector3(8f, 4f, 8f));
        Rigidbody? crate = null, box = null;
        f.Make(() =>
        {
            crate = EngineObject.Instantiate(ArenaTemplates.Crate, new Vector3(-2f, 5f, 0f), Quaternion.Identity).GetComponent<Rigidbody>();
            var go = new GameObject("box");
            go.transform.position = new Vector3(2f, 5f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(1.2f);
            box = go.AddComponent<Rigidbody>();
            // Both bodies start with no gravity and no drag, so any difference afterwards comes
            // from how the water treats them.
            foreach (var rb in new[] { crate!, box })
            {
                rb.useGravity = false;
                rb.drag = 0f;
            }
            return pool;
        });
        // Three frames only, while the drag is still building up. If the water acted once for each
        // collider and not once for each body, the crate would be ahead of the box here, whereas
        // later an upper limit could hide it.
        f.Frames(3);
        Assert.NotNull(crate);
        Assert.NotNull(box);
        // Makes sure that the water has begun to act; otherwise two untouched bodies would pass as
        // equal.
        Assert.InRange(box.drag, 0.2f, 4f);
        Assert.Equal(box.drag, crate.drag);
    }
}
