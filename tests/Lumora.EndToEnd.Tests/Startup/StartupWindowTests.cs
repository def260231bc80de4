/*
 * Draws three start-up screens in a real Raylib window, the patch under way, the region choice and
 * the sign-in methods, and saves a picture of each. One client passes through them in that order,
 * and Shoot checks each picture's size and colours to catch a blank or nearly uniform frame.
 */
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Raylib;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Startup;

[Collection(WindowCollection.Name)]
public class StartupWindowTests
{
    /// <summary>STARTUP_SHOTS names a folder to keep the pictures in; else they go to a temporary one.</summary>
    private static string ShotFolder()
    {
        var keep = Environment.GetEnvironmentVariable("STARTUP_SHOTS");
        var dir = !string.IsNullOrEmpty(keep) ? Path.GetFullPath(keep) : Path.Combine(Path.GetTempPath(), "lumora-startup-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Shoot(StartupDevice.Client c, string path)
    {
        // Lets a screen that has just become active be drawn before the picture is taken.
        c.Frames(3);
        Assert.True(RaylibBackend.SaveScreenshot(path), "screenshot failed");
        using var pic = new Picture(path);
        // The launch sets no width or height, so this is the size RaylibOptions gives by default.
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        var (distinct, top) = pic.Variety();
        Assert.True(distinct >= 6, $"{Path.GetFileName(path)}: only {distinct} colours");
        Assert.True(top < 0.9, $"{Path.GetFileName(path)}: one colour covers {top:P0}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_loading_screen_during_the_patch_the_region_screen_and_the_sign_in_screen_draw()
    {
        var dir = ShotFolder();
        using var device = new StartupDevice();
        // Slows the downloads so that a row stays partly filled long enough to be found and
        // photographed.
        device.Content.BytesPerSecond = 24000;
        var c = device.Launch(new RaylibBackend(new RaylibOptions { TargetFps = 60 }));
        try
        {
            Assert.True(c.Pump(() => c.DialogSays("Need"), 30));
            c.Dialog.PressFirst();
            ResourceManager? moving = null;
            Assert.True(c.Pump(() =>
            {
                // Accepts a bar strictly between 20% and 80%: with a MaxValue of 100, 50 matches
                // while 20 and 90 don't. The upper margin leaves time for the frames Shoot runs
                // before the download ends.
                moving = c.Host.Scene.FindObjectsOfType<ResourceManager>(true).FirstOrDefault(r =>
                    r.loadingIndicator!.Value > r.loadingIndicator.MaxValue * 0.2f && r.loadingIndicator.Value < r.loadingIndicator.MaxValue * 0.8f);
                return moving != null;
            }, 30), "no row showed part of its download");
            Assert.StartsWith("Downloading file. (", moving!.Status);
            Shoot(c, Path.Combine(dir, "startup-patch.png"));

            Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf, 60));
            Shoot(c, Path.Combine(dir, "startup-region.png"));

            c.Region.panels["international"].ClickServer();
            Assert.True(c.Pump(() => c.Login.buttons!.ActiveSelf));
            Shoot(c, Path.Combine(dir, "startup-sign-in.png"));
        }
        finally
        {
            c.Dispose();
        }
    }
}
