using System.Diagnostics;
using System.Globalization;
using System.Text;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Preferences;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Newtonsoft.Json;
using Service;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// The database step as the client runs it, in a fresh process: the document comes from a local
/// server in a child process (so the server's copy of it counts against nobody), the loading screen's
/// database step downloads, reads and installs it while the frame loop runs, and the probe reports the
/// wall time, the longest frame, the peak resident memory added and a raw token parse of the same bytes.
/// </summary>
public static class ClientInstallProbe
{
    private const string ServeFlag = "--serve-database";

    /// <summary>The child: serves the document until its standard input closes.</summary>
    public static void Serve(string[] args)
    {
        var size = args.Contains("--small") ? DocumentSize.Small : DocumentSize.Large;
        var doc = DatabaseDocument.Build(size);
        // --unknown N: N MiB of one text under a key the client does not know, ahead of the tables.
        var at = Array.IndexOf(args, "--unknown");
        if (at >= 0) doc = "{\"future\":\"" + new string('x', int.Parse(args[at + 1], CultureInfo.InvariantCulture) << 20) + "\"," + doc[1..];
        using var server = new LocalHttpServer(new LocalHttpOptions { DatabaseDocument = () => doc });
        server.Start();
        // --warm-server: the server answers the document once before the client asks, so the step
        // measures the client's side alone (a real server has served it many times before).
        if (args.Contains("--warm-server")) Download(server.ConfigApi + "Controllers/Database/All");
        Console.WriteLine("CONFIG " + server.ConfigApi);
        Console.Out.Flush();
        while (Console.In.ReadLine() != null) { }
    }

    public static bool IsServe(string[] args) => args.Length > 0 && args[0] == ServeFlag;

    public static void Run(string[] args)
    {
        using var child = StartServer(args.Contains("--small"), args);
        var configApi = ReadConfig(child);
        try
        {
            // --cache-dir DIR: where the read form of the document is kept (a second run on the same
            // folder starts from it); without it, an empty folder of its own, so the text is read.
            var at = Array.IndexOf(args, "--cache-dir");
            var cacheDir = at >= 0 ? args[at + 1] : Path.Combine(Path.GetTempPath(), "lumora-install-" + Guid.NewGuid().ToString("N"));
            try
            {
                Measure(configApi, args.Contains("--after-request"), args.Contains("--jitted") || args.Contains("--jitted-detail"), args.Contains("--jitted-detail"), cacheDir);
            }
            finally
            {
                if (at < 0 && Directory.Exists(cacheDir)) Directory.Delete(cacheDir, true);
            }
        }
        finally
        {
            child.StandardInput.Close();
            if (!child.WaitForExit(5000)) child.Kill();
        }
    }

