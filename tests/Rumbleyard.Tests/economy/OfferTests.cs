/*
 * Plays the offers that follow a won match (chests, mini shops, the unlock meter and the level
 * bonus), then checks the reward dispatch table as a whole. Won builds a stage, downs every
 * opponent and hands back the results screen; a test then activates one offer panel, presses its
 * buttons and pays ads through Earn. Results are read both from the profile in memory and, through
 * Stored, from the key-value store, so a payment that was never saved is caught. The table tests
 * use MenuFixture instead, because they need the screens that asked for the rewards to be gone.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Economy;

/// <summary>The results screen's offers in the real match scene, after a win the test arranges.</summary>
public class OfferTests
{
    /// <summary>
    /// Arranges a win and returns the fixture with its results screen already active. Ownership of
    /// the fixture passes to the caller, which must dispose it; the tests do so with a using
    /// declaration right after the call.
    /// </summary>
    private static (StageFixture f, EndCanvas end) Won(Action<GameData>? profile = null, int seed = 1)
    {
        var f = new StageFixture(mode: 1, seed: seed, profile: gd =>
        {
            gd.startupCount = 1;
            gd.au = gd.gameObject.AddComponent<AudioSource>();
            gd.notification = [SoundSynth.Silence("a", 0.1f), SoundSynth.Silence("b", 0.1f), SoundSynth.Tone("reward", 660, 0.2f)];
            // no level bonus unless a test asks for one
            gd.levelBonus1 = gd.levelBonus2 = gd.levelBonus3 = -1;
            // The caller's setup runs last, so it can override the defaults above, such as the
            // level bonuses of -1.
            profile?.Invoke(gd);
        });
        f.Run(1.5);
        Assert.NotNull(f.ms);
        // The revive is marked as used before anyone goes down, so it is already spent when the
        // match ends.
        f.ms.haveRevived = true;
        // The loop walks a copy, because downing a player can change playersAlive, and a list that
        // changes while it is enumerated throws.
        foreach (var rp in f.ms.playersAlive.ToList())
            if (rp != f.player) StageFixture.Down(rp);
        f.Run(2.0);
        var end = EndCanvas.Of(f.ms);
        Assert.NotNull(end);
        Assert.True(end.gameObject.activeSelf);
        return (f, end);
    }

    /// <summary>
    /// Pays a reward id through the dispatcher without showing an ad. Whether anything is paid
    /// depends on the panel that asked still being ready for it.
    /// </summary>
    private static void Earn(GameData gd, string id)
    {
        var ads = AdController.For(gd);
        Assert.NotNull(ads);
        ads.rewardID = id;
        RewardDispatch.Run(ads);
    }

    /// <summary>
    /// Reads the store rather than the profile object, so it sees a change only once that change
    /// has been saved.
    /// </summary>
    private static int Stored(GameData gd, string key) => gd.store.Must("the profile's store").GetInt(key);

    [Fact]
    public void The_first_chest_is_free_the_next_takes_an_ad_and_an_opened_chest_stays_open()
    {
        var (f, end) = Won();
        using var _ = f;
        Assert.NotNull(end.chestPanel);
        end.chestPanel.SetActive(true);
        f.Run(0.5);
        var chest = end.chestPanel.GetComponent<ChestPanel>();
        Assert.NotNull(chest);
        // Chest 1 holds 50 to 249 gems and chest 2 holds 5 to 14 gold. Chest 0 holds an item when
        // prizeIndex is 0 or more.
        Assert.InRange(chest.prizeAmt[1], 50, 249);
        Assert.InRange(chest.prizeAmt[2], 5, 14);
        Assert.True(chest.prizeIndex >= 0);
        int gems = f.gd.gemCount, gold = f.gd.goldCount;
        // The first chest opened is free, so the press itself pays and saves, with no reward id
        // involved.
        chest.btn[1].Press();
        Assert.Equal(gems + chest.prizeAmt[1], f.gd.gemCount);
        Assert.Equal(f.gd.gemCount, Stored(f.gd, "gemCount"));
        chest.btn[1].Press(); // opened already: nothing more
        chest.btn[2].Press(); // asks for an ad, pays nothing yet
        Assert.Equal(gold, f.gd.goldCount);
        Earn(f.gd, ChestPanel.OpenChestId);
        Assert.Equal(gold + chest.prizeAmt[2], f.gd.goldCount);
        Earn(f.gd, ChestPanel.OpenChestId); // a reward arriving again opens nothing more
        Assert.Equal(gold + chest.prizeAmt[2], f.gd.goldCount);
        Assert.Equal(gems + chest.prizeAmt[1], f.gd.gemCount);

        // The free opening is spent, so the item chest also waits for its ad before anything is
        // unlocked.
        chest.btn[0].Press();
        Earn(f.gd, ChestPanel.OpenChestId);
        bool weapon = chest.prizeType == 1;
        Assert.Equal(1, (weapon ? f.gd.weaponUnlock : f.gd.skinUnlock)[chest.prizeIndex]);
        int tab = weapon ? f.gd.weaponType[chest.prizeIndex] : f.gd.skinTab[chest.prizeIndex];
        // A won item is also put on, and its tab decides which field must hold it. A skin with tab
        // 2 has to appear in selectedHat, for example, and a weapon with tab 2 in selectedWeapon2.
        int selected = weapon ? (tab == 2 ? f.gd.selectedWeapon2 : f.gd.selectedWeapon1) : tab switch { 1 => f.gd.selectedBase, 2 => f.gd.selectedHat, _ => f.gd.selectedFace };
        Assert.Equal(chest.prizeIndex, selected);
        f.Run(3.2);
        Assert.NotNull(chest.endButton);
        Assert.True(chest.endButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_chests_stand_in_a_random_order()
    {
        var orders = new HashSet<string>();
        // Each pass builds and disposes its own stage, so the seed is the only thing that differs
        // between them.
        for (int seed = 1; seed <= 4; seed++)
        {
            var (f, end) = Won(seed: seed);
            using var _ = f;
            Assert.NotNull(end.chestPanel);
            end.chestPanel.SetActive(true);
            f.Run(0.1);
            var chest = end.chestPanel.GetComponent<ChestPanel>();
            Assert.NotNull(chest);
            var places = chest.btn.Select(b => b.transform.GetSiblingIndex()).ToArray();
            // Sorted, the three places must be exactly 0, 1 and 2, so no chest shares a place or
            // is lost. The unsorted form, such as "2,0,1", is what tells one order from another.
            Assert.Equal([0, 1, 2], places.OrderBy(i => i));
            orders.Add(string.Join(",", places));
        }
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void A_chest_with_nothing_left_to_win_holds_gems_instead_of_an_owned_item()
    {
        var (f, end) = Won(gd =>
        {
            // Owning every skin and weapon leaves the item chest nothing to draw, which shows as a
            // prizeIndex of -1 and a gem amount in prizeAmt[0].
            for (int i = 0; i < gd.skinUnlock.Length; i++) gd.skinUnlock[i] = 1;
            for (int i = 0; i < gd.weaponUnlock.Length; i++) gd.weaponUnlock[i] = 1;
        });
        using var _ = f;
        Assert.NotNull(end.chestPanel);
        end.chestPanel.SetActive(true);
        f.Run(0.2);
        var chest = end.chestPanel.GetComponent<ChestPanel>();
        Assert.NotNull(chest);
        Assert.Equal(-1, chest.prizeIndex);
        int gems = f.gd.gemCount;
        chest.btn[0].Press();
        Assert.Equal(gems + chest.prizeAmt[0], f.gd.gemCount);
        Assert.InRange(chest.prizeAmt[0], 50, 249);
    }

    // every outfit part owned but one visible part of class 1
    private static int OnlyOneSkin(GameData gd)
    {
        // First throws if no part is unowned, of class 1 and visible, so the tests using this
        // depend on the catalogue having one.
        int keep = Enumerable.Range(0, gd.skinUnlock.Length).First(i => gd.skinUnlock[i] == 0 && gd.skinPriority[i] == 1 && gd.skinHidden[i] == 0);
        for (int i = 0; i < gd.skinUnlock.Length; i++) if (i != keep) gd.skinUnlock[i] = 1;
        return keep;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_mini_shop_with_one_item_left_offers_it_alone_sometimes_free_for_an_ad(int seed)
    {
        // Set inside the profile callback, which runs during Won, so it holds the real index by
        // the time it is read below.
        int keep = -1;
        var (f, end) = Won(gd => { keep = OnlyOneSkin(gd); gd.gemCount = 1000; }, seed);
        using var _ = f;
        Assert.NotNull(end.skinShopPanel);
        end.skinShopPanel.SetActive(true);
        f.Run(0.2);
        var shop = end.skinShopPanel.GetComponent<MiniShopPanel>();
        Assert.NotNull(shop);
        var item = Assert.Single(shop.items);
        Assert.Equal(keep, item.index);
        // Whether the single item is free depends on the seed, so the rest of the test follows
        // both outcomes.
        bool free = shop.freeItem == item;
        Assert.NotNull(item.costTxt);
        Assert.Equal(free ? MiniShopItem.Free : "250", item.costTxt.text);
        Assert.NotNull(item.btn);
        item.btn.Press();
        // Pressing a free item only asks for the ad; the unlock arrives with the reward. A priced
        // item is unlocked by the press itself.
        if (free)
        {
            Assert.Equal(0, f.gd.skinUnlock[keep]);
            Earn(f.gd, MiniShopPanel.FreeSkinId);
        }
        Assert.Equal(1, f.gd.skinUnlock[keep]);
        // A purchase takes 250 from the 1000 gems and leaves 750, while the free item leaves all
        // 1000.
        Assert.Equal(free ? 1000 : 750, f.gd.gemCount);
        Assert.Equal(f.gd.gemCount, Stored(f.gd, "gemCount"));
        Assert.NotNull(item.tickImg);
        Assert.True(item.tickImg.activeSelf);
        // The item is owned now, so neither a late reward nor another press may charge or pay
        // anything.
        Earn(f.gd, MiniShopPanel.FreeSkinId);
        item.btn.Press();
        Assert.Equal(free ? 1000 : 750, f.gd.gemCount);
    }

    [Fact]
    public void A_weapon_mini_shop_prices_hidden_items_of_class_2_highest_and_reveals_them()
    {
        var (f, end) = Won(gd => gd.gemCount = 100);
        using var _ = f;
        // The list must be taken before the shop opens, because showing a hidden weapon clears its
        // weaponHidden flag and it would no longer match.
        var hidden = Enumerable.Range(0, f.gd.weaponHidden.Length).Where(i => f.gd.weaponHidden[i] == 1 && f.gd.weaponPriority[i] == 2).ToList();
        Assert.NotNull(end.weaponShopPanel);
        end.weaponShopPanel.SetActive(true);
        f.Run(0.2);
        var shop = end.weaponShopPanel.GetComponent<MiniShopPanel>();
        Assert.NotNull(shop);
        Assert.Equal(3, shop.items.Count);
        Assert.Equal(3, shop.items.Select(i => i.index).Distinct().Count());
        foreach (var item in shop.items.Where(i => hidden.Contains(i.index)))
        {
            Assert.NotNull(item.costTxt);
            Assert.Equal("1500", item.costTxt.text);
            Assert.True(item.newImg.activeSelf);
            Assert.Equal(0, f.gd.weaponHidden[item.index]);
        }
        // too few gems: the shop opens at its gem page and nothing is bought
        Assert.NotNull(f.gd.msgPanel);
        f.gd.msgPanel.gameObject.SetActive(false);
        // A free item has no price to fall short of, so the first one with a price above 0 is
        // pressed.
        var priced = shop.items.First(i => i.price > 0);
        Assert.NotNull(priced.btn);
        priced.btn.Press();
        f.Run(1.5);
        Assert.Equal(100, f.gd.gemCount);
        Assert.NotNull(f.gd.shopPanel);
        Assert.True(f.gd.shopPanel.activeInHierarchy);
        Assert.Equal(1, f.gd.shopPanel.Must<ShopPanel>().CurrentPage);
    }

    [Fact]
    public void A_full_meter_offers_its_item_for_an_ad_once()
    {
        int target = -1;
        var (f, end) = Won(gd =>
        {
            // The target is an unowned class 1 part on tab 2, which is why selectedHat is the
            // field checked once it is earned.
            target = Enumerable.Range(0, gd.skinUnlock.Length).First(i => gd.skinUnlock[i] == 0 && gd.skinPriority[i] == 1 && gd.skinTab[i] == 2);
            gd.expType = 0;
            gd.expIndex = target;
            // The meter starts at 95, so the progress from this win is what fills it and opens the
            // offer.
            gd.expProgress = 95f;
        });
        using var _ = f;
        Assert.NotNull(end.unlockedPanel);
        Assert.True(new RunUntil(f, () => end.unlockedPanel.activeSelf).done);
        Assert.NotNull(end.unlockedPanel);
        var offer = end.unlockedPanel.GetComponent<UnlockedPanel>();
        f.Run(0.1);
        Assert.NotNull(offer);
        Assert.Equal((0, target), (offer.type, offer.index));
        Assert.NotNull(offer.titleTxt);
        Assert.Equal(f.gd.skin[target].name, offer.titleTxt.text);
        Assert.Equal(0, f.gd.skinUnlock[target]);
        Assert.NotNull(offer.closeBtn);
        Assert.False(offer.closeBtn.activeSelf);
        Earn(f.gd, UnlockedPanel.UnlockId);
        Assert.Equal(1, f.gd.skinUnlock[target]);
        Assert.Equal(target, f.gd.selectedHat);
        Assert.NotNull(end.progressTick);
        Assert.True(end.progressTick.activeSelf);
        // Unlocks are stored one key per index: part 7 would be saved as "skinUnlock7".
        Assert.Equal(1, Stored(f.gd, "skinUnlock" + target));
    }

    [Fact]
    public void The_level_path_opens_its_bonus_offer_instead_of_paying_it_in()
    {
        var (f, end) = Won(gd =>
        {
            gd.selectedSubLevel = 2;
            gd.levelBonusType = 0;
            // Overrides the -1 set by Won, giving the level path a bonus to reach. It must read -1
            // again once it has been turned into the chest offer.
            gd.levelBonus1 = 3;
        });
        using var _ = f;
        Assert.NotNull(end.chestPanel);
        Assert.True(new RunUntil(f, () => end.chestPanel.activeSelf, 8).done);
        Assert.Equal(-1, f.gd.levelBonus1);
        Assert.NotNull(f.gd.msgPanel);
        // An inactive notice shows the bonus was not announced as a direct payment.
        Assert.False(f.gd.msgPanel.gameObject.activeSelf);
    }

    /// <summary>
    /// Steps the stage until a condition holds or the time runs out; all the work happens in the
    /// constructor, and done carries the outcome.
    /// </summary>
    private sealed class RunUntil
    {
        public readonly bool done;
        public RunUntil(StageFixture f, Func<bool> condition, double seconds = 6)
        {
            // Steps are a sixtieth of a second, so the default 6 seconds allows 360 of them. The
            // condition is tested before each step, so one that already holds costs no time.
            for (int i = 0; i < seconds * 60 && !condition(); i++) f.Run(1.0 / 60);
            done = condition();
        }
    }
}

public class RewardDispatchRowsTests
{
    // every id of the table, earned with no screen of its own open: it pays nothing it should not and breaks nothing
    [Fact]
    public void Every_id_earned_where_its_screen_is_gone_pays_at_most_its_plain_amount()
    {
        foreach (var row in RewardDispatch.Table)
        {
            // A fresh profile for each row keeps one reward's payment out of the next row's
            // totals.
            using var f = new MenuFixture();
            // Moving to the stage removes the menu, so the panels that would normally receive
            // these rewards are not open.
            f.profile.game.Load(StageScene.Name);
            f.Frames(3);
            int gems = f.gd.gemCount, gold = f.gd.goldCount;
            var owned = f.gd.skinUnlock.Sum() + f.gd.weaponUnlock.Sum();
            f.Earn(row.id);
            f.Frames(2);
            int paidGems = row.id == ShopPanel.FreeGemsId ? ShopPanel.FreeGemsAmount : 0;
            int paidGold = row.id == ShopPanel.FreeGoldsId ? ShopPanel.FreeGoldAmount : 0;
            // The id stands in both tuples so that a failure names the row it came from.
            Assert.Equal((row.id, gems + paidGems, gold + paidGold), (row.id, f.gd.gemCount, f.gd.goldCount));
            Assert.Equal(owned, f.gd.skinUnlock.Sum() + f.gd.weaponUnlock.Sum());
            // The dispatcher must clear the id after paying, or the same reward could be
            // dispatched again.
            Assert.Equal("", AdController.For(f.gd).Must("the profile's ad controller").rewardID);
        }
    }

    [Fact]
    public void The_table_holds_every_reward_the_game_asks_for_once()
    {
        var ids = RewardDispatch.Table.Select(r => r.id).ToList();
        string[] all = ["taskAds", "freeGems", "freeGolds", "refreshAllTasks", "revive", "tripleReward", "freeSkinItem", "freeWeaponItem",
            "freeUnlockProgress", "openChestPrize", "boostHlth", "boostDmg", "boostAmmo", "boostSpd", "doubleDailyReward", "watchAdUnlock"];
        // Sorting ignores the table's order, but a missing, extra or repeated id still fails. A
        // new reward has to be added to this list as well as to the table.
        Assert.Equal(all.OrderBy(s => s), ids.OrderBy(s => s));
    }
}
