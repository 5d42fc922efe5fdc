namespace Rumbleyard.Platform.Tests.InputTests;

public class ClickLatchTests
{
    // each frame: held by the window library, presses counted by the display since the last frame -> reads as down
    [Theory]
    [InlineData("held press", "1,1 1,0 1,0 0,0", "1110")]                 // a slow click: the count comes with the hold
    [InlineData("quick click", "0,1 0,0 0,0", "100")]                     // pressed and let go between two frames
    [InlineData("two quick clicks", "0,2 0,0 0,0 0,0", "1010")]           // both come out, a frame apart
    [InlineData("count after the hold", "1,0 0,1 0,0 0,0", "1000")]       // shown by the hold first: not a second click
    [InlineData("count before the hold", "0,1 1,0 1,0 0,0", "1110")]      // counted a frame early: one press all the same
    [InlineData("uncounted hold, then quick", "1,0 0,0 0,0 0,1 0,0", "10010")] // a hold the display missed does not swallow a later click
    [InlineData("nothing", "0,0 0,0", "00")]
    public void Each_press_reads_as_down_for_a_frame_at_least_and_only_once(string what, string frames, string expected)
    {
        var latch = new ClickLatch();
        var got = new System.Text.StringBuilder();
        foreach (var f in frames.Split(' '))
        {
            var parts = f.Split(',');
            got.Append(latch.Step(parts[0] == "1", int.Parse(parts[1])) ? '1' : '0');
        }
        Assert.True(expected == got.ToString(), $"{what}: {got} instead of {expected}");
    }
}
