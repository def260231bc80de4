using Lumora.ListenerFuzz;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Net.Dispatch;

/// <summary>The short seeded run of the listener fuzzer; the long run is tools/Lumora.ListenerFuzz.</summary>
public class ListenerFuzzTests
{
    [Fact]
    public async Task Mutated_payloads_of_every_handled_id_fault_no_reader_or_listener()
    {
        var run = Task.Run(() =>
        {
            using var fuzzer = new ListenerFuzzer(seed: 20261226);
            Assert.Equal(MessageCatalogue.Entries.Select(e => e.Id), fuzzer.Ids);
            return fuzzer.Run(60_000);
        });
        // A hang shows as a time-out.
        var report = await run.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(report.FaultCount == 0, string.Join("\n", report.Faults.Select(f => $"{f.Kind}, message {f.Id}: {f.Text} ({Convert.ToHexString(f.Input)})")));
        // Both kinds of input are reached: ones the readers take and ones they refuse.
        Assert.InRange(report.Clean, report.Inputs / 10, report.Inputs);
        Assert.InRange(report.Refused, report.Inputs / 10, report.Inputs);
    }
}
