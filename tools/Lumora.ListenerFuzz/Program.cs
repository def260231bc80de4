/*
 * Runs the fuzzer on a second thread while the main thread polls its progress about once a second
 * and gives up when one input takes too long. When the run ends by itself, Main prints the report
 * and feeds the slowest input again to tell a slow input from a pause of the machine. The counter
 * and the current input are read from the fuzzer while it is still working.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lumora.ListenerFuzz;

/// <summary>
/// The long run: <c>Lumora.ListenerFuzz [inputs=10000000] [seed=1]</c>. Prints inputs per second,
/// the faults found and the slowest input; exits 1 on a fault, 2 on an input that hangs.
/// </summary>
internal static class Program
{
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(10);

    private static int Main(string[] args)
    {
        long inputs = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 10_000_000;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;

        using var fuzzer = new ListenerFuzzer(seed);
        Console.WriteLine($"{inputs:N0} inputs over {fuzzer.Ids.Count} handled ids, seed {seed}");
        ListenerFuzzer.Report? report = null;
        // A background thread does not keep the process alive, so returning 2 ends the program
        // even while an input is still stuck.
        var run = new Thread(() => report = fuzzer.Run(inputs)) { IsBackground = true };
        var clock = Stopwatch.StartNew();
        run.Start();

        // No progress count equals -1, so the first poll always starts the stall clock afresh.
        long seen = -1;
        var still = Stopwatch.StartNew();
        while (!run.Join(TimeSpan.FromSeconds(1)))
        {
            long now = fuzzer.Progress;
            if (now != seen) { seen = now; still.Restart(); }
            else if (still.Elapsed > HangAfter)
            {
                Console.WriteLine($"HANG: input {now:N0} has run for {still.Elapsed.TotalSeconds:F0} s: {Hex(fuzzer.Current)}");
                return 2;
            }
            // Polls come about a second apart, so this prints roughly every 30 seconds: at 30.4 s
            // the remainder is 0.4 and a line appears, at 31.4 s it is 1.4 and none does.
            if (clock.Elapsed.TotalSeconds % 30 < 1) Console.WriteLine($"  {now:N0} inputs, {now / clock.Elapsed.TotalSeconds:N0}/s");
        }

        // Join has returned true, so the thread is finished and its assignment to report is
        // visible here.
        var r = report!;
        Console.WriteLine($"inputs:          {r.Inputs:N0} in {r.Elapsed.TotalSeconds:F1} s ({r.PerSecond:N0} per second)");
        Console.WriteLine($"dispatched:      {r.Clean:N0} clean, {r.Refused:N0} refused as not fitting their message");
        Console.WriteLine($"faults:          {r.FaultCount:N0}");
        foreach (var f in r.Faults) Console.WriteLine($"  {f.Kind}: {f.Text}\n    input (first message {f.Id}) {Hex(f.Input)}");
        Console.WriteLine($"hangs:           0 (none ran over {HangAfter.TotalSeconds:F0} s)");
        Console.WriteLine($"slowest input:   {r.SlowestMs:F3} ms (after warm-up): {Hex(r.Slowest)}");
        Console.WriteLine($"  fed again:     {Again(fuzzer, r.Slowest, r.SlowestIsDatagram):F4} ms at the median of 1,001 runs (a pause of the run, not the input, when far below)");
        Console.WriteLine($"most allocated:  {r.MostAllocated:N0} bytes: {Hex(r.MostAllocating)}");
        return r.FaultCount == 0 ? 0 : 1;
    }

    private static double Again(ListenerFuzzer fuzzer, byte[] input, bool datagram)
    {
        if (input.Length == 0) return 0;
        var times = new double[1001];
        // A separate report keeps these repeats out of the totals being printed.
        var scratch = new ListenerFuzzer.Report();
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            fuzzer.Feed(input, datagram, scratch);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        // With 1,001 sorted times, index 500 is the exact middle, with 500 on either side.
        return times[times.Length / 2];
    }

    private static string Hex(byte[]? bytes) => bytes == null ? "-" : Convert.ToHexString(bytes);
}
