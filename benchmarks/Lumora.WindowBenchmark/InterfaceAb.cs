using System.Globalization;
using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Lumora.Engine.Rendering;

namespace Lumora.WindowBenchmark;

/// <summary>
/// The interface pass with its draws merged and as before (pictures from their own textures, a program change
/// per outlined label, every clip a scissor), alternated in one process over the same frames' load: its time and
/// the GL threads' CPU in it, min / median / max over the rounds.
/// </summary>
internal static class InterfaceAb
{
    public static void Run(EngineHost host, RaylibBackend backend, string name, int frames, int rounds)
    {
        var wall = new[] { new List<double>(), new List<double>() };
        var gl = new[] { new List<double>(), new List<double>() };
        var switches = new int[2];
        backend.MeasurePasses = true;
        backend.Profile!.Clock = ThreadClock.GlThreadsMilliseconds;
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < 2; k++)
            {
                backend.InterfaceSeparateDraws = k == 1;
                host.Run(3); // pictures new to the atlas reach it
                double w = 0, g = 0;
                for (int i = 0; i < frames; i++)
                {
                    host.Step();
                    w += backend.Profile.Milliseconds(RenderPass.Interface);
                    g += backend.Profile.ClockAdvance(RenderPass.Interface);
                }
                wall[k].Add(w / frames);
                gl[k].Add(g / frames);
                switches[k] = backend.InterfaceTextureSwitches + 2 * backend.InterfaceOutlineStretches + 2 * backend.InterfaceScissors;
            }
        backend.InterfaceSeparateDraws = false;
        backend.MeasurePasses = false;
        string Spread(List<double> v)
        {
            var s = v.Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"{s[0]:F2} / {s[s.Length / 2]:F2} / {s[^1]:F2}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name} interface, {rounds} alternated rounds of {frames} frames: merged {Spread(wall[0])} ms, GL {Spread(gl[0])} ms ({switches[0]} texture, program and scissor changes); as before {Spread(wall[1])} ms, GL {Spread(gl[1])} ms ({switches[1]})"));
    }
}
