/*
 * Drives the sign-in e-mail prompt in a real Raylib window at four sizes, types a malformed
 * address and checks that the refusal is drawn. Each size gets its own device and client, taken
 * through the size question and the region choice before the sign-in button opens the prompt. The
 * proof is a saved screenshot, which must match the window's size and hold enough different
 * colours not to be a blank picture.
 */
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Input;
using Lumora.Engine.Raylib;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Startup;

[Collection(WindowCollection.Name)]
public class SignInPromptWindowTests
{
    /// <summary>STARTUP_SHOTS names a folder to keep the pictures in; else they go to a temporary one.</summary>
    private static string ShotFolder()
    {
        var keep = Environment.GetEnvironmentVariable("STARTUP_SHOTS");
        var dir = !string.IsNullOrEmpty(keep) ? Path.GetFullPath(keep) : Path.Combine(Path.GetTempPath(), "lumora-prompt-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_e_mail_prompt_shows_its_refusal_at_every_window_size()
    {
        var dir = ShotFolder();
        foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1280, 400), (1920, 1080) })
        {
            using var device = new StartupDevice();
            var c = device.Launch(new RaylibBackend(new RaylibOptions { Width = w, Height = h, TargetFps = 60 }));
            try
            {
                Assert.True(c.Pump(() => c.DialogSays("Need"), 30));
                c.Dialog.PressFirst();
                Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf, 60));
                c.Frames(2);
                c.Region.panels["international"].ClickServer();
                // The launch installed a prompt that answers with the device's e-mail at once,
                // since AsksForEmail is unset. Clearing it after the launch and before the press
                // lets the real InputPanel open.
                GoogleLogin.Prompt = null;
                c.PressSignIn("GamesService");
                var prompt = InputPanel.instance!;
                Assert.True(prompt.IsOpen);
                // The address has a space where the @ belongs, so Enter submits it and the prompt
                // stays up with its error.
                c.Host.Script = new ScriptedInput().Type("desk example.com").Key(Key.Enter);
                Assert.True(c.Pump(() => prompt.ErrorText == GoogleLogin.MalformedAddress));
                c.Frames(3);
                var path = Path.Combine(dir, $"sign-in-prompt-error-{w}x{h}.png");
                Assert.True(RaylibBackend.SaveScreenshot(path), "screenshot failed");
                using var pic = new Picture(path);
                Assert.Equal((w, h), (pic.Width, pic.Height));
                var (distinct, top) = pic.Variety();
                Assert.True(distinct >= 6 && top < 0.95, $"{w}x{h}: {distinct} colours, top {top:P0}");
            }
            finally
            {
                c.Dispose();
            }
        }
    }
}
