/*
 * Plays the desktop's house ads one after another in a game run and checks that each cover's
 * tagline and pictures fit the subject of the ad's title. Each turn of the loop waits for a loaded
 * ad, plays it, reads the cover from the scene and closes it early to make way for the next.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Ads;

public class HouseAdPictureTests
{
    [Fact]
    public void Each_house_ad_shows_what_its_title_promises()
    {
        using var run = new GameRun();
        run.ToMenu();
        var gd = run.gd.Must("the profile");
        var ads = gd.adsManager.Must("the ad controller");
        var service = run.engine.GetSystem<RewardedAdService>().Must("the ad service");
        var seen = new List<HouseAdScreen.Subject>();
        for (int n = 0; n < DesktopAds.HouseAdTitles.Length; n++)
        {
            // Set straight to the cap, so the run need not wait for the timer to get there.
            ads.adsTimer = AdController.TimerCap;
            Assert.True(run.RunUntil(() => ads.rewardedAd != null && ads.rewardedAd.IsLoaded(), 5));
            ads.PlayRewardedAds("freeGems");
            run.engine.RunFrames(2);
            var ad = service.Showing.Must("the house ad");
            var cover = GameObject.Find("HouseAdCover").Must("the ad's cover").transform;
            string tagline = cover.Find("tagline").Must("tagline").GetComponent<Text>().Must("its text").text;
            int pictures = 0;
            // A child counts only if it exists, has a sprite and is not fully transparent.
            foreach (var name in new[] { "item", "left", "right" })
                if (cover.Find(name)?.GetComponent<Image>() is { sprite: not null } img && img.color.a > 0) pictures++;

            var subject = HouseAdScreen.SubjectOf(ad.Title);
            seen.Add(subject);
            // True when the tagline is exactly the store line of an item the filter lets through:
            // "Axe" needs "THE AXE - ONLY IN THE STORE".
            bool Names(GameObject[] items, Func<int, bool> which)
            {
                for (int i = 0; i < items.Length; i++)
                    if (which(i) && tagline == "THE " + items[i].name.ToUpperInvariant() + " - ONLY IN THE STORE") return true;
                return false;
            }
            switch (subject)
            {
                case HouseAdScreen.Subject.Weapon:
                    Assert.True(Names(gd.weapon, i => gd.weapon[i].name != "None"), $"'{ad.Title}' names a weapon: {tagline}");
                    Assert.Equal(1, pictures);
                    break;
                case HouseAdScreen.Subject.Outfit:
                    Assert.True(Names(gd.skin, i => gd.skinTab[i] == 1), $"'{ad.Title}' names an outfit: {tagline}");
                    Assert.Equal(1, pictures);
                    break;
                case HouseAdScreen.Subject.Team:
                    Assert.Equal(HouseAdScreen.TeamTagline, tagline);
                    Assert.Equal(3, pictures);
                    break;
            }
            ad.CloseEarly();
            run.engine.RunFrames(2);
        }
        // Pins the order and the number of titles too: a fifth title would fail here.
        Assert.Equal(new[] { HouseAdScreen.Subject.Weapon, HouseAdScreen.Subject.Outfit, HouseAdScreen.Subject.Team, HouseAdScreen.Subject.Weapon }, seen);
    }
}
