/*
 * Starts the desktop client, runs its frame loop and maps the outcome to an exit code. Main checks
 * the arguments, chooses a windowed or headless backend, wires the platform services into the
 * host's scene, builds the root scene and runs it. With --local, a server starts on a background
 * task at the same time; Main waits for it before the first frame, and each later way out has to
 * dispose of it. The finally block undoes things in a fixed order while the host is still alive.
 */
using System.Diagnostics;
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Audio;
using Lumora.Engine.Platform;
using Lumora.Engine.Preferences;
using Lumora.Engine.Raylib;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;

namespace Lumora.Desktop;

internal static class Program
{
    /// <summary>
    /// The same codes are listed in CommandLine.Usage; keep the two in step.
    /// </summary>
    private const int ExitOk = 0, ExitFailure = 1, ExitNoDisplay = 2;

    private static int Main(string[] args)
    {
        // The two defaults cover threads started later, such as the pool thread that starts the
        // local server; the two Current settings cover this thread.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        var cmd = CommandLine.Parse(args, out var error);
        if (cmd == null)
        {
            Console.Error.WriteLine($"lumora: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitFailure;
        }
        if (cmd.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        // Tested before the local server or a window is started, so this return has nothing to
        // clean up.
        if (cmd.SettingsPath != null && !File.Exists(cmd.SettingsPath))
        {
            Console.Error.WriteLine($"lumora: the settings file {Path.GetFullPath(cmd.SettingsPath)} does not exist.");
            return ExitFailure;
        }

        // The stand-in starts listening while the window opens and the scene is built.
        var localStart = cmd.Local ? Task.Run(() => LocalStack.StartForClient()) : null;

        IBackend backend;
        if (cmd.Headless)
        {
            backend = new HeadlessBackend(new RealTimeSource());
        }
        else
        {
            if (!RaylibBackend.HasDisplay)
            {
                Console.Error.WriteLine("lumora: no display (DISPLAY is not set). Run it in a desktop session, under xvfb-run, or with --headless.");
                // This return comes before the try block, so its finally will not stop the server.
                StopUnused(localStart);
                return ExitNoDisplay;
            }
            try
            {
                // Parse fills in Frames whenever a screenshot is asked for, so the fallback of 0
                // applies only when there is no path.
                backend = new RaylibBackend(new RaylibOptions
                {
                    ScreenshotPath = cmd.ScreenshotPath,
                    ScreenshotFrame = cmd.Frames ?? 0,
                });
            }
            catch (NoDisplayException e)
            {
                Console.Error.WriteLine($"lumora: {e.Message}");
                StopUnused(localStart);
                return ExitNoDisplay;
            }
        }

        // Using declarations are disposed in reverse order at the end of Main: first the log, then
        // the host. The finally block below runs before both.
        using var host = new EngineHost(backend);
        // Game and engine lines go to stderr and the log file, with secrets masked.
        using var log = Lumora.Game.Debug.Install(Lumora.Game.Debug.DefaultLogPath());
        if (cmd.SettingsPath != null) Lumora.Game.BuildSettings.Current = Lumora.Game.BuildSettings.Load(cmd.SettingsPath);
        host.Scene.SetPreferences(new FilePreferenceStore());
        host.Scene.SetPlatform(new DesktopPlatformServices(() => host.Backend.ScreenSize, host.Quit));
        if (backend is RaylibBackend) host.Scene.Audio().Device = RaylibAudio.Open();

        // Stays null until the start task has succeeded; the cleanup uses that to tell who has to
        // dispose of the server.
        LocalStack? local = null;
        // Null means the configuration was not overridden, so there is nothing to restore.
        int? storedConfig = null;
        try
        {
            if (localStart != null)
            {
                // The development configuration serves this run only; the stored choice comes back on quit.
                Lumora.Game.Device.Settings.InitSettings();
                var settings = Lumora.Game.Device.Settings.instance!;
                storedConfig = settings.configIndex;
                settings.configIndex = LocalStack.DevelopmentConfig;
            }
            RootScene.Build(host.Scene);
            if (localStart != null)
            {
                // The first frame sends the first request, so the addresses must be known by then.
                local = localStart.GetAwaiter().GetResult();
                local.PointClient();
                foreach (var line in local.Describe()) EngineLog.Info(line);
                var started = local;
                // Loading may outlast the start, so its report is logged from a pool thread when
                // it completes and the frame loop does not wait for it.
                local.Loaded.ContinueWith(_ =>
                {
                    EngineLog.Info(started.LoadReport);
                    if (started.Describe().LastOrDefault() is { } world && world.StartsWith("Game world", StringComparison.Ordinal)) EngineLog.Info(world);
                }, TaskScheduler.Default);
            }
            // Without a frame count the limit is so large that only a quit request ends the loop.
            long limit = cmd.Frames ?? long.MaxValue;
            if (cmd.Headless) RunHeadless(host, limit);
            else host.Run(limit);
        }
        catch (Lumora.LocalServer.Storage.LocalDatabaseException e)
        {
            // GetResult rethrows the task's own exception rather than an AggregateException, so a
            // database failure during the start is caught here.
            Console.Error.WriteLine($"lumora: {e.Message}");
            return ExitFailure;
        }
        finally
        {
            // What the game keeps on quitting is kept while the scene and the stand-in still stand.
            host.TellQuit();
            // Runs after TellQuit, so if settings are saved while quitting, this later save still
            // puts the earlier index back.
            if (storedConfig is int previous && Lumora.Game.Device.Settings.instance is { } s)
            {
                s.configIndex = previous;
                s.Save();
            }
            // If the start itself failed, local is still null and StopUnused waits on the same
            // failed task, which throws again there.
            if (local != null) local.Dispose();
            else StopUnused(localStart);
            // The sound device goes before the window closes with the host.
            if (host.Scene.Audio().Device is RaylibAudio audio)
            {
                // The silent device goes in first, so the scene does not hold a disposed one.
                host.Scene.Audio().Device = new SilentAudioDevice();
                audio.Dispose();
            }
        }

        if (backend is RaylibBackend rb && cmd.ScreenshotPath != null)
        {
            // Anything but a confirmed save counts as failure, even though the run itself went
            // well.
            if (rb.ScreenshotSaved != true)
            {
                Console.Error.WriteLine($"lumora: the screenshot could not be written to {Path.GetFullPath(cmd.ScreenshotPath)}.");
                return ExitFailure;
            }
            Console.WriteLine($"Screenshot saved: {Path.GetFullPath(cmd.ScreenshotPath)}");
        }
        return ExitOk;
    }

    /// <summary>A stand-in started for a run that ends before it began.</summary>
    private static void StopUnused(Task<LocalStack>? start)
    {
        if (start == null) return;
        // The start cannot be abandoned halfway, so this blocks until it finishes and then
        // disposes of the result. The listed failures are dropped because the run is ending
        // anyway; others pass through.
        try { start.GetAwaiter().GetResult().Dispose(); }
        catch (Exception e) when (e is Lumora.LocalServer.Storage.LocalDatabaseException or IOException or System.Net.Sockets.SocketException) { }
    }

    /// <summary>Without a window nothing paces the loop, so it waits for the next 60th of a second itself.</summary>
    private static void RunHeadless(EngineHost host, long frames)
    {
        var sw = Stopwatch.StartNew();
        const double frame = 1.0 / 60.0;
        for (long i = 0; i < frames && !host.QuitRequested && !host.Backend.ShouldQuit; i++)
        {
            host.Step();
            // Deadlines count from the start of the loop, not from the last frame, so small delays
            // do not add up. After the third frame next is 0.050 s: at 0.042 s elapsed it sleeps 8
            // ms, at 0.060 s it goes straight on and catches up.
            double next = (i + 1) * frame;
            double wait = next - sw.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
