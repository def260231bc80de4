/*
 * Builds the large document once as UTF-8 bytes, then times reading it whole under two chunking
 * settings and prints one line per read. Run picks the settings from the flags, and Time does one
 * read, reporting its milliseconds beside the collections and pause time it caused. The cold read
 * has to come first, because any earlier read would already have compiled the reading code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lumora.ContentBuilder;
using Lumora.Game;

namespace Lumora.Benchmarks;

/// <summary>
/// The large document's read from memory with the item table's records on worker threads or on the
/// reading thread alone: the first read in a fresh process (cold, in the mode the flags name), then
/// both modes alternated, warm. `--install-chunked [--one-thread] [--workers N] [--chunk CHARS]`.
/// </summary>
public static class ChunkedReadProbe
{
    public static void Run(string[] args)
    {
        using var _ = new Lumora.Engine.Scene().Enter();
        var bytes = Encoding.UTF8.GetBytes(DatabaseDocument.Build(DocumentSize.Large));
        var workers = Option(args, "--workers", TableChunking.Default.Workers);
        var chunked = new TableChunking(workers, Option(args, "--chunk", TableChunking.Default.ChunkChars));
        // Zero workers is the setting that Describe prints as "one thread".
        var oneThread = new TableChunking(0, 1);
        var first = args.Contains("--one-thread") ? oneThread : chunked;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"document {bytes.Length / 1048576.0:F1} MiB; workers {chunked.Workers}, chunk {chunked.ChunkChars} characters"));
        Console.WriteLine("cold, " + Describe(first) + ": " + Time(bytes, first));
        for (var i = 0; i < 4; i++)
        {
            // A full, blocking, compacting collection before each read keeps the garbage of the
            // previous one out of this one's time and counts.
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            Console.WriteLine("warm, " + Describe(oneThread) + ": " + Time(bytes, oneThread));
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            Console.WriteLine("warm, " + Describe(chunked) + ": " + Time(bytes, chunked));
        }
    }

    private static string Describe(TableChunking c) => c.Workers == 0 ? "one thread" : c.Workers + " workers";

    private static string Time(byte[] bytes, TableChunking chunking)
    {
        // The counters cover the whole process, worker threads included, and a collection also
        // counts for the younger generations: one gen 2 collection adds one to all three
        // differences.
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        var sw = Stopwatch.StartNew();
        using (var text = new StreamReader(new MemoryStream(bytes, false), Encoding.UTF8, true, 1 << 14))
            Database.Read(text, fastPath: true, chunking);
        return string.Create(CultureInfo.InvariantCulture,
            $"{sw.Elapsed.TotalMilliseconds:F0} ms; collections gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// The flag must be followed by an integer, otherwise this throws; without the flag the
    /// fallback is used.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
