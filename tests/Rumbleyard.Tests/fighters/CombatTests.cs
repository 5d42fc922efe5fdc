/*
 * Tests fighting on three levels: static rules fed with plain numbers, hits or contacts handed
 * straight to a fighter, and whole fights in which the attack stick is aimed at a bot.
 * MeleeFightTests also lends its helpers to the other classes: Started and Armed make a match, and
 * RunHeld advances it while pinning the bots before each frame, so that they do not wander off or
 * fight back. A fight places a bot near the player, lets it settle, notes health and counters,
 * aims the stick and runs short steps until something lands. Whoever receives a fixture from a
 * helper must dispose of it.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Fighters;

public class CombatRuleTests
{
    /// <summary>
    /// The praise number matters for a single kill alone: 1 to 4 pick a word and 0 gives the last
    /// one. The row (9, 3) shows it ignored in a longer series, and the text no longer changing
    /// from five kills on.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "GREAT!"), InlineData(1, 2, "FANTASTIC!"), InlineData(1, 3, "AWESOME!"), InlineData(1, 4, "SUPERB!"), InlineData(1, 0, "SPENDID!")]
    [InlineData(2, 0, "DOUBLE KILLS!"), InlineData(3, 0, "TRIPLE KILLS!!"), InlineData(4, 0, "ULTRA KILLS!!!"), InlineData(5, 0, "RAMPAGE!!!!"), InlineData(9, 3, "RAMPAGE!!!!")]
    public void Kill_messages_follow_the_length_of_the_series(int combo, int praise, string text)
    {
        var (t, c) = RagdollPlayer.KillMessage(combo, praise);
        Assert.Equal(text, t);
        // Green drops by 50 with each kill, from 235 at one to 85 at four, then rests at 35, so
        // the text turns from yellow to red.
        float g = combo switch { 1 => 235, 2 => 185, 3 => 135, 4 => 85, _ => 35 };
        Assert.Equal(new Color(1f, g / 255f, 0f, 1f), c);
    }

    /// <summary>
    /// The factors combine: a projectile gives 200 × 0.5 + 30 = 130, and against a standing fighter
    /// 130 × 15 = 1950.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, true, true, 100f)]    // a critical knocks out first, then pushes twice 50
    [InlineData(false, 0f, false, false, 750f)]  // a standing fighter is pushed fifteen times harder
    [InlineData(false, 0f, true, false, 50f)]    // already knocked out by something else
    [InlineData(true, 0.5f, true, false, 130f)]  // a projectile: 200 × the struck fighter's own launcher interval + 30
    [InlineData(true, 0.5f, false, false, 1950f)]
    public void Hit_pushes_follow_the_knock_out_and_the_kind_of_hit(bool ranged, float ammoSpeed, bool asleep, bool critical, float push)
        => Assert.Equal(push, RagdollPlayer.PushStrength(ranged, ammoSpeed, asleep, critical), 3);

    [Fact]
    public void One_in_n_comes_out_as_often_as_a_draw_of_one_from_0_to_n_minus_1()
    {
        // The random draws belong to the current engine, so one must be made current first; the
        // fixed seed makes the count repeatable.
        using var e = new Engine(new EngineOptions { Seed = 5, Headless = true });
        e.MakeCurrent();
        int hits = 0;
        for (int i = 0; i < 20000; i++) if (RagdollPlayer.OneIn(4)) hits++;
        // A quarter of 20000 is 5000, and the range allows 12 percent either way.
        Assert.InRange(hits, 4400, 5600);
        // With n = 1 the one possible draw is 0, never 1, so the answer is false every time rather
        // than true.
        Assert.DoesNotContain(true, Enumerable.Range(0, 200).Select(_ => RagdollPlayer.OneIn(1)));
    }

    [Fact]
    public void Swing_steps_push_the_two_hands_as_the_table_says()
    {
        // Half of a is (0, 0, 1). F therefore gives both hands (0, 0, 2), while X gives (-1, 0, 1)
        // to the first and (1, 0, 1) to the second.
        Vector3 a = new(0, 0, 2), f = Vector3.UnitZ, r = Vector3.UnitX;
        Assert.Equal((a / 2 + f, a / 2 + f), RagdollPlayer.SwingDirs(SwingStep.F, a, f, r));
        Assert.Equal((a / 2 - f, a / 2 - f), RagdollPlayer.SwingDirs(SwingStep.B, a, f, r));
        Assert.Equal((a / 2 - r, a / 2 + r), RagdollPlayer.SwingDirs(SwingStep.X, a, f, r));
        Assert.Equal((a / 2 + r, a / 2 - r), RagdollPlayer.SwingDirs(SwingStep.Y, a, f, r));
    }
}

public class HitProcessingTests
{
    /// <summary>
    /// Fakes a blow by filling the victim's fields, which the match works through in its next
    /// frames. isHit goes last, once the rest describes the whole hit. A null attacker stands for a
    /// hazard, and despite its name isExplodeHit is what decides here whether the victim is pushed.
    /// </summary>
    private static void Hit(RagdollPlayer victim, RagdollPlayer? by, int damage, bool critical = false, bool push = true)
    {
        victim.attackedDamage = damage;
        victim.attackedBy = by;
        victim.isCritical = critical;
        victim.isExplodeHit = push;
        Assert.NotNull(victim.col);
        // The point of the body's bounds nearest to a spot 3 units along +X, so the blow lands on
        // the outside of the body and from a known side.
        victim.hitPosition = victim.col.ClosestPointOnBounds(victim.transform.position + Vector3.UnitX * 3f);
        victim.isHit = true;
    }

    /// <summary>
    /// Damage is divided by immunity and cut to a whole number: 25 / 2 = 12.5 takes 12 health. The
    /// score counts the full 25 regardless.
    /// </summary>
    [Fact]
    public void A_hit_of_25_on_immunity_2_removes_12_scores_25_and_a_kill_scores_another_25()
    {
        var (f, bot) = MeleeFightTests.Started(seed: 4);
        using var _ = f;
        bot.immune = 2f;
        Assert.NotNull(f.player);
        int health = bot.health, score = f.player.score;
        Hit(bot, f.player, 25);
        MeleeFightTests.RunHeld(f, 0.05);
        Assert.Equal(health - 12, bot.health);
        Assert.Equal(score + 25, f.player.score);
        Assert.NotNull(f.ms);
        Assert.NotNull(f.ms.gameCanvas);
        Assert.Equal("0 COMBO", f.ms.gameCanvas.combatComboTxt.text);
        // The counter starts at 0 with the first hit of a series, so the second one reads 1.
        Hit(bot, f.player, 25);
        MeleeFightTests.RunHeld(f, 0.05);
        Assert.Equal("1 COMBO", f.ms.gameCanvas.combatComboTxt.text);

        // Below the 12 that a hit takes, so the next one kills: 25 points for the hit and 25 for
        // the kill make 50.
        bot.health = 5;
        int kills = f.player.killCount;
        score = f.player.score;
        Hit(bot, f.player, 25);
        MeleeFightTests.RunHeld(f, 0.05);
        Assert.True(bot.isDead);
        Assert.Equal(kills + 1, f.player.killCount);
        Assert.Equal(score + 50, f.player.score);
        Assert.Contains(f.ms.gameCanvas.killsComboTxt.text, new[] { "GREAT!", "FANTASTIC!", "AWESOME!", "SUPERB!", "SPENDID!" });
        // Three hits have been dealt in all, the killing one included.
        Assert.Equal(1, f.player.hitsDealt - 2);
        // the combo count starts again 3 s after the last hit
        MeleeFightTests.RunHeld(f, 3.2);
        Assert.Equal(0, f.ms.combatCombo);
    }

    [Fact]
    public void In_practice_a_hit_pushes_and_flashes_but_does_no_damage()
    {
        using var f = new StageFixture(mode: 0, seed: 2);
        MeleeFightTests.RunHeld(f, 4);
        Assert.NotNull(f.ms);
        // Falls back to the player as the victim if nobody else is in the match.
        var dummy = f.ms.playersAlive.FirstOrDefault(r => r != f.player) ?? f.player;
        Assert.NotNull(dummy);
        int health = dummy.health;
        Vector3 start = dummy.transform.position;
        Hit(dummy, null, 40);
        MeleeFightTests.RunHeld(f, 0.05);
        Assert.Equal(health, dummy.health);
        Assert.NotNull(dummy.skinMainInfo);
        // The flash is checked early, after 0.05 s; the push needs the further 0.3 s below to move
        // the body a measurable way.
        Assert.True(dummy.skinMainInfo.isHitFx);
        MeleeFightTests.RunHeld(f, 0.3);
        Assert.True(Vector3.Distance(start, dummy.transform.position) > 0.5f, "pushed");
    }

    [Fact]
    public void A_critical_knocks_out_and_a_hazard_kill_credits_nobody()
    {
        var (f, bot) = MeleeFightTests.Started(seed: 4);
        using var _ = f;
        // The damage is kept small so that the critical flag, not lost health, accounts for the
        // knock-out.
        Hit(bot, null, 3, critical: true);
        MeleeFightTests.RunHeld(f, 0.05);
        Assert.True(bot.isSleeping);
        Assert.NotNull(f.ms);
        int kills = f.ms.playersAlive.Sum(r => r.killCount);
        bot.health = 1;
        Hit(bot, null, 10);
        MeleeFightTests.RunHeld(f, 0.05);
        Assert.True(bot.isDead);
        // Sums over the fighters in the scene instead of playersAlive, so a kill credited to
        // someone outside that list would be noticed too.
        Assert.Equal(kills, f.engine.FindObjectsOfType<RagdollPlayer>().Sum(r => r.killCount));
    }
}

public class MeleeFightTests
{
    /// <summary>
    /// Keeps a bot standing still in front of the player to be hit, stepping it back to its place now and then
    /// as fighters close in again after a clash.
    /// </summary>
    internal static void HoldInFront(RagdollPlayer p, RagdollPlayer bot, Vector3 toBot, float distance, int frame)
    {
        bot.isFrozen = true;
        // Acts on calls 15, 31, 47 and so on. At 0.05 s a call that is about every 0.8 s, which
        // leaves blows time to move the bot in between.
        if (frame % 16 != 15) return;
        Assert.NotNull(bot.rb);
        // The direction is flattened before it is scaled, and the height difference is added back,
        // so the bot returns to the given distance without being lifted or sunk. toBot must not be
        // vertical, as its flat part could not be normalised.
        bot.rb.position = p.transform.position + Vector3.Normalize(toBot with { Y = 0 }) * distance + Vector3.UnitY * (bot.transform.position.Y - p.transform.position.Y);
        // Without this the bot would carry the speed of the last blow away from its new place.
        bot.rb.velocity = Vector3.Zero;
    }

    /// <summary>The attack stick that aims along a flat world direction, as the match camera turns it.</summary>
    internal static Vector2 StickToward(Transform cam, Vector3 dir)
    {
        // Takes the camera's right and forward axes in the world, lays them flat, and measures the
        // direction along each. With the camera looking along +X, a target along +X gives the
        // stick (0, 1).
        Vector3 right = Vector3.Transform(Vector3.UnitX, cam.rotation), fwd = Vector3.Transform(Vector3.UnitZ, cam.rotation);
        right.Y = 0; fwd.Y = 0;
        dir.Y = 0;
        var v = new Vector2(Vector3.Dot(Vector3.Normalize(dir), Vector3.Normalize(right)), Vector3.Dot(Vector3.Normalize(dir), Vector3.Normalize(fwd)));
        return Vector2.Normalize(v);
    }

    /// <summary>A match whose player starts with the named melee weapon in hand.</summary>
    internal static StageFixture Armed(string weapon, int seed = 6) =>
        new(mode: 1, seed: seed, profile: gd => gd.selectedWeapon1 = Array.FindIndex(gd.weapon, w => w.name == weapon));

    /// <summary>The player changes to bare hands.</summary>
    private static void ToBareHands(StageFixture f, RagdollPlayer p)
    {
        // "None" is an entry of the weapon table, so bare hands are chosen like any weapon: the
        // number of the first slot is set, then SpawnWeapon takes that slot up. The other order
        // would spawn the old weapon again.
        p.weapon1No = Array.FindIndex(f.gd.weapon, w => w.name == "None");
        p.SpawnWeapon(0);
    }

    /// <summary>A match run past its start with the bots held still, and the first bot in it.</summary>
    internal static (StageFixture f, RagdollPlayer bot) Started(int mode = 1, int seed = 6)
    {
        var f = new StageFixture(mode: mode, seed: seed);
        // Long enough for the start of the match to pass, so fighters can be hit when the caller
        // gets them.
        RunHeld(f, 4.5);
        Assert.NotNull(f.ms);
        return (f, f.ms.playersAlive.First(r => r != f.player));
    }

    /// <summary>Runs the match with the bots held still from the first frame (see <see cref="Hold"/>).</summary>
    internal static void RunHeld(StageFixture f, double seconds)
    {
        for (double t = 0; t < seconds; t += GameFixture.Frame)
        {
            // Repeated before each frame because the match may give a bot new orders during it.
            // The match can still be null in the first frames.
            if (f.ms != null) Hold(f);
            f.game.Frames(1);
        }
    }

    /// <summary>One frame of a given length with the bots held still.</summary>
    internal static void TickHeld(StageFixture f, double dt)
    {
        // Ticks the engine directly with the caller's step, where RunHeld goes through the game's
        // own frames.
        if (f.ms != null) Hold(f);
        f.engine.Tick(dt);
    }

    /// <summary>Keeps the bots where they stand: they would walk back to their agents, roam or go for someone.</summary>
    internal static void Hold(StageFixture f)
    {
        Assert.NotNull(f.ms);
        foreach (var bot in f.ms.playersAlive)
        {
            if (bot == f.player) continue;
            // Rank 0 keeps a bot from hunting even after it is hit, but a passive bot still roams;
            // isIdling is what stops that.
            bot.botRank = 0;
            bot.botCommand = RagdollPlayer.Passive;
            bot.isIdling = true;
        }
    }

    /// <summary>
    /// The seed fixes the random draws of each fight. Another seed can change how many blows land
    /// and when, so treat weapon and seed as a pair.
    /// </summary>
    [Theory]
    [InlineData("None", 6)]
    [InlineData("Wooden Sword", 6)]
    [InlineData("Sledgehammer", 7)]
    [InlineData("Battle Axe", 15)]
    [InlineData("Katana", 11)]
    [InlineData("Cleaver", 14)]
    public void The_player_attacking_a_bot_beside_it_hurts_it_and_is_credited(string weapon, int seed)
    {
        using var f = Armed(weapon, seed);
        RunHeld(f, 4.5);
        var p = f.player;
        Assert.NotNull(p);
        // Bare hands may leave no weapon object at all, which is read as "None".
        Assert.Equal(weapon, EngineObject.Exists(p.selectedWeapon) ? p.selectedWeapon.name : "None");
        Assert.NotNull(f.ms);
        var bot = f.ms.playersAlive.First(r => r != p);
        // the bot stands just in front of the player
        Vector3 ahead = p.transform.position + p.transform.forward * 2.2f;
        Assert.NotNull(bot.rb);
        bot.rb.position = ahead;
        bot.rb.velocity = Vector3.Zero;
        Hold(f);
        MeleeFightTests.RunHeld(f, 0.3);
        // Noted after the bot has settled, so that bumps from placing it do not count as the
        // player's work.
        int health = bot.health, taken = bot.hitsTaken, dealt = p.damageDealt;
        Assert.False(bot.isSleeping);
        var toBot = bot.transform.position - p.transform.position;
        Assert.NotNull(f.ms.gameCanvas);
        f.ms.gameCanvas.vj3 = new SetStick { value = StickToward(f.ms.mainCamera, toBot) };
        float fastest = 0f;
        // Gives the player up to 240 × 0.05 = 12 s and stops at the first loss of health.
        for (int i = 0; i < 240 && bot.health == health; i++)
        {
            Hold(f);
            HoldInFront(p, bot, toBot, 2.2f, i);
            MeleeFightTests.RunHeld(f, 0.05);
            if (EngineObject.Exists(p.weaponRight)) fastest = MathF.Max(fastest, p.weaponRight.Must<Rigidbody>().velocity.Length());
        }
        Assert.NotNull(p.fistR);
        Assert.True(bot.health < health, $"{weapon}: the bot kept {bot.health} of {health}, weapon at most {fastest:0.0}, held {p.fistR.fj != null}, attacking {p.isAttacking}");
        Assert.True(p.hitsDealt > 0 && p.damageDealt > 0);
        // attackedBy may be empty again by now, which is accepted; any other fighter's name on the
        // hit is not.
        Assert.Same(p, bot.attackedBy ?? p);
        // every blow of the weapon (or fist) takes the slot's damage over the foe's immunity, critical or not
        int blows = bot.hitsTaken - taken;
        // Health is looked at once per 0.05 s step, which spans several frames, so more than one
        // blow can land before the loop ends.
        Assert.InRange(blows, 1, 3);
        // The cut to a whole number is made per blow: damage 25 on immunity 2 takes 12 each, so
        // two blows take 24 and not 25.
        Assert.Equal(blows * (int)(p.meleeDamage / bot.immune), health - bot.health);
        // the long weapons may catch another bot standing by as well
        Assert.True(p.damageDealt - dealt >= health - bot.health);
    }

    [Fact]
    public void A_pair_of_gloves_puts_one_on_each_hand_and_bare_fists_leave_both_free()
    {
        using var f = Armed("Boxing Glove");
        RunHeld(f, 4.5);
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(p.weaponRight);
        Assert.NotNull(p.weaponLeft);
        Assert.NotNull(p.fistL);
        Assert.NotNull(p.fistR);
        Assert.True(p.fistL.lockFj && p.fistR.lockFj);
        Assert.Same(p, p.weaponLeft.Must<WeaponMainInfo>().ownedBy);
        Assert.True(Vector3.Distance(p.weaponLeft.transform.position, p.fistL.transform.position) < 0.5f);

        ToBareHands(f, p);
        // The change takes time to finish, so the hands are checked after 0.8 s rather than at
        // once.
        RunHeld(f, 0.8);
        Assert.Null(p.weaponMainInfo);
        Assert.False(p.weaponLeft);
        Assert.False(p.weaponRight);
        Assert.Null(p.fistL.fj);
        Assert.Null(p.fistR.fj);
    }

    [Fact]
    public void A_change_to_bare_hands_while_a_pair_is_still_being_put_on_breaks_nothing()
    {
        using var f = Armed("Boxing Glove");
        RunHeld(f, 4.5);
        var p = f.player!;
        // Spawns the same gloves again to get back into the short wait between the right and the
        // left one.
        p.SpawnWeapon(0);
        // the right glove is on and the left one waits for the hand to settle: bare hands are chosen meanwhile
        RunHeld(f, 0.1);
        // Proves that the change below really interrupts the spawning; without it the test could
        // pass with both gloves already on.
        Assert.True(p.isSpawningWeapon);
        ToBareHands(f, p);
        RunHeld(f, 0.8);
        // A flag left standing would mean the interrupted routine never finished its work.
        Assert.False(p.isSpawningWeapon);
        Assert.Null(p.weaponMainInfo);
        Assert.False(p.weaponRight);
    }

    [Fact]
    public void A_melee_weapon_is_fastened_to_the_right_hand_and_swung_fast()
    {
        using var f = Armed("Wooden Sword");
        MeleeFightTests.RunHeld(f, 4.5);
        var p = f.player;
        Assert.NotNull(p);
        Assert.NotNull(p.weaponRight);
        Assert.True(p.weaponRight.CompareTag("Weapon"));
        var info = p.weaponRight.GetComponent<WeaponMainInfo>();
        Assert.NotNull(info);
        Assert.Same(p, info.ownedBy);
        Assert.NotNull(p.fistR);
        Assert.True(info.isEquipped && p.fistR.lockFj && p.fistR.fj != null);
        Assert.NotNull(f.ms);
        Assert.NotNull(f.ms.gameCanvas);
        // The stick points straight up with no target in mind: swinging needs a direction, not an
        // enemy.
        f.ms.gameCanvas.vj3 = new SetStick { value = new Vector2(0f, 1f) };
        float fastest = 0f;
        for (int i = 0; i < 20; i++)
        {
            MeleeFightTests.RunHeld(f, 0.05);
            Assert.NotNull(info.holderRb);
            // Keeps the highest speed of 20 samples over about a second, since a swing is slow at
            // its turning points.
            fastest = MathF.Max(fastest, info.holderRb.velocity.Length());
        }
        Assert.True(p.isAttacking && p.isAutoAttacking);
        Assert.True(fastest > 12f, $"the sword moved at most {fastest:0.0}");
        // a weapon change to the same slot makes the weapon again
        var old = p.weaponRight;
        // The stick is let go first, so that the new weapon is not made in the middle of a swing.
        f.ms.gameCanvas.vj3 = new SetStick();
        p.SpawnWeapon(0);
        MeleeFightTests.RunHeld(f, 0.7);
        // The variable still holds the first sword, so this asks the object itself whether it
        // exists: it must be gone, not reused.
        Assert.False(old);
        Assert.NotNull(p.weaponRight);
        Assert.False(p.isSpawningWeapon);
    }
}

public class MouseAimTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(35f, 20f, -1f, 0.3f)]
    [InlineData(60f, -150f, 0.2f, -1f)]
    public void The_stick_found_for_a_ground_direction_points_there_through_the_camera(float pitch, float yaw, float x, float z)
    {
        var cam = Mathx.Euler(pitch, yaw, 0f);
        var want = Vector3.Normalize(new Vector3(x, 0, z));
        var stick = RagdollPlayer.StickFor(cam, want);
        // Runs the stick back through the camera and drops the height. At pitch 60 the forward
        // axis keeps cos 60° = 0.5 of its length on the ground, so the stick has to make up for
        // that or the result leans sideways.
        var world = Vector3.Transform(new Vector3(stick.X, 0, stick.Y), cam);
        world.Y = 0;
        Assert.Equal(1f, stick.Length(), 3);
        // A dot product above 0.9999 means less than one degree between the two directions.
        Assert.True(Vector3.Dot(Vector3.Normalize(world), want) > 0.9999f);
    }
}

public class KillTests
{
    /// <summary>
    /// Each row names at most one weapon, and the null one leaves that slot as the profile has it.
    /// A ranged name also picks the longer distance and the change of slot below.
    /// </summary>
    [Theory]
    [InlineData("None", null)]
    [InlineData("Wooden Sword", null)]
    [InlineData(null, "Pea Shooter")]
    public void The_player_kills_a_bot_and_the_report_credits_the_hits_damage_and_kill(string? melee, string? ranged)
    {
        using var f = new StageFixture(mode: 1, seed: 6, report: "-", profile: gd =>
        {
            if (melee != null) gd.selectedWeapon1 = Array.FindIndex(gd.weapon, w => w.name == melee);
            if (ranged != null) gd.selectedWeapon2 = Array.FindIndex(gd.weapon, w => w.name == ranged);
        });
        MeleeFightTests.RunHeld(f, 4.5);
        var p = f.player;
        if (ranged != null)
        {
            Assert.NotNull(f.ms);
            // Selecting the weapon in the profile fills the second slot; the player still has to
            // change to it and be given time to draw.
            f.ms.Weapon2();
            MeleeFightTests.RunHeld(f, 0.8);
        }
        Assert.NotNull(f.ms);
        var bot = f.ms.playersAlive.First(r => r != p);
        Assert.NotNull(p);
        Assert.NotNull(bot.rb);
        bot.rb.position = p.transform.position + p.transform.forward * (ranged != null ? 6f : 2.2f);
        // With one health left, the first hit that does damage kills, so exactly one kill is
        // expected.
        bot.health = 1;
        MeleeFightTests.RunHeld(f, 0.2);
        var toBot = bot.transform.position - p.transform.position;
        Assert.NotNull(f.ms.gameCanvas);
        f.ms.gameCanvas.vj3 = new SetStick { value = MeleeFightTests.StickToward(f.ms.mainCamera, toBot) };
        // At most 160 × 0.05 = 8 s.
        for (int i = 0; i < 160 && !bot.isDead; i++)
        {
            MeleeFightTests.HoldInFront(p, bot, toBot, ranged != null ? 6f : 2.2f, i);
            MeleeFightTests.RunHeld(f, 0.05);
        }
        Assert.True(bot.isDead, $"the bot has {bot.health} left");
        Assert.Equal(1, p.killCount);
        Assert.True(p.score > 0);

        Assert.NotNull(MatchReport.Current);
        using var doc = System.Text.Json.JsonDocument.Parse(MatchReport.Current.ToJson(f.ms, false));
        var me = doc.RootElement.GetProperty("fighters").EnumerateArray().First(e => e.GetProperty("isPlayer").GetBoolean());
        Assert.Equal(1, me.GetProperty("kills").GetInt32());
        Assert.True(me.GetProperty("hitsDealt").GetInt32() >= 1);
        Assert.True(me.GetProperty("damageDealt").GetInt32() >= 1);
        // Asks for the name and for being dead, so a living fighter of the same name is passed
        // over.
        var dead = doc.RootElement.GetProperty("fighters").EnumerateArray().First(e => e.GetProperty("name").GetString() == bot.gameObject.name && !e.GetProperty("alive").GetBoolean());
        Assert.Equal(1, dead.GetProperty("deaths").GetInt32());
        Assert.Contains(MatchReport.Current.Events, e => e.kind == "killText");
        // The killing hit is also the first of its series, hence a combo text that reads 0.
        Assert.Contains(MatchReport.Current.Events, e => e.kind == "comboText" && e.detail == "0 COMBO");
    }
}

public class RangedFightTests
{
    [Fact]
    public void The_players_ranged_weapon_fires_where_it_aims_and_its_hits_are_credited()
    {
        using var f = Weapons.LauncherTests.Ranged();
        var p = f.player;
        Assert.NotNull(f.ms);
        Assert.NotNull(p);
        Assert.Equal(1, p.selectedWeaponType);
        Assert.NotNull(p.weaponRight);
        var launcher = p.weaponRight.GetComponent<SpawnBullet>();
        Assert.NotNull(launcher);
        var bot = f.ms.playersAlive.First(r => r != p);
        Assert.NotNull(bot.rb);
        bot.rb.position = p.transform.position + p.transform.forward * 6f;
        MeleeFightTests.Hold(f);
        MeleeFightTests.RunHeld(f, 0.2);
        var toBot = bot.transform.position - p.transform.position;
        Assert.NotNull(f.ms.gameCanvas);
        f.ms.gameCanvas.vj3 = new SetStick { value = MeleeFightTests.StickToward(f.ms.mainCamera, toBot) };
        int ammo = p.ammoCount, health = bot.health;
        float worstAngle = 0f;
        int seen = 0;
        for (int i = 0; i < 60; i++)
        {
            MeleeFightTests.Hold(f);
            MeleeFightTests.RunHeld(f, 0.05);
            // Looks for projectiles whose remaining flight is within 0.06 s of the full time,
            // slightly more than one 0.05 s step. Each is thus seen near its launch, while its
            // velocity still shows the aim.
            for (int k = 0; k < launcher.bullets.Count; k++)
            {
                var b = launcher.bullets[k];
                // just fired: before it met anything
                if (!b.activeSelf || launcher.FlightLeft(k) < launcher.destroyTimer - 0.06f) continue;
                var v = b.Must<Rigidbody>().velocity;
                if (v.Length() < 10f) continue;
                seen++;
                var flat = Vector3.Normalize(v with { Y = 0 });
                // Rounding can lift the dot product of two unit vectors just over 1, where Acos
                // gives NaN, hence the clamp.
                worstAngle = MathF.Max(worstAngle, MathF.Acos(Math.Clamp(Vector3.Dot(flat, Vector3.Normalize(toBot with { Y = 0 })), -1f, 1f)) * Mathx.Rad2Deg);
            }
        }
        // Without a projectile seen, worstAngle would stay 0 and the check of the aim would pass
        // on nothing.
        Assert.True(seen > 0, "no projectile in flight");
        Assert.True(p.ammoCount < ammo, "no ammunition spent");
        Assert.True(worstAngle < 25f, $"a projectile flew {worstAngle:0} degrees off the aim");
        Assert.True(bot.health < health, $"the bot kept {bot.health} of {health}");
        Assert.True(p.hitsDealt > 0);
    }
}

public class HitAllocationTests
{
    [Fact]
    public void Once_warm_a_fighter_takes_hits_and_flashes_without_allocating()
    {
        // practice: a training dummy and no match timer whose texts would be counted too
        var (f, bot) = MeleeFightTests.Started(mode: 0, seed: 4);
        using var _ = f;
        void Hit()
        {
            // Refilled before each hit, so that the dummy cannot die during the count and bring in
            // the work of a death.
            bot.health = 1000;
            bot.attackedDamage = 5;
            // no attacker and no push: what a bot makes of a hit is its own affair, and twenty shoves
            // could put the dummy in the water
            bot.attackedBy = null;
            bot.isExplodeHit = false;
            bot.hitPosition = bot.transform.position;
            bot.isHit = true;
        }
        void Hits(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Hit();
                // Six ticks of 1/60 s leave 0.1 s between hits, the same spacing in the warm-up as
                // in the measured run.
                for (int k = 0; k < 6; k++) MeleeFightTests.TickHeld(f, 1.0 / 60.0);
            }
        }
        Hits(15); // warm: effects made, sound voices pooled for hits this close together
        // The measured run is 5 hits over 30 ticks, and a single allocation in it fails the test.
        Assert.Equal(0, OwnAllocations.LeastPerRun(f.engine, () => Hits(5)));
    }
}

/// <summary>
/// Hands contacts to the fighter with a chosen speed, because physics could not be made to strike
/// at exactly 25 and 25.01.
/// </summary>
public class ContactRuleTests
{
    /// <summary>The player with a sword beside a bot; the sword's blade touches the bot's body at a speed.</summary>
    [Theory]
    [InlineData(25f, true, false)]    // exactly the hit speed is not enough
    [InlineData(25.01f, true, true)]
    [InlineData(90f, true, true)]
    [InlineData(90f, false, false)]   // the owner is not swinging: however fast the blade moves, no hit
    [InlineData(400f, false, false)]
    public void A_weapon_touching_a_body_hurts_only_above_the_hit_speed_and_only_while_its_owner_attacks(float speed, bool attacking, bool hurts)
    {
        using var f = MeleeFightTests.Armed("Wooden Sword");
        MeleeFightTests.RunHeld(f, 4.5);
        var p = f.player;
        Assert.NotNull(f.ms);
        var bot = f.ms.playersAlive.First(r => r != p);
        Assert.NotNull(p);
        Assert.NotNull(p.weaponRight);
        var blade = p.weaponRight.GetComponentInChildren<Collider>();
        Assert.False(bot.isHit);
        // Set by hand right before the contact, with no frame in between in which the game could
        // change it.
        p.isAttacking = attacking;
        Assert.NotNull(blade);
        bot.ContactBegins(blade, speed, bot.transform.position);
        Assert.Equal(hurts, bot.isHit);
        Assert.Equal(hurts ? p : null, bot.attackedBy);
        // The hit carries the weapon's full damage; immunity is taken off later, when the hit is
        // processed.
        if (hurts) Assert.Equal(p.meleeDamage, bot.attackedDamage);
    }

    /// <summary>
    /// The two contacts that must be refused come first, since isHit would stay set after the
    /// accepted one and hide a wrong answer.
    /// </summary>
    [Fact]
    public void A_hard_object_hurts_only_above_the_hit_speed_and_another_fighters_body_never()
    {
        var (f, bot) = MeleeFightTests.Started();
        using var _ = f;
        Collider? crate = null;
        f.engine.Build(() => crate = new GameObject("crate").AddComponent<BoxCollider>());
        Assert.NotNull(crate);
        bot.ContactBegins(crate, 25f, bot.transform.position);
        Assert.False(bot.isHit);
        Assert.NotNull(f.player);
        Assert.NotNull(f.player.col);
        // 300 is far over the hit speed, so it is the kind of collider that refuses the hit.
        bot.ContactBegins(f.player.col, 300f, bot.transform.position);
        Assert.False(bot.isHit);
        bot.ContactBegins(crate, 26f, bot.transform.position);
        Assert.True(bot.isHit);
        // A crate does a fixed 3 damage whatever its speed over the limit, and nobody is credited.
        Assert.Equal(3, bot.attackedDamage);
        Assert.Null(bot.attackedBy);
    }
}

public class StatusEffectTests
{
    [Fact]
    public void A_second_freeze_on_a_frozen_fighter_does_not_make_the_freeze_last_longer()
    {
        var (f, bot) = MeleeFightTests.Started();
        using var _ = f;
        bot.ForceEffect("freeze");
        Assert.True(bot.isFrozen);
        MeleeFightTests.RunHeld(f, 2.0);
        // Comes at 2.0 s of a three-second freeze. The bot must be frozen at 2.9 s and free at 3.1
        // s; a restarted freeze would hold until 5.0 s.
        bot.ForceEffect("freeze");
        MeleeFightTests.RunHeld(f, 0.9);
        Assert.True(bot.isFrozen);
        MeleeFightTests.RunHeld(f, 0.2);
        Assert.False(bot.isFrozen, "the freeze ran past its first three seconds");
        // a fresh freeze lasts its own three seconds, cut short by nothing left over from the first
        bot.ForceEffect("freeze");
        // If the second freeze had left a timer running, it would end this one early, so the bot
        // is checked at 2.7 s and again at 3.1 s.
        MeleeFightTests.RunHeld(f, 2.7);
        Assert.True(bot.isFrozen);
        MeleeFightTests.RunHeld(f, 0.4);
        Assert.False(bot.isFrozen);
    }
}
