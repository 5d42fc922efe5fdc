using System.Numerics;
using Rumbleyard.Match.Hud;
using Rumbleyard.Match.Results;
using Rumbleyard.Platform.UI;
using static Rumbleyard.Frontend.MenuIcons;

namespace Rumbleyard.Economy;

/// <summary>
/// The pictures of the task and achievement rows, one for each kind of goal (what raises its count): a shirt for
/// outfits, a sword, a pistol, a flag for finished matches, a skull for defeats, a trophy for wins, and so on. A
/// goal about something the game already pictures (the match screen's sword, blaster, flag, team and skull, the
/// results screen's shirt and bolt, the ad mark) shows that picture; the rest are drawn once from the menu's shapes.
/// </summary>
public static class TaskIcons
{
    /// <summary>The picture of a goal: by the event that counts it, or for an achievement that follows a lifetime counter, by what it counts.</summary>
    public static Sprite For(bool achievement, int index, ProgressEvent counted) => counted switch
    {
        ProgressEvent.OutfitBought => Shirt,
        ProgressEvent.MeleeWeaponBought => Sword,
        ProgressEvent.RangedWeaponBought => Pistol,
        ProgressEvent.FreePlayFinished => Flag,
        ProgressEvent.LevelMatchFinished => Steps,
        ProgressEvent.TeamMatchFinished => Team,
        ProgressEvent.MatchWon => Trophy,
        ProgressEvent.Kill => Skull,
        ProgressEvent.CriticalHit => Bolt,
        ProgressEvent.AdWatched => AdScreen,
        ProgressEvent.FreeGemsClaimed => Gem,
        ProgressEvent.FreeGoldClaimed => Coin,
        ProgressEvent.DailyDealBought => Tag,
        ProgressEvent.DailyRewardClaimed => Gift,
        ProgressEvent.ItemUpgraded => Upgrade,
        ProgressEvent.Jump => JumpUp,
        ProgressEvent.PickUp => PickUpBox,
        ProgressEvent.ShotFired => Crosshair,
        // the achievements that follow a lifetime counter: outfit parts and weapons owned, days played, matches finished
        _ when achievement => index switch
        {
            2 or 3 => Shirt,
            4 or 5 => Sword,
            12 or 13 or 14 => Calendar,
            15 or 16 or 17 => Flag,
            _ => Star,
        },
        _ => Star,
    };

    public static Sprite Shirt => ResultIcons.Outfit;

    public static Sprite Sword => HudIcons.Melee;

    public static Sprite Pistol => HudIcons.Ranged;

    public static Sprite Flag => HudIcons.Level;

    public static Sprite Steps => Make("TaskSteps", p =>
    {
        float steps = MathF.Max(RoundBox(p, new(24, 74), new(11, 10), 3), MathF.Max(RoundBox(p, new(48, 64), new(11, 20), 3), RoundBox(p, new(72, 54), new(11, 30), 3)));
        float flag = MathF.Max(Bar(p, new(66, 6), new(66, 22), 4), Inside(p, new(67, 6), new(86, 12), new(67, 18)));
        return MathF.Max(steps, flag);
    });

    public static Sprite Team => HudIcons.Team;

    public static Sprite Trophy => Make("TaskTrophy", p =>
    {
        float cup = RoundBox(p, new(48, 32), new(22, 20), 12) * (p.Y > 14 ? 1 : 0) + RoundBox(p, new(48, 20), new(22, 8), 0);
        float handles = MathF.Max(Ring(p, new(24, 32), 10, 5), Ring(p, new(72, 32), 10, 5));
        float stem = Bar(p, new(48, 50), new(48, 68), 9);
        float foot = RoundBox(p, new(48, 78), new(20, 7), 3);
        return Math.Clamp(MathF.Max(MathF.Max(cup, handles), MathF.Max(stem, foot)), 0, 1);
    });

    public static Sprite Skull => HudIcons.Kills;

    public static Sprite Bolt => ResultIcons.Boost;

    public static Sprite AdScreen => EconomyUi.AdIcon;

    public static Sprite Tag => Make("TaskTag", p =>
    {
        float tag = MathF.Max(RoundBox(p, new(56, 48), new(28, 22), 6), Inside(p, new(30, 26), new(30, 70), new(8, 48)));
        return tag * (1 - Disc(p, new(26, 48), 6));
    });

    public static Sprite Gift => Make("TaskGift", p =>
    {
        float box = MathF.Max(RoundBox(p, new(48, 64), new(30, 22), 4), RoundBox(p, new(48, 36), new(36, 8), 3));
        float cut = MathF.Max(Bar(p, new(48, 26), new(48, 90), 8), Bar(p, new(10, 46), new(86, 46), 4));
        float bow = MathF.Max(Ring(p, new(37, 20), 8, 5), Ring(p, new(59, 20), 8, 5));
        return MathF.Max(box * (1 - cut), bow);
    });

    public static Sprite Upgrade => Make("TaskUpgrade", p =>
    {
        float top = MathF.Max(Bar(p, new(20, 50), new(48, 22), 13), Bar(p, new(48, 22), new(76, 50), 13));
        float low = MathF.Max(Bar(p, new(20, 78), new(48, 50), 13), Bar(p, new(48, 50), new(76, 78), 13));
        return MathF.Max(top, low);
    });

    public static Sprite JumpUp => HudIcons.JumpGround;

    public static Sprite PickUpBox => Make("TaskPickUp", p =>
    {
        float box = RoundBox(p, new(48, 50), new(32, 32), 9);
        float plus = MathF.Max(Bar(p, new(48, 32), new(48, 68), 11), Bar(p, new(30, 50), new(66, 50), 11));
        return box * (1 - plus);
    });

    public static Sprite Crosshair => Make("TaskCrosshair", p =>
    {
        float ring = Ring(p, new(48, 48), 27, 7);
        float ticks = MathF.Max(MathF.Max(Bar(p, new(48, 8), new(48, 30), 7), Bar(p, new(48, 66), new(48, 88), 7)),
            MathF.Max(Bar(p, new(8, 48), new(30, 48), 7), Bar(p, new(66, 48), new(88, 48), 7)));
        return MathF.Max(MathF.Max(ring, ticks), Disc(p, new(48, 48), 6));
    });

    public static Sprite Calendar => Make("TaskCalendar", p =>
    {
        float page = RoundBox(p, new(48, 54), new(36, 32), 8);
        float rings = MathF.Max(Bar(p, new(30, 12), new(30, 28), 8), Bar(p, new(66, 12), new(66, 28), 8));
        // the days: a grid of holes under the solid header
        float days = 0;
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
                days = MathF.Max(days, RoundBox(p, new(28 + c * 20, 54 + r * 18), new(6, 5), 1));
        return MathF.Max(page * (1 - days), rings);
    });
}
