using BenchmarkDotNet.Running;

namespace Lumora.Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--install-peak")
        {
            DatabaseInstallBenchmark.MeasurePeak();
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
