using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumora.ContentBuilder;
using Lumora.Game;
using Newtonsoft.Json;

namespace Lumora.Benchmarks;

/// <summary>
/// Installing a generated document of about 20 MB (read into the database object, then installed)
/// against a bare token parse of the same bytes. The item table, most of the document, takes the
/// reader's fast path; what varies between runs is mostly the collector promoting the records' young
/// object graph (a larger gen0 budget, DOTNET_GCgen0size=0x6000000, steadies it).
/// </summary>
[MemoryDiagnoser]
public class DatabaseInstallBenchmark
{
    private byte[] _document = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        // The installed database lives on a scene, as in the client.
        Lumora.Engine.Scene.Current ??= new Lumora.Engine.Scene();
        _document = DatabaseDocument.BuildUtf8(DocumentSize.Large);
    }

    /// <summary>
    /// The client installs once per run, on a young heap: each iteration starts from a collected heap
    /// without the previous iteration's database, for both sides alike.
    /// </summary>
    [IterationSetup]
    public void FreshHeap()
    {
        Database.Set(new Database());
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
    }

    [Benchmark(Baseline = true)]
    public int RawTokenParse()
    {
        using var text = new StreamReader(new MemoryStream(_document, false), Encoding.UTF8, false, 1 << 16);
        using var reader = new JsonTextReader(text) { DateParseHandling = DateParseHandling.None, Culture = CultureInfo.InvariantCulture };
        var tokens = 0;
        while (reader.Read()) tokens++;
        return tokens;
    }

    [Benchmark]
    public Database Install()
    {
        var db = Database.Read(new MemoryStream(_document, false));
        Database.Set(db);
        return db;
    }

    /// <summary>Peak resident memory added by one install, over the document's size (Linux only).</summary>
    public static void MeasurePeak(bool warm = false)
    {
        Lumora.Engine.Scene.Current ??= new Lumora.Engine.Scene();
        var doc = DatabaseDocument.BuildUtf8(DocumentSize.Large);
        if (warm)
        {
            var w = Stopwatch.StartNew();
            Database.Read(DatabaseDocument.Build());
            Console.WriteLine("warm-up read of the small document: " + w.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
            Thread.Sleep(500);
        }
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        var before = ReadStatus("VmRSS");
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.WriteLine("peak reset unavailable: " + e.Message); }
        var sw = Stopwatch.StartNew();
        var db = Database.Read(new MemoryStream(doc, false));
        Database.Set(db);
        sw.Stop();
        var peak = ReadStatus("VmHWM");
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        var retained = GC.GetTotalMemory(true);
        GC.KeepAlive(db);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"document {doc.Length / 1048576.0:F1} MiB, install {sw.ElapsedMilliseconds} ms, peak added {(peak - before) / 1048576.0:F1} MiB ({(double)(peak - before) / doc.Length:F2}x document), managed heap after {retained / 1048576.0:F1} MiB, items {db.equipments.Count}"));
    }

    /// <summary>Warm timings of the read and the install steps apart, next to the token parse.</summary>
    public static void MeasureSteps(int rounds = 8)
    {
        var b = new DatabaseInstallBenchmark();
        b.Setup();
        double raw = 0, read = 0, set = 0;
        for (var i = 0; i < rounds + 2; i++)
        {
            // Each side starts from a collected heap, so neither pays for the other's garbage.
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            var sw = Stopwatch.StartNew();
            b.RawTokenParse();
            var t0 = sw.Elapsed.TotalMilliseconds;
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            sw.Restart();
            var db = Database.Read(new MemoryStream(b._document, false));
            var t1 = sw.Elapsed.TotalMilliseconds;
            Database.Set(db);
            var t2 = sw.Elapsed.TotalMilliseconds;
            if (i < 2) continue;
            raw += t0; read += t1; set += t2 - t1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"token parse {raw / rounds:F1} ms, read {read / rounds:F1} ms, install steps {set / rounds:F1} ms, ratio {(read + set) / raw:F2}"));
    }

    private static long ReadStatus(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line.Substring(field.Length + 1).Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
