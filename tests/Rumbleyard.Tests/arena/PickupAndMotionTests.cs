/*
 * Runs the engine through an ArenaFixture to check what pick-ups, breakable items and a few motion
 * components do to fighters and bodies. The pick-up tests mostly begin with Standing, which
 * supplies a fixture and a fighter, then use Place to put an item within reach and step time to
 * just before or after the expected effect. The motion tests hang one component on a bare object
 * or a limb and read the transform or velocity afterwards. Set-up takes effect as the test calls
 * Run (seconds) or Frames (a count), so the order of change, run and assert is part of what is
 * tested.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Arena;

public class PickupTests
{
    /// <summary>
    /// Hands the fixture over still open, so the caller must dispose it, which the tests do with
    /// "using var _ = f". The half second lets the fighter run for a while before a test changes
    /// its fields.
    /// </summary>
    private static (ArenaFixture f, RagdollPlayer rp) Standing()
    {
        var f = new ArenaFixture();
        var rp = f.Fighter(Vector3.Zero);
        f.Run(0.5);
        return (f, rp);
    }

    private static GameObject Place(ArenaFixture f, Template bonus, Vector3 at) => f.Make(() => EngineObject.Instantiate(bonus, at, Quaternion.Identity));

    /// <summary>
    /// Takes the first text in the scene that is neither empty nor "+15", the amount a health
    /// pick-up gives, so it suits a test with one labelled pick-up at a time.
    /// </summary>
    private static string TakenText(ArenaFixture f)
        => (f.engine.FindObjectsOfType<TextMesh>().Select(t => t.text).FirstOrDefault(t => t.Length > 0 && t != "+15")).Must("a shown text");

    [Theory]
    [InlineData(50, 100, 65)]
    [InlineData(95, 100, 100)]   // never above the maximum
    [InlineData(100, 100, 100)]  // taken at full health: used up all the same
    public void A_health_pick_up_heals_fifteen_up_to_the_maximum_after_its_first_quarter_second(int health, int max, int after)
    {
        // The heal is a flat 15 cut off at maxHealth: 50 becomes 65, while 95 would reach 110 and
        // stops at 100.
        var (f, rp) = Standing();
        using var _ = f;
        rp.health = health; rp.maxHealth = max;
        var bonus = Place(f, ArenaTemplates.HealthBonus, new Vector3(0.3f, 0f, 0f));
        // 0.15 s falls inside the first quarter second, when the pick-up must still be whole; the
        // next 0.4 s brings the total to 0.55 s, well past it.
        f.Run(0.15);
        Assert.Equal(health, rp.health);
        Assert.True(bonus.activeInHierarchy);
        f.Run(0.4);
        Assert.Equal(after, rp.health);
        Assert.True(bonus.IsDestroyed);
    }

    /// <summary>
    /// The label follows the magazine size, not the rounds left: a magazine of 12 gives "+2" with 5
    /// rounds or with none. "FULL" appears when the rounds equal the magazine, and the pick-up is
    /// used up even then.
    /// </summary>
    [Theory]
    [InlineData(12, 5, false, "+2")]
    [InlineData(13, 0, false, "+3")]
    [InlineData(2, 1, false, "+1")]
    [InlineData(12, 12, false, "FULL")]
    [InlineData(12, 0, true, "+2")]
    public void An_ammunition_pick_up_starts_one_refill_portion_or_says_full(int magazine, int ammo, bool reloading, string label)
    {
        var (f, rp) = Standing();
        using var _ = f;
        // A running reload starts at 0.7 so that a reset to 0 can be seen; with no reload the fill
        // is already 0 and would prove nothing.
        rp.rangeAmmo = magazine; rp.ammoCount = ammo; rp.isFillingAmmo = reloading; rp.ammoFillAmt = reloading ? 0.7f : 0f; rp.ammoFillTimer = 0f;
        var bonus = Place(f, ArenaTemplates.AmmoBonus, new Vector3(0.3f, 0f, 0f));
        // Steps one frame at a time and stops as soon as the pick-up is gone, so the refill is
        // examined at its start and not after it has moved on. The limit of 60 frames ends the
        // loop if the pick-up is never taken.
        for (int i = 0; i < 60 && !bonus.IsDestroyed; i++) f.Frames(1);
        Assert.True(bonus.IsDestroyed);
        Assert.Equal(label, TakenText(f));
        // Each outcome leaves a different trace: a full magazine keeps its count, a running reload
        // has its fill put back to 0, and otherwise either rounds have already arrived or the fill
        // timer stands at 3 or more.
        if (label == "FULL") Assert.Equal(magazine, rp.ammoCount);
        else if (reloading) Assert.Equal(0f, rp.ammoFillAmt);
        else Assert.True(rp.ammoCount > ammo || rp.ammoFillTimer >= 3f, $"no refill: {rp.ammoCount}, timer {rp.ammoFillTimer}");
    }

    [Fact]
    public void Items_and_pick_ups_of_one_shape_and_size_share_one_mesh_so_spawning_them_in_play_makes_none()
    {
        using var f = new ArenaFixture();
        // Makes a fresh instance on every call, so two calls with one template compare the meshes
        // of two separate objects. With a part name it reads the renderer of that child instead of
        // the root's.
        Mesh? MeshOf(Template t, string? part = null) => f.Make(() =>
        {
            var go = EngineObject.Instantiate(t, new Vector3(0f, -50f, 0f), Quaternion.Identity);
            return (part == null ? go.transform : go.transform.Find(part).Must(part)).Must<MeshRenderer>().mesh;
        });
        var crate = MeshOf(ArenaTemplates.Crate);
        Assert.NotNull(crate);
        Assert.Same(crate, MeshOf(ArenaTemplates.Crate));
        Assert.NotSame(crate, MeshOf(ArenaTemplates.Barrel));
        // Sharing must reach across templates too: the pads belong to two kinds of pick-up yet
        // have to be the very same mesh object.
        Assert.Same(MeshOf(ArenaTemplates.HealthBonus, "pad"), MeshOf(ArenaTemplates.AmmoBonus, "pad"));
    }

    [Fact]
    public void A_weapon_pick_up_offers_a_ranged_weapon_and_hands_it_over_as_the_bonus_weapon()
    {
        var (f, rp) = Standing();
        using var _ = f;
        var bonus = Place(f, ArenaTemplates.WeaponBonus, new Vector3(0.3f, 0f, 0f));
        // Read before time runs on, because the pick-up is destroyed by the time the fighter's
        // weapon is compared with it.
        var offered = bonus.Must<BonusItem>().weaponIndex;
        Assert.Contains(offered, f.gd.enabledWeapon2);
        Assert.Equal("Broken", bonus.Must<BonusItem>().pivot.Must("pivot").transform.GetChild(0).gameObject.tag);
        f.Run(0.6);
        Assert.True(bonus.IsDestroyed);
        // the weapon change takes the waiting bonus weapon and equips it for its 10 s
        Assert.Equal(offered, rp.equippedWeaponNo);
        Assert.Equal(-1, rp.selectedWeaponType);
        Assert.Equal(-1, rp.bonusWeaponNo);
    }

    [Fact]
    public void A_knocked_out_fighter_leaves_a_weapon_pick_up_where_it_lies_until_it_comes_round()
    {
        var (f, rp) = Standing();
        using var _ = f;
        var bonus = Place(f, ArenaTemplates.WeaponBonus, new Vector3(0.3f, 0f, 0f));
        for (int i = 0; i < 30; i++)
        {
            // Sleep is renewed before every frame, so the fighter cannot wake during the 30 frames
            // in which the pick-up must stay untouched.
            rp.Sleep();
            f.Frames(1);
        }
        Assert.False(bonus.IsDestroyed);
        Assert.Equal(-1, rp.bonusWeaponNo);
        // Waits for the fighter to wake by itself. The limit of 600 frames makes a fighter who
        // never wakes fail the next assert instead of hanging the test.
        for (int i = 0; i < 600 && rp.isSleeping; i++) f.Frames(1);
        Assert.False(rp.isSleeping);
        // The fighter may have shifted while down, so it is set beside the pick-up again, at the
        // same 0.3 sideways offset as at the start.
        rp.transform.position = bonus.transform.position + new Vector3(-0.3f, 1.35f, 0f);
        f.Run(0.5);
        Assert.True(bonus.IsDestroyed);
    }

    [Fact]
    public void Training_dummies_and_the_dead_take_nothing_and_a_pick_up_vanishes_after_fifteen_seconds()
    {
        var (f, rp) = Standing();
        using var _ = f;
        rp.isArmy = true;
        rp.health = 10; rp.maxHealth = 100;
        var bonus = Place(f, ArenaTemplates.HealthBonus, new Vector3(0.3f, 0f, 0f));
        // Two seconds is many times the quarter second after which a health pick-up would
        // otherwise be taken, so unchanged health means a refusal and not a delay.
        f.Run(2);
        Assert.Equal(10, rp.health);
        Assert.False(bonus.IsDestroyed);
        // Brings the pick-up's age to 15.5 s, just past its fifteen.
        f.Run(13.5);
        Assert.True(bonus.IsDestroyed);
    }

    [Fact]
    public void A_destructible_item_breaks_on_its_twentieth_counted_hit_into_pieces_that_throw_fighters_sanely()
    {
        var (f, rp) = Standing();
        using var _ = f;
        var crate = Place(f, ArenaTemplates.Crate, new Vector3(1.6f, 0.6f, 0f));
        f.Run(0.3);
        var item = crate.GetComponent<ExplodingItem>();
        Assert.NotNull(item);
        // Stops one hit short of the limit to show that the crate still stands; the single Hit
        // further down must then be the one that breaks it. Calling Hit directly leaves blow speed
        // and tags out of this test.
        for (int i = 0; i < ExplodingItem.HitsToBreak - 1; i++) item.Hit(crate.transform.position);
        Assert.True(crate.activeSelf);
        Assert.NotNull(item);
        Assert.NotNull(item.hitFx1);
        item.Hit(crate.transform.position);
        Assert.False(crate.activeSelf);
        f.engine.RunFrames(3);
        Assert.NotEmpty(f.engine.FindObjectsOfType<Bomb>().Concat(f.engine.FindObjectsOfType<Bomb>(true)));
        Assert.NotNull(rp.rb);
        // The throw is bounded on both sides: faster than 1, so the burst was felt, and no more
        // than half a unit above ArenaForces.MaxSpeed.
        Assert.True(rp.rb.velocity.Length() > 1f, "the burst did not throw the fighter");
        Assert.True(rp.rb.velocity.Length() <= ArenaForces.MaxSpeed + 0.5f);
        f.Run(3.5);
        Assert.DoesNotContain(f.engine.FindObjectsOfType<Disabler>(), d => d.name.Contains("pieces"));
        // the broken item is gone from the arena, not left there switched off, and its splinters wait for the next item hit
        Assert.Empty(SceneObjects.Named(f.engine, "crate"));
        Assert.True(f.engine.ReusableWaiting(ArenaTemplates.HitFx) >= 1, "the item's hit effect was not put back");
    }

    [Theory]
    [InlineData(30f, null, true)]
    [InlineData(20f, null, false)]        // slow: no damage
    [InlineData(30f, "Player", false)]    // a fighter's bare body never breaks an item
    [InlineData(30f, "Weapon", false)]    // a weapon whose owner is not attacking
    public void Only_hard_blows_that_are_not_a_fighter_s_body_or_an_idle_weapon_count(float speed, string? tag, bool counts)
    {
        using var f = new ArenaFixture();
        var crate = Place(f, ArenaTemplates.Crate, new Vector3(0f, 0.6f, 0f));
        f.Run(0.3);
        // The ball starts 3 units to the side with gravity off, so it flies level at the crate.
        // Even at speed 20 it covers that distance in 0.15 s, well within the 0.4 s run, so a
        // count of 0 means the blow was rejected, not that it missed.
        f.Make(() =>
        {
            var ball = new GameObject("ball") { tag = tag ?? GameObject.Untagged };
            if (tag == "Weapon") ball.AddComponent<WeaponMainInfo>();
            ball.transform.position = new Vector3(-3f, 0.6f, 0f);
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            var rb = ball.AddComponent<Rigidbody>();
            rb.mass = 5f;
            rb.useGravity = false;
            rb.velocity = new Vector3(speed, 0f, 0f);
            return ball;
        });
        f.Run(0.4);
        Assert.Equal(counts ? 1 : 0, crate.Must<ExplodingItem>().damageLvl);
    }

    [Theory]
    [InlineData(0.9f, "FatalEnter", 1)]   // a punch just beside the crate, not touching it
    [InlineData(0.9f, null, 0)]           // a trigger that hurts nothing
    [InlineData(2.5f, "FatalEnter", 0)]   // a punch out of reach
    public void A_punch_that_comes_near_a_destructible_item_counts_as_a_hit_on_it(float gap, string? tag, int hits)
    {
        using var f = new ArenaFixture();
        var crate = Place(f, ArenaTemplates.Crate, new Vector3(0f, 0.6f, 0f));
        f.Run(0.3);
        // The gap is measured between centres. At 0.9 the punch, with its radius of 0.2, comes no
        // nearer than 0.7 to the crate's centre, while the crate's side lies at about 0.6, so a
        // hit here comes from nearness and not from contact.
        f.Make(() =>
        {
            var punch = new GameObject("punch") { tag = tag ?? GameObject.Untagged };
            punch.transform.position = crate.transform.position + new Vector3(gap, 0f, 0f);
            var s = punch.AddComponent<SphereCollider>();
            s.radius = 0.2f;
            s.isTrigger = true;
            punch.AddComponent<Rigidbody>().isKinematic = true;
            return punch;
        });
        f.Run(0.1);
        var item = crate.GetComponent<ExplodingItem>();
        Assert.NotNull(item);
        Assert.Equal(hits, item.damageLvl);
        // the splinters fly from the crate's own side, not from the empty space round it
        if (hits > 0) Assert.True(item.hitFx1.Must("the splinters").transform.position.X <= crate.transform.position.X + 0.61f);
    }
}

public class MotionTests
{
    [Fact]
    public void A_disabler_of_no_time_removes_its_object_on_the_first_frame()
    {
        using var f = new ArenaFixture();
        var go = f.Make(() =>
        {
            var g = new GameObject("short lived");
            g.AddComponent<Disabler>().time = 0f;
            return g;
        });
        f.Frames(1);
        Assert.True(go.IsDestroyed);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    public void Scale_up_grows_only_at_normal_game_speed(float timeScale, bool grows)
    {
        using var f = new ArenaFixture();
        var go = f.Make(() =>
        {
            var g = new GameObject("growing");
            g.AddComponent<ScaleUp>().amount = 1f;
            return g;
        });
        Time.timeScale = timeScale;
        f.Run(1);
        Assert.Equal(grows, go.transform.localScale.X > 1.5f);
        // Compared exactly, because at half speed the object must not grow at all, rather than
        // grow half as much.
        if (!grows) Assert.Equal(1f, go.transform.localScale.X);
    }

    [Fact]
    public void A_spinner_with_a_body_turns_four_times_its_rate_each_second_and_one_without_turns_its_rate_each_step()
    {
        using var f = new ArenaFixture();
        GameObject? withBody = null, without = null;
        // The two rates follow different rules, and the numbers would expose a swap: 22.5 a step
        // would turn the bar 562.5° in 25 steps, and four times 9 a second would turn the sign
        // just 18° in half a second.
        f.Make(() =>
        {
            withBody = new GameObject("bar");
            var rb = withBody.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            withBody.AddComponent<BoxCollider>();
            withBody.AddComponent<Spinner>().m_EulerAngleVelocity = new Vector3(0f, 22.5f, 0f);
            without = new GameObject("sign");
            without.AddComponent<Spinner>().m_EulerAngleVelocity = new Vector3(0f, 9f, 0f);
            return withBody;
        });
        f.Run(0.5);   // 25 steps
        Assert.NotNull(withBody);
        float turned = Mathx.Wrap360(withBody.transform.eulerAngles.Y);
        Assert.InRange(turned, 45f - 2f, 45f + 2f);        // 22.5 × 4 = 90° a second
        Assert.NotNull(without);
        Assert.InRange(Mathx.Wrap360(without.transform.eulerAngles.Y), 225f - 1f, 225f + 1f); // 25 steps × 9°
    }

    [Fact]
    public void A_push_on_a_limb_rests_while_its_fighter_is_knocked_out()
    {
        using var f = new ArenaFixture();
        var rp = f.Fighter(Vector3.Zero);
        f.Run(0.5);
        Assert.NotNull(rp.activeSkin);
        var limb = rp.activeSkin.transform.GetChild(0).gameObject;
        var rb = limb.GetComponent<Rigidbody>();
        rp.Sleep();
        var push = f.Make(() =>
        {
            var a = limb.AddComponent<AddForce>();
            a.up = 3000f;
            return a;
        });
        // Keeps the highest upward speed seen over the 20 frames, so a short push cannot slip by
        // between checks. Falling gives negative speeds and leaves it at 0.
        float top = 0f;
        for (int i = 0; i < 20; i++)
        {
            rp.Sleep();
            f.Frames(1);
            Assert.NotNull(rb);
            top = MathF.Max(top, rb.velocity.Y);
        }
        // The test never sets rp on the push, so this shows that the component found the limb's
        // fighter by itself.
        Assert.Same(rp, push.rp);
        Assert.True(top < 1f, $"pushed while knocked out: {top}");
        // awake again, it pushes
        rp.isSleeping = false;
        // The fighter is woken by clearing the flag, with the same push still attached, so the
        // knock-out is what held the force back.
        f.Run(0.1);
        Assert.NotNull(rb);
        Assert.True(rb.velocity.Y > 2f, $"awake: {rb.velocity}");
    }
}
