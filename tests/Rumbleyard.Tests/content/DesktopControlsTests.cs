/*
 * Feeds simulated keys, sticks, pad buttons and a written input script into a running game and
 * checks which moves, attacks and actions DesktopControls reports. Each test sets its input first
 * and runs a frame before it reads the controls. xUnit creates the class anew for each test case,
 * so each case has its own GameFixture, and Dispose ends it.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Content;

/// <summary>The game's keys and pad buttons, as every engine the game builds has them.</summary>
public sealed class DesktopControlsTests : IDisposable
{
    private readonly GameFixture game = new();
    private SimulatedInput Sim => Input.simulated;

    public void Dispose() => game.Dispose();

    private void Frame() => game.Frames(1);

    /// <summary>
    /// Each part of a 45 degree push of length 1, about 0.7071, so a diagonal is no stronger than a
    /// straight push.
    /// </summary>
    private static readonly float D = 1f / MathF.Sqrt(2f);

    public static IEnumerable<object[]> KeyCases => new[]
    {
        // keys held, expected move axis, expected attack axis
        new object[] { new[] { KeyCode.W }, new Vector2(0, 1), Vector2.Zero },
        new object[] { new[] { KeyCode.DownArrow }, new Vector2(0, -1), Vector2.Zero },
        new object[] { new[] { KeyCode.A, KeyCode.W }, new Vector2(-D, D), Vector2.Zero },
        new object[] { new[] { KeyCode.W, KeyCode.RightArrow }, new Vector2(D, D), Vector2.Zero },   // both key sets push one stick
        new object[] { new[] { KeyCode.A, KeyCode.D }, Vector2.Zero, Vector2.Zero },
        new object[] { new[] { KeyCode.I }, Vector2.Zero, new Vector2(0, 1) },
        new object[] { new[] { KeyCode.J, KeyCode.K }, Vector2.Zero, new Vector2(-D, -D) },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void The_movement_and_attack_keys_push_their_sticks(KeyCode[] keys, Vector2 move, Vector2 attack)
    {
        foreach (var k in keys) Sim.SimulateKey(k, true);
        Frame();
        AssertNear(move, DesktopControls.MoveAxis);
        AssertNear(attack, DesktopControls.AttackAxis);
        // The named axis has to agree with the move stick to four decimals, so code that reads
        // either one sees the same sideways push.
        Assert.Equal(move.X, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Keys_win_over_the_pad_stick()
    {
        Sim.SimulateKey(KeyCode.D, true);
        Sim.SimulateStick(true, new Vector2(0, 1));
        Frame();
        // The stick points fully up while D points right. The result is (1, 0) and not a diagonal,
        // so a held key replaces the stick instead of adding to it.
        AssertNear(new Vector2(1, 0), DesktopControls.MoveAxis);
    }

    [Theory]
    [InlineData(KeyCode.Space, null, "jump")]
    [InlineData(null, PadButton.A, "jump")]
    [InlineData(KeyCode.Alpha1, null, "slot1")]
    [InlineData(KeyCode.Q, null, "slot1")]
    [InlineData(null, PadButton.LeftBumper, "slot1")]
    [InlineData(KeyCode.E, null, "slot2")]
    [InlineData(KeyCode.Alpha2, null, "slot2")]
    [InlineData(null, PadButton.RightBumper, "slot2")]
    [InlineData(KeyCode.Escape, null, "exit")]
    [InlineData(null, PadButton.Start, "exit")]
    public void Keys_and_pad_buttons_press_the_same_actions_once(KeyCode? key, PadButton? button, string action)
    {
        // All pressed actions are joined into one string, so comparing it with a single name also
        // proves that no other action fired.
        string Pressed() => string.Join(",", new[]
        {
            DesktopControls.JumpPressed ? "jump" : null, DesktopControls.Slot1Pressed ? "slot1" : null,
            DesktopControls.Slot2Pressed ? "slot2" : null, DesktopControls.ExitPressed ? "exit" : null,
        }.Where(s => s != null));
        // Each row fills either the key or the button and leaves the other null, and the null one
        // is passed over here.
        if (key is KeyCode k) Sim.SimulateKey(k, true);
        if (button is PadButton b) Sim.SimulatePadButton(b, true);
        Frame();
        Assert.Equal(action, Pressed());
        Frame(); // still held: no second press
        Assert.Equal("", Pressed());
    }

    [Fact]
    public void An_input_script_speaks_of_the_games_buttons()
    {
        // ScriptWords teaches the parser the game's own words, such as jump, slot and attack. The
        // parser also checks their arguments, so "slot 3" below is refused while parsing, before
        // any frame runs.
        InputSystem.Current.Script = InputScript.Parse("jump; wait 0.1s; slot 2; attack 1,0 for 0.1s", DesktopControls.ScriptWords);
        var seen = new List<string>();
        for (int f = 0; f < 30; f++)
        {
            Frame();
            if (DesktopControls.JumpPressed) seen.Add("jump");
            if (DesktopControls.Slot2Pressed) seen.Add("slot2");
            // The attack is held over a stretch of time, so only its first frame is noted. Jump
            // and slot are noted on each frame that reports them, so a press that lasted two
            // frames would appear twice and fail the comparison.
            if (DesktopControls.AttackAxis.X > 0.9f && !seen.Contains("attack")) seen.Add("attack");
        }
        Assert.Equal(["jump", "slot2", "attack"], seen);
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("slot 3", DesktopControls.ScriptWords));
        Assert.Contains("slot needs 1 or 2", e.Message);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
