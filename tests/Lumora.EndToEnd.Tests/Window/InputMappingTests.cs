using System.Diagnostics;
using System.Numerics;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>Real X input (sent with xdotool) arrives in the engine's input: mouse as the first touch, wheel, keys, Unicode text.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class InputMappingTests
{
    private static void Xdo(params string[] args)
    {
        using var p = XdoStart(args);
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool hung"); }
    }

    private static Process XdoStart(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LANG"] = "C.UTF-8";
        return Process.Start(psi)!;
    }

    /// <summary>Steps frames until the condition holds (checked after each frame), at most a few seconds.</summary>
    private static bool Until(EngineHost host, Func<InputState, bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step();
            if (condition(host.Input)) return true;
            Thread.Yield();
        }
        return false;
    }

    [WindowFact(Needs = "xdotool")]
    public void Mouse_wheel_keys_and_text_reach_the_engine()
    {
        using var host = TestWindow.Open();
        host.Run(3);
        Xdo("search", "--name", "Lumora", "windowactivate", "--sync");

        Xdo("search", "--name", "Lumora", "mousemove", "--window", "%1", "321", "123");
        Assert.True(Until(host, i => i.PointerPosition == new Vector2(321, 123)), $"pointer at {host.Input.PointerPosition}");

        Xdo("mousedown", "1");
        Assert.True(Until(host, i => i.GetButton(PointerButton.Left) && i.TouchCount == 1), "press not seen");
        Xdo("mouseup", "1");
        Assert.True(Until(host, i => !i.GetButton(PointerButton.Left)), "release not seen");

        Xdo("click", "4");
        Assert.True(Until(host, i => i.Wheel > 0), "wheel not seen");

        var typed = new System.Text.StringBuilder();
        using (XdoStart("type", "--delay", "60", "a1"))
            Assert.True(Until(host, i => typed.Append(i.Text).ToString() == "a1"), $"typed '{typed}'");

        // Frames run while xdotool types: it maps a spare key to each non-ASCII character only for a
        // moment, and on a loaded machine the window can miss that moment, so a few tries are allowed.
        bool unicode = false;
        for (int attempt = 0; attempt < 3 && !unicode; attempt++)
        {
            typed.Clear();
            using var typing = XdoStart("type", "--delay", "60", "é€");
            unicode = Until(host, i => typed.Append(i.Text).ToString() == "é€");
            typing.WaitForExit(5000);
            host.Run(5);
        }
        Assert.True(unicode, $"typed '{typed}'");

        bool sawEscape = false;
        Xdo("key", "Escape");
        Assert.True(Until(host, i => sawEscape |= i.GetKeyDown(Key.Escape)), "Escape not seen");
        Assert.False(host.Backend.ShouldQuit); // Escape belongs to the game, not the window
    }

    [WindowFact(Needs = "xdotool")]
    public void Clicks_whose_press_and_release_arrive_together_keep_both_edges()
    {
        using var host = TestWindow.Open();
        Assert.True(((Lumora.Engine.Raylib.RaylibBackend)host.Backend).CatchesQuickClicks);
        host.Run(3);
        Xdo("search", "--name", "Lumora", "windowactivate", "--sync");
        Xdo("search", "--name", "Lumora", "mousemove", "--window", "%1", "200", "200");
        Assert.True(Until(host, i => i.PointerPosition == new Vector2(200, 200)));

        int downs = 0, ups = 0;
        for (int n = 1; n <= 5; n++)
        {
            // xdotool sends the press and the release at once: both reach the window between two frames.
            Xdo("click", "1");
            Assert.True(Until(host, i =>
            {
                if (i.GetButtonDown(PointerButton.Left)) downs++;
                if (i.GetButtonUp(PointerButton.Left)) ups++;
                return ups >= n;
            }), $"click {n} not seen");
        }
        host.Run(3);
        Assert.Equal(5, downs);
        Assert.Equal(5, ups);
        Assert.False(host.Input.GetButton(PointerButton.Left));
    }

    [WindowFact(Needs = "xdotool")]
    public void Quick_key_presses_each_count_and_a_held_key_repeats()
    {
        using var host = TestWindow.Open();
        host.Run(3);
        Xdo("search", "--name", "Lumora", "windowactivate", "--sync");
        // Six presses 5 ms apart, as fast as anyone types: several fall between two frames, each is one press.
        // (Presses stamped with the very same millisecond are one to the window library itself.)
        int presses = 0;
        Xdo("key", "--delay", "5", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        Assert.True(Until(host, i => (presses += i.GetKeyPresses(Key.Backspace)) >= 6), $"{presses} presses of six seen");
        host.Run(10);
        presses += host.Input.GetKeyPresses(Key.Backspace);
        Assert.Equal(6, presses);

        // Held for a second: one press, then the engine's repeats.
        presses = 0;
        Xdo("keydown", "Delete");
        var held = Stopwatch.StartNew();
        while (held.Elapsed < TimeSpan.FromSeconds(1.2)) { host.Step(); presses += host.Input.GetKeyPresses(Key.Delete); }
        Xdo("keyup", "Delete");
        Assert.True(Until(host, i => !i.GetKey(Key.Delete)));
        Assert.True(presses >= 6, $"a held key pressed {presses} times in a second");
    }
}
