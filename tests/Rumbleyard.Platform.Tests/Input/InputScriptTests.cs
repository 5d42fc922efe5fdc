/*
 * Feeds text scripts to InputScript.Parse, hands the result to the current InputSystem and ticks
 * the engine by hand, so each step's effect can be read from the static Input calls and the
 * control axes at an exact frame. The constructor makes the engine current before a test touches
 * those statics. Two small device sources take the place of a window's hardware, to check how a
 * script mixes with real input. The last test covers parsing alone and ticks nothing.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Platform.Tests.InputTests;

public class InputScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test starts with its own
    /// engine and clock.
    /// </summary>
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });

    // an application's words: a jump and a second slot
    private static readonly ScriptWords Words = new()
    {
        presses = new Dictionary<string, KeyCode> { ["jump"] = KeyCode.Space, ["slot 1"] = KeyCode.Alpha1, ["slot 2"] = KeyCode.Alpha2 },
    };

    public InputScriptTests()
    {
        engine.MakeCurrent();
        engine.AddSystem(TestControls.Map);
    }
    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_script_plays_moves_presses_and_waits_in_order_on_the_clock()
    {
        InputSystem.Current.Script = InputScript.Parse("move 0,1 for 0.5s; jump; wait 200ms; aim 1,0 for 0.1; slot 2; drag 100,360 to 200,360 for 0.2s", Words);
        var log = new List<string>();
        string? last = null;
        // 90 frames of 0.02 s reach 1.80 s, well past the last change at 1.08, so Finished is read
        // after the whole script has played.
        for (int f = 0; f < 90; f++)
        {
            engine.Tick(0.02);
            string now = $"{TestControls.MoveAxis}|{TestControls.AttackAxis}|{(Input.GetKeyDown(KeyCode.Space) ? "J" : "")}{(Input.GetKeyDown(KeyCode.Alpha2) ? "2" : "")}|{Input.touchCount}";
            // Only changes are logged, so an entry marks the first frame of a state. The 0.5 s
            // move fills the 25 frames from 0.02 to 0.50, and the jump therefore shows at 0.52.
            if (now != last) log.Add($"{engine.Time.unscaledTime:0.00} {now}");
            last = now;
        }
        Assert.Equal(new[]
        {
            "0.02 <0, 1>|<0, 0>||0",
            "0.52 <0, 0>|<0, 0>|J|0",
            "0.54 <0, 0>|<0, 0>||0",
            "0.74 <0, 0>|<1, 0>||0",       // a press takes its frame; the wait starts after it
            "0.84 <0, 0>|<0, 0>|2|0",
            "0.86 <0, 0>|<0, 0>||1",
            "0.88 <0, 0>|<-1, 0>||1",      // the mouse held on free ground aims toward the cursor
            "1.06 <0, 0>|<0, 0>||1",
            "1.08 <0, 0>|<0, 0>||0",
        }, log);
        Assert.True(InputSystem.Current.Script.Finished);
    }

    /// <summary>Stands for the window's devices: the player holds A and pushes the left stick a little.</summary>
    private sealed class Devices : IInputSource
    {
        public void Sample(InputFrame frame, double time)
        {
            frame.keys[(int)KeyCode.A] = true;
            frame.padConnected = true;
            frame.padAxes[(int)PadAxis.LeftY] = 0.3f;
            frame.mousePosition = new Vector2(5, 5);
        }
    }

    [Fact]
    public void In_a_window_run_a_script_plays_on_top_of_the_real_devices()
    {
        var input = InputSystem.Current;
        input.UseSource(new Devices());
        // At 0.02 s a frame, W is held for frames 1 to 5, the move fills frames 6 to 10, and the
        // tap presses in frame 11 and ends in frame 12. The checks below fall on frames 1, 6, 11
        // and 12.
        input.Script = InputScript.Parse("key W for 0.1s; move 0,-1 for 0.1s; tap 40,50");
        engine.Tick(0.02);
        Assert.True(Input.GetKey(KeyCode.A) && Input.GetKey(KeyCode.W));
        engine.RunFrames(5, 0.02);
        Assert.Equal(-1f, Input.GetPadAxis(PadAxis.LeftY));   // the stronger push wins
        engine.RunFrames(5, 0.02);
        Assert.Equal(0.3f, Input.GetPadAxis(PadAxis.LeftY));
        Assert.Equal(1, Input.touchCount);                      // the script's click, where it clicked
        Assert.Equal(new Vector2(40, 50), Input.GetTouch(0).position);
        engine.Tick(0.02);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(new Vector3(5, 5, 0), Input.mousePosition);  // the real mouse again
    }

    /// <summary>A window with a keyboard and a mouse and no pad plugged in.</summary>
    private sealed class NoPad : IInputSource
    {
        public void Sample(InputFrame frame, double time) => frame.mousePosition = new Vector2(5, 5);
    }

    [Fact]
    public void A_scripts_sticks_in_a_window_run_do_not_make_the_pad_the_device_in_use()
    {
        var input = InputSystem.Current;
        input.UseSource(new NoPad());
        input.Script = InputScript.Parse("move 0,1 for 0.2s; aim 1,0 for 0.2s");
        // Each step lasts 10 frames. Frame 5 is inside the move, and the 10 frames run next end at
        // frame 15, inside the aim.
        engine.RunFrames(5, 0.02);
        Assert.Equal(new Vector2(0, 1), input.Controls.MoveAxis); // the script still drives
        engine.RunFrames(10, 0.02);
        Assert.Equal(new Vector2(1, 0), input.Controls.AimAxis);
        Assert.False(input.Controls.PadInUse, "the hints keep showing keys, not pad buttons nobody holds");
    }

    [Theory]
    [InlineData("fly 1,1", "unknown action")]
    [InlineData("move 2,0", "-1..1")]
    [InlineData("move 0,1 for", "duration")]
    [InlineData("wait soon", "not a duration")]
    [InlineData("slot 3", "slot needs 1 or 2")]
    [InlineData("key Hyper", "no key named")]
    [InlineData("look 1,0", "needs 'for'")]
    public void Faulty_steps_are_refused_with_the_step_named(string script, string fault)
    {
        // The valid jump in front makes the faulty step the second one, so the message has to name
        // the step that failed and not just the start of the script. The slot row also depends on
        // Words, which defines only slots 1 and 2.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("jump; " + script, Words));
        Assert.Contains(fault, e.Message);
        Assert.Contains(script.Split(' ')[0], e.Message);
    }
}
