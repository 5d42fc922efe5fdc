using System.Numerics;
using Rumbleyard.Content.Arenas;
using Rumbleyard.Fighters;
using Rumbleyard.Content.Weapons;
using Rumbleyard.Match.Hud;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests;

/// <summary>What a match makes again and again comes back from the objects it made earlier, not from new ones.</summary>
public class MatchReuseTests
{
    [Fact]
    public void Once_warm_the_lightning_phase_strikes_with_the_bolts_it_made_before()
    {
        using var f = new StageFixture(mode: 1, seed: 2, report: "-");
        f.Run(4);                 // the count-in and the first seconds of the fight
        Assert.NotNull(f.ms);
        f.ms.timerSecond = 0.5f;  // the timer runs out: the lightning phase begins
        f.Run(4);                 // the first rounds of strikes, one bolt a fighter
        var bolt = f.gd.lightning;
        Assert.NotNull(bolt);
        int made = f.engine.ReusableBuilt(bolt);
        Assert.NotNull(f.report);
        int struck = f.report.OfKind("strike").Count();
        Assert.True(f.ms.isAutoKilling);
        Assert.InRange(made, 0, f.ms.playersAlive.Count + 6); // none at all when the match prepared enough
        f.Run(9);                 // three rounds more
        Assert.True(f.report.OfKind("strike").Count() > struck, "no strikes after the first rounds");
        Assert.Equal(made, f.engine.ReusableBuilt(bolt));
        Assert.True(f.engine.ReusableWaiting(bolt) > 0, "no strike that was over was put aside for the next");
    }
}

public class LabelReuseTests
{
    [Fact]
    public void A_fighter_made_again_takes_up_a_label_put_aside_in_a_bots_own_colour()
    {
        using var f = new StageFixture(mode: 1, seed: 3);
        f.Run(4);
        var ms = f.ms.Must("match");
        var template = OffscreenIndicator.DefaultLabel;
        // every label the match prepared goes to some use, and the one left waiting wore the player's colour
        var held = new List<GameObject>();
        while (f.engine.ReusableWaiting(template) > 0) held.Add(f.engine.Instantiate(template));
        var worn = f.engine.Instantiate(template);
        worn.Must<Text>().color = OffscreenIndicator.PlayerColor;
        EngineObject.Destroy(worn);
        f.Run(0.1);
        Assert.Equal(1, f.engine.ReusableWaiting(template));

        var bot = ms.playersAlive.First(r => r != ms.mainRP && !r.isDead);
        var next = Drowned.MadeAgain(f, bot);
        Assert.Same(worn, Name(next)?.gameObject);
        Assert.False(next.isPlayer);
        Assert.Equal(Color.white, Name(next).Must("the new fighter's name").color);
        Assert.NotEmpty(held);
    }

    private static Text? Name(RagdollPlayer rp) => (rp.offscreen as OffscreenIndicator)?.m_Text;
}

/// <summary>A bot drowns, and the match makes it again.</summary>
internal static class Drowned
{
    /// <summary>The bot goes down in the water where it stands, with its health left.</summary>
    public static void Sink(RagdollPlayer bot)
    {
        bot.isDrowning = true;
        bot.attackedDamage = 0;
        bot.hitPosition = bot.transform.position;
        bot.isHit = true;
    }

    public static RagdollPlayer MadeAgain(StageFixture f, RagdollPlayer bot)
    {
        var ms = f.ms.Must("match");
        Sink(bot);
        for (int i = 0; i < 40; i++)
        {
            f.Run(0.1);
            if (ms.playersAlive.FirstOrDefault(r => r != bot && r.gameObject.name == bot.gameObject.name) is { } next) return next;
        }
        throw new Xunit.Sdk.XunitException("the drowned bot was not made again within 4 s");
    }
}

