/*
 * Covers changing, applying and storing the player's key choices. The first two tests rebind keys
 * on KeyBindings.Current and check through simulated input that DesktopControls obeys them; the
 * last loads saved text into separate KeyBindings objects and compares what they save.
 */
using Rumbleyard.Platform;

namespace Rumbleyard.Tests.Content;

public class KeyBindingsTests
{
    [Fact]
    public void A_rebound_key_does_the_action_the_old_one_stops_and_a_taken_key_swaps_with_it()
    {
        using var game = new GameFixture();
        var keys = KeyBindings.Current;
        int jump = Array.IndexOf(KeyBindings.Actions, "jump"), melee = Array.IndexOf(KeyBindings.Actions, "melee");
        Assert.True(keys.Rebind(jump, KeyCode.F));
        Input.simulated.TapKey(KeyCode.F);
        game.Frames(1);
        Assert.True(DesktopControls.JumpPressed);
        Input.simulated.TapKey(KeyCode.Space);
        game.Frames(1);
        Assert.False(DesktopControls.JumpPressed);

        Assert.True(keys.Rebind(jump, KeyCode.Q)); // Q was the melee slot's: melee takes F
        Assert.Equal(KeyCode.Q, keys[jump]);
        Assert.Equal(KeyCode.F, keys[melee]);
        Input.simulated.TapKey(KeyCode.Alpha1); // the number keys always pick the slots
        game.Frames(1);
        Assert.True(DesktopControls.Slot1Pressed);
        // Escape and the arrow keys have fixed jobs, so Rebind refuses them and returns false.
        Assert.False(keys.Rebind(jump, KeyCode.Escape));
        Assert.False(keys.Rebind(jump, KeyCode.UpArrow));
    }

    [Fact]
    public void The_moves_follow_the_chosen_keys_and_the_arrows_always_move()
    {
        using var game = new GameFixture();
        var keys = KeyBindings.Current;
        keys.Rebind(0, KeyCode.T); // up
        Input.simulated.SimulateKey(KeyCode.T, true);
        game.Frames(1);
        Assert.Equal(1f, DesktopControls.MoveAxis.Y);
        // T is released first, so the second reading can come only from the arrow.
        Input.simulated.SimulateKey(KeyCode.T, false);
        Input.simulated.SimulateKey(KeyCode.UpArrow, true);
        game.Frames(1);
        Assert.Equal(1f, DesktopControls.MoveAxis.Y);
    }

    /// <summary>
    /// Bad entries are dropped one by one and the good ones kept: in the second row jump=F survives
    /// beside an unknown action, an unknown key and the refused Escape. In the third row jump takes
    /// Q first, so melee can have neither its kept key nor its default and ends up on B.
    /// </summary>
    [Theory]
    [InlineData("", "up=W;down=S;left=A;right=D;aim up=I;aim down=K;aim left=J;aim right=L;jump=Space;melee=Q;ranged=E")]
    [InlineData("jump=F;fly=G;melee=Banana;ranged=Escape", "up=W;down=S;left=A;right=D;aim up=I;aim down=K;aim left=J;aim right=L;jump=F;melee=Q;ranged=E")]
    [InlineData("jump=Q;melee=Q", "up=W;down=S;left=A;right=D;aim up=I;aim down=K;aim left=J;aim right=L;jump=Q;melee=B;ranged=E")]
    [InlineData("it's 'keyBindings'; DROP TABLE kv;--", "up=W;down=S;left=A;right=D;aim up=I;aim down=K;aim left=J;aim right=L;jump=Space;melee=Q;ranged=E")]
    public void Kept_keys_load_over_the_defaults_and_nonsense_is_left_out(string kept, string loaded)
    {
        var keys = new KeyBindings();
        keys.Load(kept);
        Assert.Equal(loaded, keys.Save());
        // Loading the saved text must give the same text again, so saved keys do not drift from
        // one session to the next.
        var again = new KeyBindings();
        again.Load(keys.Save());
        Assert.Equal(loaded, again.Save());
    }
}
