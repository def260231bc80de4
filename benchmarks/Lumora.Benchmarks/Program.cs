/*
 * Chooses between the hand-written probes and the BenchmarkDotNet runner from the command line.
 * The branches are tried from top to bottom, and the first match runs and returns. Arguments that
 * match none of them, an empty list included, reach the benchmark switcher unchanged.
 */
using BenchmarkDotNet.Running;

namespace Lumora.Benchmarks;

internal static class Program
{
    private static void Main(string[] args)
    {
        // Quick probes of the database install outside the harness.
        if (args.Length > 0 && args[0] == "--install-peak")
        {
            DatabaseInstallBenchmark.MeasurePeak(args.Contains("--warm"));
            return;
        }
        if (args.Length > 0 && args[0] == "--world-frames")
        {
            // The two numbers are read by position and default to 200 and 10, so they go before
            // the flag, as in "--world-frames 50 2.5 --unpaced". The invariant culture reads 2.5
            // the same way on any machine.
            LocalWorldFrameBenchmark.MeasureSteadyState(
                args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200,
                args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10,
                paced: !args.Contains("--unpaced"));
            return;
        }
        // For the serve and child modes, the probe class itself decides whether the arguments are
        // its own, and it receives the whole array.
        if (LocalWorldFrameBenchmark.IsServe(args))
        {
            LocalWorldFrameBenchmark.Serve(args);
            return;
        }
        if (ClientInstallProbe.IsServe(args))
        {
            ClientInstallProbe.Serve(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--install-client")
        {
            ClientInstallProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--launch")
        {
            // Only the presence of --large matters, at any position; without it the small variant
            // is measured.
            LaunchToSelectionBenchmark.MeasureLaunches(args.Contains("--large") ? "large" : "small");
            return;
        }
        if (LocalColdStartProbe.IsChild(args))
        {
            LocalColdStartProbe.Child(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--local-cold")
        {
            LocalColdStartProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--chat-allocations")
        {
            ChatFrameBenchmark.MeasureAllocations();
            return;
        }
        if (args.Length > 0 && args[0] == "--install-tables")
        {
            TableReadProbe.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "--install-chunked")
        {
            ChunkedReadProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--install-steps")
        {
            DatabaseInstallBenchmark.MeasureSteps();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
