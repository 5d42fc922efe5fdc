/*
 * Checks where the count-in word goes so that it stays off the player's name. One test feeds
 * made-up rectangles from Places to GameCanvas.CountInPlace and compares the lift and scale it
 * returns. The other runs a match in three modes and, every quarter second, compares the word's
 * real area on screen with the box of the player's name.
 */
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Tests.Match.Hud;

/// <summary>The count-in ("READY?", "GO") never covers the player's own name.</summary>
public class CountInTests
{
    /// <summary>
    /// Lift is how far the word's centre rises from 440. Second case: the name ends at 430, 10 kept
    /// clear puts the word's bottom at 440, and half its height of 80 gives a centre of 480, so 40.
    /// Last case: 660 to 710 leaves 50 of the 80, so the scale is 0.625.
    /// </summary>
    public static TheoryData<string, Rect, Rect[], float, float> Places => new()
    {
        // name, the player's name, panels, expected lift and size of a word whose letters stand in (440, 400)-(840, 480)
        // on a 720 high screen, 10 px kept clear
        { "clear of the name: stays", new(560, 300, 160, 50), [], 0f, 1f },
        { "over the name: just above it", new(560, 380, 160, 50), [], 440 + 40 - 440, 1f },
        { "name above the word: above the name", new(560, 460, 160, 50), [], 520 + 40 - 440, 1f },
        { "a panel above leaves half the room: half the size", new(560, 380, 160, 50), [Rect.MinMax(300, 490, 980, 600)], 440 + 20 - 440, 0.5f },
        { "hardly any room: no smaller than half", new(560, 380, 160, 50), [Rect.MinMax(300, 450, 980, 600)], 440 + 20 - 440, 0.5f },
        { "a panel off to the side does not count", new(560, 380, 160, 50), [Rect.MinMax(0, 480, 200, 600)], 40, 1f },
        { "a panel below the name does not count", new(560, 380, 160, 50), [Rect.MinMax(300, 0, 980, 380)], 40, 1f },
        { "the top of the screen bounds it too", new(560, 470, 160, 180), [], 660 + 25 - 440, 0.625f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void TheWordGoesAboveThePlayersNameAndShrinksToFit(string name, Rect label, Rect[] panels, float lift, float scale)
    {
        var (l, s) = GameCanvas.CountInPlace(new Rect(440, 400, 400, 80), label, panels, 720f, 10f, 0.5f);
        Assert.True(MathF.Abs(lift - l) < 0.01f && MathF.Abs(scale - s) < 0.001f, $"{name}: lift {l} at {s}, expected {lift} at {scale}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void InAMatchTheCountInKeepsOffThePlayersName(int mode)
    {
        using var f = new StageFixture(mode: mode, level: 2);
        var hud = f.Hud();
        int seen = 0;
        for (int step = 0; step < 8; step++)
        {
            f.Run(0.25);
            var player = f.engine.FindObjectsOfType<OffscreenIndicator>().Single(m => m.rp.Must("rp").isPlayer);
            if (!player.inView || !hud.CountInInk(out var ink)) continue;
            seen++;
            Assert.False(ink.Overlaps(player.labelBox), $"at {step * 0.25 + 0.25} s \"{hud.startCounterTxt.text}\" at {ink} covers the player's name at {player.labelBox}");
            Assert.True(ink.yMin >= 0f && ink.yMax <= hud.screenCanvas.canvasSize.Y * hud.screenCanvas.scaleFactor, $"\"{hud.startCounterTxt.text}\" at {ink} leaves the screen");
        }
        // Steps without name or word on screen are skipped, so this keeps the loop from passing
        // with nothing compared.
        Assert.True(seen >= 4, $"the count-in was seen {seen} times");
    }
}