    private static void Measure(string configApi, bool afterRequest, bool listJitted, bool everyCompile, string cacheDir)
    {
        // --jitted: name the methods compiled during the step (the listener itself costs a little);
        // --jitted-detail: also every compile after the first quarter second, with its tier and time.
        using var jit = listJitted ? new JitListener() : null;
        // --after-request: in the client the step follows the version and store requests, so the
        // process's HTTP code has run once; one small request of another path stands in for them.
        if (afterRequest)
        {
            using var http = new HttpClient();
            using var answer = http.GetAsync(configApi + "Controllers/NoSuchPath").GetAwaiter().GetResult();
        }
        using var host = new EngineHost(new HeadlessBackend(new RealTimeSource()));
        var scene = host.Scene;
        RestBases.ConfigApi = () => configApi;
        DatabaseCache.Directory = cacheDir;
        new SceneObject(scene, "services").AddComponent<GenericDataService>();
        var canvas = new SceneObject(scene, "Canvas", null, ui: true).AddComponent<Canvas>();
        var hub = new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
        hub.confirmationPanel = ConfirmationPanel.Build(canvas.Transform);
        var loading = LoadingScreen.Build(canvas.Transform);
        hub.loading = loading;
        var region = new SceneObject("Region", canvas.Transform, ui: true);
        region.SetActive(false);
        loading.regionServer = region;
        loading.loginRegister = region;
        for (var i = 0; i < 3; i++) host.Step();

        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        var before = ReadStatus("VmRSS");
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.WriteLine("peak reset unavailable: " + e.Message); }

        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jitTime = System.Runtime.JitInfo.GetCompilationTime();
        var gen0 = GC.CollectionCount(0);
        var gen2 = GC.CollectionCount(2);
        var gen1 = GC.CollectionCount(1);
        var paused = GC.GetTotalPauseDuration();
        var allocated = GC.GetTotalAllocatedBytes(true);
        jit?.Record(true);
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double longest = 0;
        var frames = 0;
        // From one frame's start to the next: a pause of the whole process (a collection) shows here even
        // when it falls in a frame's idle time.
        var sinceFrame = new Stopwatch();
        double longestGap = 0;
        loading.LoadDatabase();
        while (!region.ActiveSelf)
        {
            if (hub.confirmationPanel.IsOpen) throw new InvalidOperationException("the database step failed: " + hub.confirmationPanel.text?.Value);
            if (total.Elapsed.TotalSeconds > 60) throw new TimeoutException("the database step stalled");
            if (sinceFrame.IsRunning) longestGap = Math.Max(longestGap, sinceFrame.Elapsed.TotalMilliseconds);
            sinceFrame.Restart();
            frame.Restart();
            host.Step();
            var ms = frame.Elapsed.TotalMilliseconds;
            if (ms > longest) longest = ms;
            frames++;
            // The window paces frames at 60 a second; the rest of each frame is idle.
            var idle = 1000.0 / 60 - ms;
            if (idle > 0) Thread.Sleep(TimeSpan.FromMilliseconds(idle));
        }
        total.Stop();
        jit?.Record(false);
        var peak = ReadStatus("VmHWM");
        jit?.Print(everyCompile);
        // First-time code: methods compiled during the step (all threads) and the time spent on them.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"during the step: {System.Runtime.JitInfo.GetCompiledMethodCount() - jitted} methods compiled in {(System.Runtime.JitInfo.GetCompilationTime() - jitTime).TotalMilliseconds:F0} ms; collections gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms, allocated {(GC.GetTotalAllocatedBytes(true) - allocated) / 1048576.0:F0} MiB"));

