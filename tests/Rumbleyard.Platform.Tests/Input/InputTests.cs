/*
 * Drives simulated fingers, mouse buttons and keys through the engine and checks what the static
 * Input calls report frame by frame. Each test changes the simulated state through Sim, runs Frame
 * so that the change is taken up, and then reads the result. The order matters: what is simulated
 * between two frames shows only in the next one. The last test covers pointer ownership, which
 * InputSystem keeps per finger from the claim until the finger is gone.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Platform.Tests.InputTests;

public class TouchAndKeyTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    private SimulatedInput Sim => Input.simulated;

    public TouchAndKeyTests() => engine.MakeCurrent();
    public void Dispose() => engine.Dispose();

    private void Frame() => engine.Tick(1 / 60.0);

    /// <summary>
    /// Joins id and phase in touch list order, so comparing the string checks the order of the
    /// touches as well as their phases. No touches give an empty string.
    /// </summary>
    private static string Phases()
    {
        var parts = new List<string>();
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"{t.fingerId}:{t.phase}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void A_finger_goes_through_its_phases_across_frames()
    {
        // (what happens before the frame, phases seen in it)
        Vector2 a = new(100, 100), b = new(130, 90);
        // The delta is measured from the previous frame: going from (100, 100) to (130, 90) gives
        // (30, -10), and simulating the same point again gives Stationary with a zero delta. The
        // lifted finger stays listed for one Ended frame, and the last row expects it gone.
        var steps = new (Action act, string phases, Vector2 position, Vector2 delta)[]
        {
            (() => Sim.SimulatePointer(3, a), "3:Began", a, Vector2.Zero),
            (() => { }, "3:Stationary", a, Vector2.Zero),
            (() => Sim.SimulatePointer(3, b), "3:Moved", b, new Vector2(30, -10)),
            (() => Sim.SimulatePointer(3, b), "3:Stationary", b, Vector2.Zero),
            (() => Sim.ReleasePointer(3), "3:Ended", b, Vector2.Zero),
            (() => { }, "", default, default),
        };
        foreach (var (act, phases, position, delta) in steps)
        {
            act();
            Frame();
            Assert.Equal(phases, Phases());
            // The last row has no touch to read, so its default position and delta are never
            // compared.
            if (Input.touchCount > 0)
            {
                Assert.Equal(delta, Input.GetTouch(0).deltaPosition);
                Assert.Equal(position, Input.GetTouch(0).position);
            }
        }
    }

    [Fact]
    public void The_mouse_is_finger_zero_beside_real_fingers()
    {
        Sim.SimulateMousePosition(new Vector2(10, 20));
        Sim.SimulateMouseButton(0, true);
        Sim.SimulatePointer(1, new Vector2(500, 500));
        Frame();
        Assert.Equal("0:Began 1:Began", Phases());
        Assert.Equal(new Vector2(10, 20), Input.GetTouch(0).position);
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);

        Sim.SimulateMouseButton(0, false);
        Sim.CancelPointer(1);
        Frame();
        // Both touches stay listed for one closing frame, with the cancelled finger now ahead of
        // the mouse.
        Assert.Equal("1:Canceled 0:Ended", Phases());
        Frame();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_tap_between_two_frames_is_seen_for_one_frame_then_ends()
    {
        // Press and release both happen before a frame runs. The release is held over to the
        // second frame, so a quick tap is not lost; the key tap below spreads over its frames in
        // the same way.
        Sim.SimulatePointer(2, new Vector2(5, 5));
        Sim.ReleasePointer(2);
        Frame();
        Assert.Equal("2:Began", Phases());
        Frame();
        Assert.Equal("2:Ended", Phases());

        Sim.TapKey(KeyCode.Space);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        Frame();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void Held_keys_and_mouse_buttons_press_once_and_release_once()
    {
        Sim.SimulateKey(KeyCode.W, true);
        Sim.SimulateMouseButton(1, true);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The release comes before the third frame, so frames 1 and 2 read as held, frame 3 as
            // the release and frame 4 as idle. Down and up are each true in a single frame.
            if (i == 2) { Sim.SimulateKey(KeyCode.W, false); Sim.SimulateMouseButton(1, false); }
            Frame();
            seen.Add($"{Input.GetKeyDown(KeyCode.W)}{Input.GetKey(KeyCode.W)}{Input.GetKeyUp(KeyCode.W)}/{Input.GetMouseButtonDown(1)}{Input.GetMouseButton(1)}{Input.GetMouseButtonUp(1)}");
        }
        Assert.Equal(new[] { "TrueTrueFalse/TrueTrueFalse", "FalseTrueFalse/FalseTrueFalse", "FalseFalseTrue/FalseFalseTrue", "FalseFalseFalse/FalseFalseFalse" }, seen);
        Assert.False(Input.GetKey(KeyCode.None));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
    }

    [Fact]
    public void A_claimed_finger_stays_with_its_owner_until_it_lifts()
    {
        var sys = InputSystem.Current;
        object a = new(), b = new();
        Assert.False(sys.ClaimPointer(4, a)); // nobody can take a finger that is not down
        Sim.SimulatePointer(4, Vector2.One);
        Frame();
        Assert.True(sys.ClaimPointer(4, a));
        Assert.False(sys.ClaimPointer(4, b));
        Sim.ReleasePointer(4);
        Frame();
        Assert.Same(a, sys.PointerOwner(4)); // the owner still sees the ending
        Frame();
        Assert.Null(sys.PointerOwner(4));
        // The same finger id is pressed again, and b can now claim it because the first owner was
        // dropped once the Ended frame had passed.
        Sim.SimulatePointer(4, Vector2.One);
        Frame();
        Assert.True(sys.ClaimPointer(4, b));
    }
}
