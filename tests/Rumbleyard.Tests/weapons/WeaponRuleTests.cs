/*
 * Drives weapons, grips and projectiles through real engine ticks and checks what can be seen from
 * outside: shot times, speeds, joints and flags. The match tests build a fixture, run it for 4.5
 * s, then act by setting the aim stick, moving a fist or calling the player, and step on with
 * RunHeld or TickHeld. ProjectileRuleTests needs no match and puts one ball in an engine of its
 * own, while ProjectileEffectTests applies hits directly to a victim. State changes only as ticks
 * pass, so most waits are chosen to fall just before or just after a rule's time limit.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Tests.Fighters;

namespace Rumbleyard.Tests.Weapons;

/// <summary>The launcher, the bonus weapon and the grips, on the real player in a real match.</summary>
public class LauncherTests
{
    /// <summary>A match whose player has the Pea Shooter (tuned as given) in hand.</summary>
    internal static StageFixture Ranged(Action<SpawnBullet>? tune = null, int seed = 6)
    {
        // The tuning is applied to the entry in gd.weapon, before Weapon2 brings the weapon into
        // the hand, so the spawned weapon carries it: a poolSize of 3 shows up as three bullets.
        // The caller owns the returned fixture and disposes it.
        var f = new StageFixture(mode: 1, seed: seed, profile: gd =>
        {
            // The name must match exactly: FindIndex gives -1 for an unknown one, and indexing
            // with it for the tuning then throws.
            int i = Array.FindIndex(gd.weapon, w => w.name == "Pea Shooter");
            gd.selectedWeapon2 = i;
            tune?.Invoke(gd.weapon[i].Must<SpawnBullet>());
        });
        MeleeFightTests.RunHeld(f, 4.5);
        Assert.NotNull(f.ms);
        f.ms.Weapon2();
        MeleeFightTests.RunHeld(f, 0.8);
        return f;
    }

    [Fact]
    public void With_a_pool_of_three_the_fourth_shot_waits_for_the_first_projectile_to_come_back()
    {
        // Equal MinSpeed and MaxSpeed fix the gap between shots at 0.2 s. Three shots are gone by
        // about 0.4 s, well inside the 2 s flight, so the pool is sure to run dry.
        using var f = Ranged(sb => { sb.poolSize = 3; sb.MinSpeed = sb.MaxSpeed = 0.2f; sb.destroyTimer = 2f; sb.noise = 0f; });
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(p.weaponRight);
        var sb = p.weaponRight.GetComponent<SpawnBullet>();
        Assert.NotNull(sb);
        Assert.Equal(3, sb.bullets.Count);
        // only the flight time brings them back here, not the scenery they meet
        foreach (var b in sb.bullets) b.Must<BulletType>().disabledOnTrigger = false;
        Assert.NotNull(f.ms);
        Assert.NotNull(f.ms.gameCanvas);
        f.ms.gameCanvas.vj3 = new SetStick { value = new Vector2(1f, 0f) };
        var fired = new List<double>();
        var wasOut = new bool[3];
        double start = f.engine.Time.timeAsDouble;
        // The fourth shot is due about 2.2 s after the first, so 3.2 s leaves room for it.
        while (f.engine.Time.timeAsDouble < start + 3.2)
        {
            MeleeFightTests.TickHeld(f, 1.0 / 60.0);
            for (int i = 0; i < 3; i++)
            {
                bool isOut = sb.bullets[i].activeSelf;
                // A shot is a bullet that was inactive after the last tick and is active after
                // this one. Times are therefore only as fine as a tick, about 0.017 s, which is
                // why the ranges below are loose.
                if (isOut && !wasOut[i]) fired.Add(f.engine.Time.timeAsDouble - start);
                wasOut[i] = isOut;
            }
        }
        // Checked first so that a shortage reports its count, where fired[3] would only throw an
        // index error.
        Assert.True(fired.Count >= 4, $"{fired.Count} shots");
        Assert.InRange(fired[1] - fired[0], 0.15, 0.25);
        Assert.InRange(fired[2] - fired[1], 0.15, 0.25);
        // the first returns 2 s after it was fired, then waits its 0.2 s
        Assert.InRange(fired[3] - fired[0], 2.15, 2.3);
        Assert.Equal(1, p.selectedWeaponType);
    }

    [Fact]
    public void Under_strength_control_half_an_aim_launches_at_a_quarter_of_the_speed()
    {
        // Each call plays a fresh match with the same seed, so the stick is the only thing that
        // differs between the two speeds.
        float Launch(float stick)
        {
            // With one bullet in the pool, bullets[0] is certain to be the one launched.
            using var f = Ranged(sb => { sb.strengthControl = true; sb.noise = 0f; sb.poolSize = 1; });
            Assert.NotNull(f.player);
            Assert.NotNull(f.player.weaponRight);
            var sb = f.player.weaponRight.GetComponent<SpawnBullet>();
            Assert.NotNull(f.ms);
            Assert.NotNull(f.ms.gameCanvas);
            f.ms.gameCanvas.vj3 = new SetStick { value = new Vector2(stick, 0f) };
            Assert.NotNull(sb);
            for (int i = 0; i < 200 && !sb.bullets[0].activeSelf; i++) MeleeFightTests.TickHeld(f, 1.0 / 60.0);
            MeleeFightTests.TickHeld(f, 0.02);
            MeleeFightTests.TickHeld(f, 0.02);
            Assert.NotNull(sb);
            return sb.bullets[0].Must<Rigidbody>().velocity.Length();
        }
        float full = Launch(1f), half = Launch(0.5f);
        // Rules out a shot that barely moves, which would make the ratio below meaningless.
        Assert.True(full > 20f, $"full {full}");
        // The speed goes with the square of the aim: 0.5 x 0.5 = 0.25. A plain proportion would
        // give 0.5 and fall outside the range.
        Assert.InRange(half / full, 0.2f, 0.3f);
    }

    [Fact]
    public void The_last_shot_starts_the_reload_and_firing_stops()
    {
        // At 0.05 s a shot, the one second below has time for far more than two, and twenty
        // bullets keep the pool from being what stops the firing. Only the ammunition can.
        using var f = Ranged(sb => { sb.MinSpeed = sb.MaxSpeed = 0.05f; sb.poolSize = 20; });
        var p = f.player;
        Assert.NotNull(p);
        p.ammoCount = 2;
        Assert.NotNull(p.weaponRight);
        var sb = p.weaponRight.GetComponent<SpawnBullet>();
        Assert.NotNull(f.ms);
        Assert.NotNull(f.ms.gameCanvas);
        f.ms.gameCanvas.vj3 = new SetStick { value = new Vector2(1f, 0f) };
        // shots counted as they leave (one may meet the scenery and vanish before the end)
        int shots = 0;
        Assert.NotNull(sb);
        var wasOut = new bool[sb.bullets.Count];
        for (int i = 0; i < 60; i++)
        {
            MeleeFightTests.TickHeld(f, 1.0 / 60.0);
            for (int k = 0; k < wasOut.Length; k++)
            {
                if (sb.bullets[k].activeSelf && !wasOut[k]) shots++;
                wasOut[k] = sb.bullets[k].activeSelf;
            }
        }
        Assert.Equal(0, p.ammoCount);
        // The reload has to be still running when the second is over, so a reload time tuned very
        // short would break this.
        Assert.True(p.isFillingAmmo);
        Assert.Equal(2, shots);
        Assert.False(sb.enableShoot);
    }

    [Fact]
    public void A_bonus_weapon_lasts_ten_seconds_then_the_ranged_weapon_comes_back_whatever_slot_was_in_use()
    {
        using var f = new StageFixture(mode: 1, seed: 3);
        MeleeFightTests.RunHeld(f, 4.5);
        var p = f.player;
        Assert.NotNull(p);
        Assert.Equal(0, p.selectedWeaponType);
        // It must differ from the player's own ranged weapon, or the equippedWeaponNo checks could
        // not tell the two apart.
        int bonus = f.gd.allWeapon2.First(i => i != p.weapon2No);
        // Set before SpawnWeapon(10), which equips the weapon this number names.
        p.bonusWeaponNo = bonus;
        p.SpawnWeapon(10);
        MeleeFightTests.RunHeld(f, 0.7);
        Assert.Equal(-1, p.selectedWeaponType);
        Assert.Equal(bonus, p.equippedWeaponNo);
        Assert.NotNull(f.ms);
        Assert.NotNull(f.ms.gameCanvas);
        Assert.True(f.ms.gameCanvas.bonusWeaponSlider.active);
        // 0.7 + 9.0 = 9.7 s, still inside the ten; the 1.5 s after it reaches 11.2 s, safely past.
        MeleeFightTests.RunHeld(f, 9.0);
        Assert.Equal(-1, p.selectedWeaponType);
        MeleeFightTests.RunHeld(f, 1.5);
        // The player began in slot 0, yet ends in slot 1.
        Assert.Equal(1, p.selectedWeaponType);
        Assert.Equal(p.weapon2No, p.equippedWeaponNo);
        Assert.False(f.ms.gameCanvas.bonusWeaponSlider.active);
    }
}

/// <summary>
/// A hold is read from the left fist: fj is set while it has hold, and holdedPart is the object
/// held. The tests bring one about by placing the fist's body on the weapon's "grip" child.
/// </summary>
public class GripTests
{
    [Fact]
    public void Only_the_owners_free_hand_takes_the_grip_and_a_hand_that_let_go_waits_a_second_before_taking_hold_again()
    {
        using var f = MeleeFightTests.Armed("Sledgehammer");
        MeleeFightTests.RunHeld(f, 4.5);
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(p.weaponRight);
        var info = p.weaponRight.GetComponent<WeaponMainInfo>();
        Assert.NotNull(info);
        Assert.False(info.isSingleHanded);
        var grip = p.weaponRight.transform.Find("grip");
        Assert.NotNull(grip);
        Assert.Equal("Grabbable", grip.gameObject.tag);

        // another fighter's hand put on the grip does not take it
        Assert.NotNull(f.ms);
        var bot = f.ms.playersAlive.First(r => r != p);
        for (int i = 0; i < 10; i++)
        {
            Assert.NotNull(bot.fistL);
            Assert.NotNull(bot.fistL.rb);
            // Placed anew before each tick, since the simulation moves the fist away in between.
            bot.fistL.rb.position = grip.position;
            MeleeFightTests.TickHeld(f, 0.02);
        }
        Assert.NotNull(bot.fistL);
        Assert.Null(bot.fistL.fj);

        // the owner's own free hand does
        Assert.NotNull(p.fistL);
        // Stops as soon as the joint exists, so the fist is not forced into place once it holds;
        // 30 ticks give it 0.6 s at most.
        for (int i = 0; i < 30 && p.fistL.fj == null; i++)
        {
            Assert.NotNull(p.fistL.rb);
            p.fistL.rb.position = grip.position;
            MeleeFightTests.TickHeld(f, 0.02);
        }
        Assert.NotNull(p.fistL);
        Assert.NotNull(p.fistL.fj);
        Assert.False(p.fistL.lockFj);
        Assert.Same(grip.gameObject, p.fistL.holdedPart);

        // a weapon change lets go of it; the hand may take hold again a second later
        p.SpawnWeapon(0);
        MeleeFightTests.RunHeld(f, 0.1);
        Assert.Null(p.fistL.fj);
        Assert.False(p.fistL.enableGrab);
        MeleeFightTests.RunHeld(f, 1.1);
        Assert.True(p.fistL.enableGrab);
    }

    /// <summary>The grip goes out of the hand's touch for a while (hidden from the physics), then comes back, or not.</summary>
    [Theory]
    [InlineData(0.3, true)]   // back within the first half second
    [InlineData(0.7, true)]   // back before the full second is up
    [InlineData(1.4, false)]  // a whole second out of touch: let go
    public void A_grip_out_of_touch_for_a_whole_second_is_let_go_and_one_back_in_time_is_kept(double away, bool kept)
    {
        using var f = MeleeFightTests.Armed("Sledgehammer");
        MeleeFightTests.RunHeld(f, 4.5);
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(p.weaponRight);
        var grip = p.weaponRight.transform.Find("grip");
        Assert.NotNull(p.fistL);
        for (int i = 0; i < 30 && p.fistL.fj == null; i++)
        {
            Assert.NotNull(grip);
            Assert.NotNull(p.fistL.rb);
            p.fistL.rb.position = grip.position;
            MeleeFightTests.TickHeld(f, 0.02);
        }
        Assert.NotNull(p.fistL);
        Assert.NotNull(p.fistL.fj);
        // The joint comes first; holding is checked only after another 0.2 s of contact.
        for (int i = 0; i < 10; i++) MeleeFightTests.TickHeld(f, 0.02);
        Assert.True(p.fistL.holding);

        Assert.NotNull(grip);
        // Only the grip is switched off, not the weapon, so the joint can outlast the lost touch
        // while holding turns false.
        grip.gameObject.SetActive(false);
        double t = 0;
        // The small margin absorbs rounding in the repeated 0.02 steps, which could otherwise add
        // a tick. The rows give 15, 35 and 70 ticks.
        for (; t < away - 1e-9; t += 0.02)
        {
            MeleeFightTests.TickHeld(f, 0.02);
            if (t < 0.9) Assert.NotNull(p.fistL.fj); // not let go before the second is up
        }
        Assert.False(p.fistL.holding);
        grip.gameObject.SetActive(true);
        // 1.2 s is longer than the let-go delay, so a countdown still pending from the lost touch
        // would show itself here.
        for (int i = 0; i < 60; i++) MeleeFightTests.TickHeld(f, 0.02);
        Assert.Equal(kept, p.fistL.fj != null);
        Assert.Equal(kept, p.fistL.holdedPart == grip.gameObject);
    }
}

/// <summary>The projectile kinds and the speed limiter, on bodies of their own.</summary>
public class ProjectileRuleTests
{
    /// <summary>
    /// Gravity is off and the ball is alone, so a change of speed comes from the component under
    /// test. That component is added inside Build, along with the rest of the object. The caller
    /// disposes the engine.
    /// </summary>
    private static (Engine e, GameObject go, Rigidbody rb) Body(Action<GameObject> add)
    {
        var e = new Engine(new EngineOptions { Headless = true, RethrowErrors = true, Seed = 3 });
        e.MakeCurrent();
        GameObject? go = null;
        Rigidbody? rb = null;
        e.Build(() =>
        {
            go = new GameObject("bullet") { tag = "Bullet" };
            go.AddComponent<SphereCollider>().radius = 0.1f;
            rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            add(go);
        });
        Assert.NotNull(e);
        Assert.NotNull(go);
        Assert.NotNull(rb);
        return (e, go, rb);
    }

    /// <summary>
    /// The rows pin the edge: 99.9 is left alone, while 100 itself is already limited.
    /// </summary>
    [Theory]
    [InlineData(99.9f, 99.9f)]
    [InlineData(100f, 10f)]
    [InlineData(250f, 10f)]
    public void A_limited_body_at_100_or_more_drops_to_10(float speed, float after)
    {
        var (e, _, rb) = Body(go => go.AddComponent<VeloLimiter>());
        using var _e = e;
        rb.velocity = new Vector3(0, 0, speed);
        e.Tick(0.02);
        e.Tick(0.02);
        Assert.Equal(after, rb.velocity.Length(), 1);
    }

    /// <summary>
    /// One row starts below 50 and one above, so the projectile must be both sped up and slowed
    /// down.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(120f)]
    public void A_bouncing_projectile_keeps_a_speed_of_50(float speed)
    {
        var (e, go, rb) = Body(go => go.AddComponent<BulletType>().isBounce = true);
        using var _e = e;
        rb.velocity = new Vector3(speed, 0, 0);
        e.Tick(0.02);
        e.Tick(0.02);
        Assert.Equal(50f, rb.velocity.Length(), 1);
    }

    [Fact]
    public void A_bomb_projectile_that_touches_nothing_goes_off_half_a_second_after_it_is_fired()
    {
        int made = 0;
        var blast = new Template("blast", () => { made++; return new GameObject("blast"); });
        var (e, go, _) = Body(go =>
        {
            var bt = go.AddComponent<BulletType>();
            bt.isBomb = true;
            bt.bomb = blast;
            // Left inactive while being built, so that the fuse starts at the SetActive(true)
            // below, which stands for firing.
            go.SetActive(false);
        });
        using var _e = e;
        go.SetActive(true);
        // 0.4 s is short of the half second; the next 0.2 s carries it to 0.6 s.
        e.RunSeconds(0.4, 1.0 / 60.0);
        Assert.Equal(0, made);
        Assert.True(go.activeSelf);
        e.RunSeconds(0.2, 1.0 / 60.0);
        Assert.Equal(1, made);
        // The projectile is switched off, not destroyed, so its components can still be read.
        Assert.False(go.activeSelf);
        Assert.True(go.Must<BulletType>().isActivated);
    }

    [Fact]
    public void A_trail_projectile_fired_again_starts_unlocked_with_its_first_box()
    {
        var (e, go, _) = Body(go =>
        {
            go.AddComponent<BoxCollider>().size = new Vector3(1.6f);
            go.Must<BoxCollider>().isTrigger = true;
            go.AddComponent<BulletType>().isTrail = true;
        });
        using var _e = e;
        var bt = go.GetComponent<BulletType>();
        Assert.NotNull(bt);
        // Leaves the state a used projectile might have, a set flag and a box of size 1, so that
        // switching it off and on has something to restore.
        bt.isActivated = true;
        Assert.NotNull(bt.col);
        bt.col.size = Vector3.One;
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(bt.isActivated);
        Assert.Null(bt.target);
        Assert.Equal(new Vector3(1.6f), bt.col.size);
    }
}

/// <summary>
/// Affect is called directly, with no flight or collision, so only its own chances decide the
/// outcome.
/// </summary>
public class ProjectileEffectTests
{
    [Fact]
    public void A_freeze_and_sonic_projectile_never_freezes_a_frozen_enemy_again_but_may_knock_it_out()
    {
        var (f, victim) = MeleeFightTests.Started(seed: 8);
        using var _ = f;
        var shooter = f.player;
        BulletType? bt = null;
        int frozenMade = 0;
        f.engine.Build(() =>
        {
            var go = new GameObject("bullet");
            bt = go.AddComponent<BulletType>();
            bt.isFreezer = true;
            bt.isSonic = true;
            // The factory counts its calls, so a second freeze by this projectile would show as a
            // count above zero.
            bt.Frozen = new Template("frozen", () => { frozenMade++; return new GameObject("frozen"); });
        });
        victim.ForceEffect("freeze");
        Assert.NotNull(bt);
        // The knock-out is a matter of chance, so the hit is repeated until it happens, 200 times
        // at most.
        for (int i = 0; i < 200 && !victim.isSleeping; i++) bt.Affect(victim, shooter);
        Assert.True(victim.isSleeping);
        Assert.Equal(0, frozenMade);
    }

    [Fact]
    public void A_freeze_projectile_freezes_an_enemy_one_time_in_five_or_so()
    {
        var (f, victim) = MeleeFightTests.Started(seed: 9);
        using var _ = f;
        BulletType? bt = null;
        f.engine.Build(() => { bt = new GameObject("bullet").AddComponent<BulletType>(); bt.isFreezer = true; });
        int frozen = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Cleared before each hit, because a victim still frozen would not be frozen again and
            // the count would stop at one.
            victim.isFrozen = false;
            Assert.NotNull(bt);
            bt.Affect(victim, f.player);
            if (victim.isFrozen) frozen++;
        }
        // One in five of 1000 is 200. The usual spread is about 13, so 50 either way is roughly
        // four times that.
        Assert.InRange(frozen, 150, 250);
    }
}