        var d = loading.Sequence.LastDownload;
        // The read form is written by a worker after the step, while the game goes on: frames keep running
        // (paced as in the window) until it is done, before anything else is timed.
        var writing = Stopwatch.StartNew();
        var writeGen0 = GC.CollectionCount(0);
        var writeGen1 = GC.CollectionCount(1);
        var writeGen2 = GC.CollectionCount(2);
        var writePaused = GC.GetTotalPauseDuration();
        double writeLongest = 0;
        double writeLongestGap = 0;
        var writeFrames = 0;
        while (d != null && !d.CacheWrite.IsCompleted)
        {
            if (writing.Elapsed.TotalSeconds > 60) throw new TimeoutException("the read form's write stalled");
            writeLongestGap = Math.Max(writeLongestGap, sinceFrame.Elapsed.TotalMilliseconds);
            sinceFrame.Restart();
            frame.Restart();
            host.Step();
            var ms = frame.Elapsed.TotalMilliseconds;
            if (ms > writeLongest) writeLongest = ms;
            writeFrames++;
            var idle = 1000.0 / 60 - ms;
            if (idle > 0) Thread.Sleep(TimeSpan.FromMilliseconds(idle));
        }
        d?.CacheWrite.Wait();
        if (d != null && !d.FromCache)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"read form written {writing.Elapsed.TotalMilliseconds:F0} ms after the step over {writeFrames} frames, longest frame {writeLongest:F0} ms, longest gap between frames {writeLongestGap:F0} ms; " +
                $"collections gen0 {GC.CollectionCount(0) - writeGen0}, gen1 {GC.CollectionCount(1) - writeGen1}, gen2 {GC.CollectionCount(2) - writeGen2}, " +
                $"paused {(GC.GetTotalPauseDuration() - writePaused).TotalMilliseconds:F0} ms; peak added with it {(ReadStatus("VmHWM") - before) / 1048576.0:F1} MiB " +
                $"({(ReadStatus("VmHWM") - before) / (double)Math.Max(1, d.Bytes):F2}x document)"));
        if (d != null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"worker: headers after {d.Waiting.TotalMilliseconds:F0} ms, reading (with the transfer) {d.Reading.TotalMilliseconds:F0} ms, install steps {d.Preparing.TotalMilliseconds:F0} ms, {d.Bytes} bytes; " +
                $"records {(d.FromCache ? "from the cached read form" : "from the text")}{(d.Cached ? ", read form written" : "")}{(d.SnapshotProblem != null ? ", no read form: " + d.SnapshotProblem : "")}"));
        var fetch = Stopwatch.StartNew();
        var bytes = Download(configApi + "Controllers/Database/All");
        var fetched = fetch.Elapsed.TotalMilliseconds;
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        fetch.Restart();
        var again = Database.Read(new MemoryStream(bytes, false));
        Database.Prepare(again);
        var warmRead = fetch.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the same bytes again: download alone {fetched:F0} ms; read and install steps from memory, warm, {warmRead:F0} ms"));
        var firstParse = RawTokenParse(bytes);
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        var secondParse = RawTokenParse(bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"document {bytes.Length / 1048576.0:F1} MiB; database step {total.Elapsed.TotalMilliseconds:F0} ms over {frames} frames, longest frame {longest:F0} ms, longest gap between frames {longestGap:F0} ms; " +
            $"raw token parse {firstParse:F0} ms (first), {secondParse:F0} ms (second); ratio {total.Elapsed.TotalMilliseconds / firstParse:F2} (first), {total.Elapsed.TotalMilliseconds / secondParse:F2} (second); " +
            $"peak added {(peak - before) / 1048576.0:F1} MiB ({(double)(peak - before) / bytes.Length:F2}x document); items {Database.Instance?.equipments.Count}"));
        // The client's own part: from the answer's headers to the prepared database (the read streams with the transfer).
        if (d != null)
        {
            var own = d.Reading.TotalMilliseconds + d.Preparing.TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"after the headers: read and install steps {own:F0} ms; ratio {own / firstParse:F2} (first parse), {own / secondParse:F2} (second)"));
        }
    }

    private static double RawTokenParse(byte[] bytes)
    {
        var sw = Stopwatch.StartNew();
        using var text = new StreamReader(new MemoryStream(bytes, false), Encoding.UTF8, false, 1 << 16);
        using var reader = new JsonTextReader(text) { DateParseHandling = DateParseHandling.None, Culture = CultureInfo.InvariantCulture };
        var tokens = 0;
        while (reader.Read()) tokens++;
        return sw.Elapsed.TotalMilliseconds;
    }

    private static byte[] Download(string url)
    {
        using var http = new HttpClient();
        return http.GetByteArrayAsync(url).GetAwaiter().GetResult();
    }

    private static Process StartServer(bool small, string[] args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(ClientInstallProbe).Assembly.Location);
        info.ArgumentList.Add(ServeFlag);
        // The server's own compilations are not the client's: keep a JIT listing of this process to itself.
        info.Environment.Remove("DOTNET_JitStdOutFile");
        info.Environment.Remove("DOTNET_JitDisasmSummary");
        if (small) info.ArgumentList.Add("--small");
        foreach (var a in args.SkipWhile(a => a != "--unknown").Take(2)) info.ArgumentList.Add(a);
        if (args.Contains("--warm-server")) info.ArgumentList.Add("--warm-server");
        return Process.Start(info) ?? throw new InvalidOperationException("the server process did not start");
    }

    private static string ReadConfig(Process child)
    {
        while (child.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("CONFIG ", StringComparison.Ordinal)) return line["CONFIG ".Length..];
        throw new InvalidOperationException("the server process ended before it listened");
    }

    private static long ReadStatus(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line.Substring(field.Length + 1).Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
