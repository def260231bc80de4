/*
 * Checks that the clock keeps one time for a whole frame while its live reading moves on, with a
 * source advanced 0.1 s a step.
 */
using Lumora.Engine;
using Xunit;

namespace Lumora.Engine.Tests.Core;

[Collection("engine-static")]
public class FrameClockTests
{
    [Fact]
    public void The_frames_time_is_read_once_at_its_start_and_the_live_read_goes_on()
    {
        var t = new SteppedTimeSource(0.1);
        var clock = new EngineClock(t);
        var s = new Scene(clock);
        s.Step();
        Assert.Equal(0, clock.UnscaledTime, 6);
        s.Step();
        Assert.Equal(0.1, clock.UnscaledTime, 6);
        t.Advance(0.05); // between frames: the live read sees it, the frame's time waits for the next frame
        Assert.Equal(0.15, clock.RealtimeSinceStartup, 6);
        Assert.Equal(0.1, clock.UnscaledTime, 6);
        // The 0.05 s added by hand and the next 0.1 s arrive together: 0.1 + 0.05 + 0.1 = 0.25.
        s.Step();
        Assert.Equal(0.25, clock.UnscaledTime, 6);
        Assert.Equal(clock.RealtimeSinceStartup, clock.UnscaledTime, 6);
    }
}
