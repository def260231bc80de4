using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

public class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]   // fits: as asked
    [InlineData(1280, 720, 1280, 720)]    // exactly the monitor (a bare X server): as asked
    [InlineData(1024, 600, 921, 518)]     // too wide: 90% of the width, same shape
    [InlineData(1280, 600, 960, 540)]     // too tall: 90% of the height
    [InlineData(800, 1280, 720, 405)]     // a portrait screen
    [InlineData(0, 0, 1280, 720)]         // no monitor known
    public void A_window_larger_than_its_monitor_shrinks_to_fit_keeping_its_shape(int monitorW, int monitorH, int w, int h)
        => Assert.Equal((w, h), WindowFit.Fit(1280, 720, monitorW, monitorH));
}
