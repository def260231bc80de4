using System.Diagnostics;
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Platform;
using Lumora.Engine.Preferences;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Model;
using Newtonsoft.Json.Linq;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// A `--local` start as the player has it, from a fresh process to the character selection: the
/// stand-in starts inside the process as the executable starts it, the client signs in with the
/// sign-in it stored, the server and the channel are pressed as soon as they show, and the time
/// runs until the selection shows both characters. Each run is a new process on the same user
/// folders (a temporary home), so the stand-in's database, the stored sign-in, the bundle cache and
/// the caches the stand-in keeps are those of the runs before, as on a player's machine.
/// </summary>
public static class LocalColdStartProbe
{
    private const string ChildFlag = "--local-cold-child";
    private const string Marker = "COLD ";

    public static bool IsChild(string[] args) => args.Length > 0 && args[0] == ChildFlag;

    /// <summary>The parent: prepares a home (account, characters, stored sign-in, bundles), then times fresh runs.</summary>
    public static void Run(string[] args)
    {
        var runs = 7;
        var at = Array.IndexOf(args, "--runs");
        if (at >= 0) runs = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        var home = Path.Combine(Path.GetTempPath(), "lumora-cold-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            var prep = RunChild(home, prepare: true);
            Console.WriteLine("first start (builds the stand-in's caches, signs up, downloads bundles): " + prep);
            var totals = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var line = RunChild(home, prepare: false);
                Console.WriteLine("run " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + line);
                totals.Add(double.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture));
            }
            totals.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"--local cold start to the selection over {runs} fresh processes: min {totals[0]:F0} ms, median {totals[totals.Count / 2]:F0} ms, max {totals[^1]:F0} ms"));
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    private static string RunChild(string home, bool prepare)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(LocalColdStartProbe).Assembly.Location);
        info.ArgumentList.Add(ChildFlag);
        if (prepare) info.ArgumentList.Add("--prepare");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        using var child = Process.Start(info) ?? throw new InvalidOperationException("the client process did not start");
        var errors = child.StandardError.ReadToEndAsync();
        string? result = null;
        while (child.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(Marker, StringComparison.Ordinal)) result = line[Marker.Length..];
        child.WaitForExit();
        if (result == null) throw new InvalidOperationException("the run reported nothing: " + errors.Result);
        return result;
    }

    /// <summary>The child: the executable's `--local` start, headless, with the player's presses scripted.</summary>
    public static void Child(string[] args)
    {
        var prepare = args.Contains("--prepare");
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - started).TotalMilliseconds;
        var marks = new List<string>();
        void Mark(string what)
        {
            lock (marks) marks.Add(what + " " + Since().ToString("F0", CultureInfo.InvariantCulture));
        }

        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Mark("main");
        // As the executable does: the stand-in starts listening while the host and the scene are made.
        var localStart = Task.Run(() => LocalStack.StartForClient());
        using var host = new EngineHost(new HeadlessBackend(new RealTimeSource()));
        using var log = Lumora.Game.Debug.Install(Lumora.Game.Debug.DefaultLogPath());
        host.Scene.SetPreferences(new FilePreferenceStore());
        host.Scene.SetPlatform(new DesktopPlatformServices(() => host.Backend.ScreenSize, host.Quit, DesktopPlatformServices.NoLaunch));
        Lumora.Game.Device.Settings.InitSettings();
        Lumora.Game.Device.Settings.instance!.configIndex = LocalStack.DevelopmentConfig;
        var built = RootScene.Build(host.Scene);
        Mark("scene");
        var local = localStart.GetAwaiter().GetResult();
        try
        {
            local.PointClient();
            Mark("stand-in listening");
            _ = local.Loaded.ContinueWith(_ => Mark("stand-in loaded"), TaskScheduler.Default);
            if (prepare)
            {
                local.Loaded.Wait();
                SignUp(local);
            }
            var hub = built.Hub;
            var sw = Stopwatch.StartNew();
            var frames = 0;
            // The road's steps as they pass, for where the time goes.
            hub.loading!.Sequence.Changed += state =>
            {
                if (state.Outcome != UI.StartUpOutcome.Running) Mark(state.Step.ToString());
            };
            bool Step()
            {
                if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException("the road to the selection stalled");
                host.Step();
                if (frames++ == 0) Mark("first frame");
                var wait = frames / 60.0 - sw.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                // The first start asks before it downloads the bundles.
                if (prepare && hub.confirmationPanel!.IsOpen && (hub.confirmationPanel.text?.Value ?? "").StartsWith("Need to download", StringComparison.Ordinal))
                    (hub.confirmationPanel.info is { } info && info.SceneObject.ActiveSelf ? info : hub.confirmationPanel.okay)!.OnClick.Invoke();
                if (hub.confirmationPanel!.IsOpen && !prepare)
                    throw new InvalidOperationException("a dialog stopped the road: " + hub.confirmationPanel.text?.Value);
                return true;
            }
            while (!hub.serverList!.ActiveSelf) Step();
            Mark("server list");
            ServerPanel? server;
            while ((server = hub.serverListScreen!.content!.GetComponentInChildren<ServerPanel>()) == null) Step();
            server.Click();
            ChannelPanel? channel;
            while ((channel = hub.channelList!.GetComponentsInChildren<ChannelPanel>().FirstOrDefault(c => c.IsAlive && c.SceneObject.ActiveSelf && c.channel != null)) == null) Step();
            channel.Click();
            var main = hub.characterSelection!;
            while (!(main.characters.Count == 2 && main.SceneObject.ActiveSelf)) Step();
            var total = Since();
            Mark("selection");
            // First-time code on every thread so far: what precompiling does not cover.
            var jit = string.Create(CultureInfo.InvariantCulture,
                $"{System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms");
            Console.WriteLine(Marker + total.ToString("F0", CultureInfo.InvariantCulture) + " ms (" + string.Join(", ", marks) + "; " + frames.ToString(CultureInfo.InvariantCulture) + " frames; " + jit + "; " + local.LoadReport + ")");
        }
        finally
        {
            local.Dispose();
        }
    }

    // The first start: an account with two characters, signed in and stored as the client stores it.
    private static void SignUp(LocalStack stack)
    {
        var account = stack.Accounts.Login(2, "cold-start-player", null, null);
        foreach (var n in new[] { "Aldo", "Bea" })
            stack.Accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = n, ["hero_id"] = 1, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1 });
        new Profile { id = account.Id, uuid = account.Uuid }.Save();
    }
}