public class FighterReuseTests
{
    [Fact]
    public void A_fighter_made_again_after_a_fall_takes_up_the_fallen_ones_ragdoll_stiff_and_whole_again()
    {
        using var f = new StageFixture(mode: 1, seed: 3);
        f.Run(4);
        var ms = f.ms.Must("match");
        var bot = ms.playersAlive.First(r => r != ms.mainRP && !r.isDead);
        var skin = bot.activeSkin.Must("the bot's ragdoll");
        // it drowns: its ragdoll goes limp and the match makes it again
        var next = Drowned.MadeAgain(f, bot);
        f.Run(3);
        Assert.Same(skin, next.activeSkin);
        Assert.Same(next.transform, skin.transform.parent);
        // every joint springs toward its pose again, as built, though it was limp when the bot went
        var parts = skin.GetComponentsInChildren<RagdollPart>();
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.True(p.defSlerpDriveSpring > 0, p.gameObject.name));
        // its parts still pass through one another, and each hand has the one hold joint it was built with
        var colliders = skin.GetComponentsInChildren<Collider>();
        for (int i = 0; i < colliders.Length; i++)
            for (int j = i + 1; j < colliders.Length; j++)
                Assert.True(Physics.GetIgnoreCollision(colliders[i], colliders[j]), $"{colliders[i].gameObject.name} and {colliders[j].gameObject.name}");
        Assert.All(skin.GetComponentsInChildren<RagdollHand>(), h => Assert.Single(h.gameObject.GetComponents<FixedJoint>()));
        // and the fighter stands on its feet
        Assert.True(next.head!.position.Y > next.hip!.position.Y + 0.5f, "head above the hip");
    }
}

public class PauseReuseTests
{
    [Fact]
    public void A_bots_pause_runs_on_the_body_its_last_pause_ran_on_and_makes_nothing()
    {
        using var f = new StageFixture(mode: 1, seed: 3);
        f.Run(2);
        var ms = f.ms.Must("match");
        var bot = ms.playersAlive.First(r => r != ms.mainRP && !r.isDead);
        bot.isIdling = false;
        System.Collections.IEnumerator Pause()
        {
            var body = bot.Idling();
            Assert.True(body.MoveNext());      // it pauses
            Assert.True(bot.isIdling);
            Assert.False(body.MoveNext());     // and the wait is over
            Assert.False(bot.isIdling);
            return body;
        }
        var first = Pause();
        Assert.Same(first, Pause());
        Assert.Equal(0, Allocations.LeastPerRun(() =>
        {
            var kept = bot.Idling();
            kept.MoveNext();
            kept.MoveNext();
        }));
        // one still waiting is left to its routine: a pause taken meanwhile runs on a body of its own
        bot.isIdling = false;
        var waiting = bot.Idling();
        waiting.MoveNext();
        bot.isIdling = false;
        var other = bot.Idling();
        Assert.NotSame(waiting, other);
        Assert.True(other.MoveNext());
        Assert.False(waiting.MoveNext());
        Assert.False(other.MoveNext());
    }
}

public class PickupReuseTests
{
    [Fact]
    public void A_weapon_pick_up_used_again_holds_its_new_weapon_on_show()
    {
        using var f = new StageFixture(mode: 1, seed: 4);
        f.Run(2); // the match has prepared its pick-ups
        var template = ArenaTemplates.WeaponBonus;
        GameObject Show()
        {
            var bonus = f.engine.Instantiate(template, new Vector3(0f, -300f, 0f), Quaternion.Identity);
            f.Run(0.1);
            return bonus;
        }
        var first = Show();
        var firstWeapon = first.Must<BonusItem>().pivot.Must("pivot").transform.GetChild(0).gameObject;
        EngineObject.Destroy(first);
        f.Run(0.1);
        GameObject? second = null;
        // the pick-ups waiting go first: take them until the one used comes back
        for (int i = 0; i < ReusePreparation.PickupsOfAKind + 1 && !ReferenceEquals(second, first); i++) second = Show();
        Assert.NotNull(second);
        Assert.Same(first, second);
        var pivot = second.Must<BonusItem>().pivot.Must("pivot");
        Assert.Equal(1, pivot.transform.childCount);
        var shown = pivot.transform.GetChild(0).gameObject;
        Assert.Equal("Broken", shown.tag);
        var hold = pivot.Must<FixedJoint>();
        Assert.True(hold.enabled);
        Assert.Same(shown.Must<WeaponMainInfo>().holderRb, hold.connectedBody);
        // the weapon shown the first time went back with the pick-up, and is not left hanging on it
        Assert.True(firstWeapon == null || !ReferenceEquals(firstWeapon.transform.parent, pivot.transform) || ReferenceEquals(firstWeapon, shown));
    }
}

