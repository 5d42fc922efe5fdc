/*
 * Checks a fighter's derived numbers and its life in a match. The first class builds a bare,
 * unstarted fighter, picks its equipment, calls CheckAllInfo and reads the stats back. The second
 * mostly runs a match fixture forward in simulated time and looks shortly before and after a
 * deadline, for refilling, sleeping, waking, dying and respawning. Inputs are set directly on the
 * fighter, so they must be in place before the call or run that reads them.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Tests.Match;

namespace Rumbleyard.Tests.Fighters;

public class FighterStatTests
{
    /// <summary>A fighter record with a profile around it; not started.</summary>
    private static (MatchFixture f, RagdollPlayer rp) Record(Action<GameData>? profile = null, bool isPlayer = true)
    {
        var f = new MatchFixture(mode: 1, level: 1, profile: profile, buildController: false);
        RagdollPlayer? rp = null;
        // The component is created inside the engine's Build callback and handed out through the
        // captured variable, which is why it starts as null and is checked afterwards.
        f.engine.Build(() => rp = new GameObject("rp").AddComponent<RagdollPlayer>());
        Assert.NotNull(rp);
        rp.isPlayer = isPlayer;
        rp.hatNo = f.gd.allHat[0];
        rp.faceNo = f.gd.allFace[0];
        return (f, rp);
    }

    [Fact]
    public void Level_4_base_gives_140_health_and_immunity_1_2_before_hat_and_face()
    {
        var (f, rp) = Record(gd => gd.skinLvl[0] = 4);
        // The fixture arrives in a tuple, so it is bound to a using variable here; without that
        // nothing would dispose its engine at the end of the test.
        using var _ = f;
        rp.baseNo = 0; rp.hatNo = f.gd.allHat[0]; rp.faceNo = f.gd.allFace[0];
        rp.CheckAllInfo();
        Assert.Equal(140, rp.health);
        Assert.Equal(140, rp.maxHealth);
        Assert.Equal(1.2f, rp.immune, 5);
        Assert.Equal(5f + 5f / 25f * 4, rp.speed, 5);

        // The second CheckAllInfo has to rebuild the stats rather than add to the last result:
        // health goes from 140 to 160, which is 140 + 20, and immunity from 1.2 to 1.3.
        rp.hatNo = f.gd.allHat[1]; // +20 health, +0.1 immunity
        rp.faceNo = f.gd.allFace[1]; // +0.5 speed
        rp.CheckAllInfo();
        Assert.Equal(160, rp.health);
        Assert.Equal(1.3f, rp.immune, 5);
        Assert.Equal(5.8f + 0.5f, rp.speed, 5);
    }

    /// <summary>
    /// The rows agree with chance - level * (chance / 20) in whole numbers, held within 2 and 100.
    /// For 30 at level 3 that is 30 - 3 * 1 = 27; for 19 at level 10 the division gives 0, so the
    /// odds stay 19.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2), InlineData(200, 0, 100), InlineData(40, 2, 36), InlineData(30, 3, 27), InlineData(19, 10, 19)]
    public void Critical_odds_stay_within_2_and_100(int chance, int level, int odds)
        => Assert.Equal(odds, RagdollPlayer.CritOdds(chance, level));

    [Fact]
    public void Weapons_level_up_damage_ammunition_and_odds()
    {
        var (f, rp) = Record(gd => { gd.weaponLvl[1] = 3; gd.weaponLvl[2] = 2; });
        using var _ = f;
        rp.weapon1No = 1; rp.weapon2No = 2;
        rp.CheckAllInfo();
        Assert.Equal(20 + 6, rp.meleeDamage);
        Assert.Equal(3f + 0.9f, rp.meleeSpeed, 5);
        Assert.Equal(20 - 3, rp.meleeCrit);
        // Level 2 raises the magazine to 16 from the 12 that the boost test sees on an unboosted
        // bot, and CheckAllInfo also fills the current count to the new maximum.
        Assert.Equal(16, rp.rangeAmmo);
        Assert.Equal(16, rp.ammoCount);
        Assert.Equal(8, rp.rangeDamage);
        Assert.Equal(0.4f, rp.ammoSpeed);
    }

    [Fact]
    public void Boosts_apply_to_the_player_only()
    {
        var (f, rp) = Record(gd => { gd.boostHlth = 5; gd.boostDmg = 5; gd.boostAmmo = 5; gd.boostSpd = 5; });
        using var _ = f;
        rp.weapon1No = 1; rp.weapon2No = 2;
        rp.CheckAllInfo();
        // Five boost levels double health, damage and ammunition (100 to 200, 20 to 40, 8 to 16,
        // 12 to 24) but raise speed only by half, from 5 to 7.5.
        Assert.Equal((200, 200, 40, 16, 24), (rp.health, rp.maxHealth, rp.meleeDamage, rp.rangeDamage, rp.rangeAmmo));
        Assert.Equal(7.5f, rp.speed, 5);

        // The same record read as a bot must fall back to the plain values although the profile
        // still holds its boosts.
        rp.isPlayer = false;
        rp.ammoCount = 0;
        rp.CheckAllInfo();
        Assert.Equal((100, 20, 12), (rp.health, rp.meleeDamage, rp.rangeAmmo));
    }

    [Theory]
    [InlineData(4, 0, 0), InlineData(12, 1, 1), InlineData(30, 3, 5), InlineData(50, 5, 9), InlineData(100, 10, 10), InlineData(300, 10, 10)]
    public void Bot_item_levels_follow_the_level(int level, int lo, int hi)
    {
        var (f, rp) = Record(isPlayer: false);
        using var _ = f;
        f.gd.selectedLevel = level;
        // The levels are drawn at random, so 200 passes over three items give 600 draws. With
        // every draw inside lo to hi, a count of hi - lo + 1 means each allowed level turned up;
        // level 30 has to show 3, 4 and 5.
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            rp.CheckAllInfo();
            foreach (int l in new[] { rp.baseLvl, rp.weapon1Lvl, rp.weapon2Lvl })
            {
                Assert.InRange(l, lo, hi);
                seen.Add(l);
            }
        }
        Assert.Equal(hi - lo + 1, seen.Count);
    }
}

public class FighterLifeTests
{
    /// <summary>
    /// 16 / 5 is 3.2 and rounds to 3, 18 / 5 is 3.6 and rounds to 4, and 2 and 0 are lifted to 1.
    /// The 5000 row expects 500 and not 1000, so a very large magazine gets less than a fifth.
    /// </summary>
    [Theory]
    [InlineData(16, 3), InlineData(2, 1), InlineData(18, 4), InlineData(0, 1), InlineData(5000, 500)]
    public void Refill_step_is_a_fifth_rounded_and_at_least_one(int rangeAmmo, int step)
        => Assert.Equal(step, RagdollPlayer.RefillStep(rangeAmmo));

    [Fact]
    public void Ammunition_comes_back_a_fifth_every_3_seconds_after_the_reload_delay()
    {
        using var f = new MatchFixture(mode: -1);
        var rp = new GameObject("rp").AddComponent<RagdollPlayer>();
        rp.rangeAmmo = 16;
        rp.ammoCount = 0;
        rp.FillAmmo();
        Assert.Equal(1f, rp.ammoFillAmt);
        const float dt = 0.1f;
        void Steps(int n) { for (int i = 0; i < n; i++) rp.AmmoRefill(dt); }
        // The checks sit on both sides of each 3 s mark, so rounding in the summed 0.1 s steps
        // cannot decide them: 2.8 s and 3.2 s for the first refill, 5.9 s and 6.3 s for the
        // second.
        Steps(28);
        Assert.Equal(0, rp.ammoCount);
        Assert.True(rp.isFillingAmmo);
        Steps(4);
        Assert.False(rp.isFillingAmmo);
        Assert.Equal(3, rp.ammoCount);
        Steps(27);
        Assert.Equal(3, rp.ammoCount);
        Steps(4);
        Assert.Equal(6, rp.ammoCount);
        // Thirty more seconds allow far more refills than needed: 6, 9, 12, 15, and then 16,
        // because the last step of 3 is cut at the magazine size.
        for (int i = 0; i < 300; i++) rp.AmmoRefill(dt);
        Assert.Equal(16, rp.ammoCount);

        // shooting the ranged weapon holds the refill
        rp.ammoCount = 5;
        rp.selectedWeaponType = 1;
        rp.isAttacking = true;
        for (int i = 0; i < 100; i++) rp.AmmoRefill(dt);
        Assert.Equal(5, rp.ammoCount);
    }

    /// <summary>
    /// A second Sleep adds 0.5 s to what is left: 0.3 becomes 0.8, while 0.9 would become 1.4 and
    /// is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.8f), InlineData(0.9f, 1f)]
    public void A_knock_out_on_a_sleeping_fighter_lengthens_it_to_at_most_1_second(float left, float after)
    {
        using var f = new MatchFixture(mode: -1);
        var rp = new GameObject("rp").AddComponent<RagdollPlayer>();
        rp.Sleep();
        Assert.True(rp.isSleeping);
        Assert.Equal(0.5f, rp.sleepTimer);
        rp.sleepTimer = left;
        rp.Sleep();
        Assert.Equal(after, rp.sleepTimer, 5);
    }

    [Fact]
    public void A_knocked_out_fighter_wakes_when_its_timer_runs_out()
    {
        using var f = new MatchFixture(mode: -1);
        f.Run(0.1);
        var rp = f.ms.mainRP;
        Assert.NotNull(rp);
        rp.Sleep();
        f.Run(0.45);
        // Sleep lasts 0.5 s and is followed by a waking phase in which isSleeping stays true; both
        // flags matter to code that asks whether the fighter can act.
        Assert.False(rp.isWaking);
        f.Run(0.1);
        Assert.True(rp.isWaking);
        Assert.True(rp.isSleeping);
        f.Run(0.55);
        Assert.False(rp.isSleeping);
        Assert.True(rp.dashEnable);
    }

    [Fact]
    public void A_dead_fighter_lies_limp_for_11_5_seconds_before_it_is_destroyed()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(1.5);
        var bot = f.Bots[0];
        f.Kill(bot);
        f.Run(0.05);
        Assert.True(bot.isDead);
        Assert.DoesNotContain(bot, f.ms.playersAlive);
        f.Run(11.3);
        // The fighter reference itself is tested: it converts to false once the object is
        // destroyed. The two looks fall at 11.35 s and 11.65 s after the kill.
        Assert.True(bot);
        f.Run(0.3);
        Assert.False(bot);
    }

    [Fact]
    public void A_fighter_drowning_with_health_left_is_respawned_with_its_stats_and_kills()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(1.5);
        var bot = f.Bots[0];
        bot.killCount = 2;
        bot.health = 70;
        bot.attackedDamage = 0;
        bot.isDrowning = true;
        bot.isHit = true;
        // The number is kept because the old fighter is destroyed; the respawned copy is a new
        // object that shares only this number with it.
        int n = bot.usernumber;
        f.Run(1.7);
        Assert.False(bot);
        var copy = f.Bots.Single(b => b.usernumber == n);
        Assert.True(copy.isRespawned);
        Assert.Equal((2, 70), (copy.killCount, copy.health));
        Assert.Contains(copy, f.ms.playersAlive);
        Assert.Contains(copy, f.ranking.playersList);
        Assert.Equal(6, f.ms.playersAlive.Count);
    }

    [Fact]
    public void A_bigger_base_makes_a_bigger_fighter_standing_higher()
    {
        using var f = new MatchFixture(mode: -1, profile: gd => gd.skin[0].Must<SkinMainInfo>().scale = 1.2f);
        f.Run(0.05);
        var rp = f.ms.mainRP;
        Assert.NotNull(rp);
        Assert.Equal(new Vector3(1.2f), rp.transform.localScale);
        Assert.Equal(1.35f + 0.2837f, rp.transform.position.Y, 3);
    }

    [Fact]
    public void The_attack_stick_aims_the_ranged_weapon_only_after_GO_and_never_during_a_weapon_change()
    {
        using var f = new MatchFixture(mode: 1);
        f.Run(0.2);
        var rp = f.ms.mainRP;
        Assert.NotNull(rp);
        rp.selectedWeaponType = 1;
        var stick = new SetStick { value = new Vector2(0.3f, 0f) };
        f.canvas.vj3 = stick;
        f.Run(0.1);
        Assert.False(rp.isAttacking); // before "GO"
        f.Run(1.2);
        Assert.True(rp.isAttacking);
        Assert.Equal(new Vector3(0.3f, 0f, 0f), rp.attackDir);
        Assert.Equal(rp.attackDir, rp.attackDir2);
        // The stick is still pushed here, so only the weapon change can stop the attack. The flag
        // is cleared again before the stick is released, so that the last check depends on the
        // stick alone.
        rp.isSpawningWeapon = true;
        f.engine.Tick(1.0 / 60);
        Assert.False(rp.isAttacking);
        rp.isSpawningWeapon = false;
        stick.value = Vector2.Zero;
        f.engine.Tick(1.0 / 60);
        Assert.False(rp.isAttacking);
    }

    [Fact]
    public void Idling_pauses_once_for_a_short_while()
    {
        using var f = new MatchFixture(mode: -1);
        f.Run(0.05);
        var rp = f.ms.mainRP;
        Assert.NotNull(rp);
        rp.isPlayer = false; // player input would rewrite it
        rp.isIdling = false;
        rp.StartRoutine(rp.Idling());
        // The flag is already up before any frame has run, because starting the routine carries it
        // to its first wait.
        Assert.True(rp.isIdling);
        f.Run(0.1);
        Assert.True(rp.isIdling);
        f.Run(1);
        Assert.False(rp.isIdling);
    }
}
