using System.Numerics;
using Rumbleyard.Platform.UI;
using static Rumbleyard.Frontend.MenuIcons;

namespace Rumbleyard.Economy;

/// <summary>
/// The pictures of the task and achievement rows, one for each kind of goal (what raises its count), drawn
/// once from shapes like the menu's own: a shirt for outfits, a sword, a pistol, a flag for finished matches,
/// a skull for defeats, a trophy for wins, and so on.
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

    public static Sprite Shirt => Make("TaskShirt", p =>
    {
        float body = RoundBox(p, new(48, 58), new(20, 28), 5);
        float sleeves = MathF.Max(Bar(p, new(32, 36), new(14, 54), 15), Bar(p, new(64, 36), new(82, 54), 15));
        return MathF.Max(body, sleeves) * (1 - Disc(p, new(48, 28), 10));
    });

    public static Sprite Sword => Make("TaskSword", p =>
    {
        float blade = Inside(p, new(27, 58), new(40, 71), new(82, 14));
        float guard = Bar(p, new(22, 56), new(42, 76), 9);
        float grip = Bar(p, new(31, 67), new(19, 79), 8);
        return MathF.Max(MathF.Max(blade, guard), MathF.Max(grip, Disc(p, new(16, 82), 6)));
    });

    public static Sprite Pistol => Make("TaskPistol", p =>
    {
        float barrel = RoundBox(p, new(50, 34), new(32, 10), 4);
        float grip = MathF.Max(Inside(p, new(26, 40), new(46, 40), new(40, 78)), Inside(p, new(26, 40), new(40, 78), new(22, 78)));
        float guard = Ring(p, new(52, 48), 8, 5) * (p.Y > 44 ? 1 : 0);
        return MathF.Max(MathF.Max(barrel, grip), guard);
    });

    public static Sprite Flag => Make("TaskFlag", p =>
        MathF.Max(Bar(p, new(26, 12), new(26, 86), 7), Inside(p, new(28, 14), new(80, 30), new(28, 48))));

    public static Sprite Steps => Make("TaskSteps", p =>
    {
        float steps = MathF.Max(RoundBox(p, new(24, 74), new(11, 10), 3), MathF.Max(RoundBox(p, new(48, 64), new(11, 20), 3), RoundBox(p, new(72, 54), new(11, 30), 3)));
        float flag = MathF.Max(Bar(p, new(66, 6), new(66, 22), 4), Inside(p, new(67, 6), new(86, 12), new(67, 18)));
        return MathF.Max(steps, flag);
    });

    public static Sprite Team => Make("TaskTeam", p =>
    {
        float one = MathF.Max(Disc(p, new(32, 34), 13), RoundBox(p, new(32, 74), new(20, 20), 14) * (p.Y < 82 ? 1 : 0));
        float two = MathF.Max(Disc(p, new(64, 34), 13), RoundBox(p, new(64, 74), new(20, 20), 14) * (p.Y < 82 ? 1 : 0));
        return MathF.Max(one, two);
    });

    public static Sprite Trophy => Make("TaskTrophy", p =>
    {
        float cup = RoundBox(p, new(48, 32), new(22, 20), 12) * (p.Y > 14 ? 1 : 0) + RoundBox(p, new(48, 20), new(22, 8), 0);
        float handles = MathF.Max(Ring(p, new(24, 32), 10, 5), Ring(p, new(72, 32), 10, 5));
        float stem = Bar(p, new(48, 50), new(48, 68), 9);
        float foot = RoundBox(p, new(48, 78), new(20, 7), 3);
        return Math.Clamp(MathF.Max(MathF.Max(cup, handles), MathF.Max(stem, foot)), 0, 1);
    });

    public static Sprite Skull => Make("TaskSkull", p =>
    {
        float head = MathF.Max(Disc(p, new(48, 42), 30), RoundBox(p, new(48, 72), new(17, 12), 4));
        float eyes = MathF.Max(Disc(p, new(37, 44), 8), Disc(p, new(59, 44), 8));
        float nose = Inside(p, new(48, 52), new(43, 62), new(53, 62));
        float teeth = MathF.Max(Bar(p, new(42, 74), new(42, 84), 3), Bar(p, new(54, 74), new(54, 84), 3));
        return head * (1 - MathF.Max(MathF.Max(eyes, nose), teeth));
    });

    public static Sprite Bolt => Make("TaskBolt", p =>
        MathF.Max(Inside(p, new(58, 6), new(22, 54), new(52, 54)), Inside(p, new(44, 42), new(74, 42), new(36, 90))));

    public static Sprite AdScreen => Make("TaskAd", p =>
        RoundBox(p, new(48, 48), new(38, 28), 9) * (1 - Inside(p, new(40, 33), new(40, 63), new(64, 48))));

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

    public static Sprite JumpUp => Make("TaskJump", p =>
    {
        float head = Inside(p, new(48, 8), new(20, 40), new(76, 40));
        float shaft = Bar(p, new(48, 38), new(48, 66), 16);
        float ground = Bar(p, new(16, 84), new(80, 84), 7);
        return MathF.Max(MathF.Max(head, shaft), ground);
    });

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