public class WeaponReuseTests
{
    /// <summary>
    /// Takes out of play every tree of the weapon that the match prepared and still waits, so that the next
    /// fighter to take the weapon up gets one that was dropped.
    /// </summary>
    private static void TakeWaiting(StageFixture f, string weapon)
    {
        var template = WeaponObjects.HeldTemplate(Array.Find(f.gd.weapon, w => w.name == weapon)).Must(weapon);
        while (f.engine.ReusableWaiting(template) > 0)
            f.engine.Instantiate(template, new Vector3(0f, -500f, 0f), Quaternion.Identity).Must<Rigidbody>().isKinematic = true;
    }

    [Fact]
    public void A_weapon_change_takes_up_the_weapon_dropped_at_the_change_before()
    {
        using var f = new StageFixture(mode: 1, seed: 6, profile: gd =>
        {
            gd.selectedWeapon1 = Array.FindIndex(gd.weapon, w => w.name == "Katana");
            gd.selectedWeapon2 = Array.FindIndex(gd.weapon, w => w.name == "Pea Shooter");
        });
        Fighters.MeleeFightTests.RunHeld(f, 4.5);
        TakeWaiting(f, "Katana");
        TakeWaiting(f, "Pea Shooter");
        var p = f.player;
        void Change(int slot)
        {
            Assert.NotNull(p);
            p.SpawnWeapon(slot);
            Fighters.MeleeFightTests.RunHeld(f, 1);
        }
        Change(0);
        Assert.NotNull(p);
        var melee = p.weaponRight;
        Assert.True(melee != null, "no melee weapon in hand");
        Change(1);
        var ranged = p.weaponRight;
        Assert.True(ranged != null, "no ranged weapon in hand");
        Assert.True(melee == null, "the dropped weapon still reads as there");
        Assert.NotSame(melee, ranged);
        Change(0);
        Assert.Same(melee, p.weaponRight);
        Change(1);
        Assert.Same(ranged, p.weaponRight);
        // taken up again as built: the launcher's projectiles back under its muzzle, the swish's source its own
        var launcher = ranged.GetComponent<SpawnBullet>();
        Assert.NotNull(launcher);
        Assert.Equal(launcher.poolSize, launcher.bullets.Count);
        Assert.All(launcher.bullets, b => Assert.Same(ranged.transform, b.transform.parent));
        Assert.NotNull(p.weaponRight);
        Assert.True(p.weaponRight.Must<WeaponMainInfo>().isEquipped);
    }

    [Fact]
    public void A_fallen_fighter_lets_go_of_the_weapon_another_fighter_takes_up_next()
    {
        using var f = new StageFixture(mode: 1, seed: 6);
        Fighters.MeleeFightTests.RunHeld(f, 4.5);
        TakeWaiting(f, "Katana");
        int katana = Array.FindIndex(f.gd.weapon, w => w.name == "Katana");
        var p = f.player;
        Assert.NotNull(p);
        var fallen = f.ms?.playersAlive.FirstOrDefault(rp => rp != p);
        Assert.NotNull(fallen);
        // either slot holds the Katana, whichever the bot changes to
        fallen.weapon1No = fallen.weapon2No = katana;
        fallen.SpawnWeapon(0);
        Fighters.MeleeFightTests.RunHeld(f, 1);
        var katanaHeld = fallen.weaponRight;
        Assert.True(katanaHeld != null, "no Katana in the fallen fighter's hand");
        StageFixture.Down(fallen);
        Fighters.MeleeFightTests.RunHeld(f, 2.5);  // the fall, and the weapons let go 1.5 s later
        Assert.True(fallen.isDead);
        p.weapon1No = katana;
        p.SpawnWeapon(0);
        Fighters.MeleeFightTests.RunHeld(f, 1);
        Assert.Same(katanaHeld, p.weaponRight);
        Assert.True(fallen.weaponRight == null, "the fallen fighter still holds the Katana the player took up");
    }
}
