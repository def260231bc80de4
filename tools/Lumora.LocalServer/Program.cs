/*
 * Runs the local server as a console process, from arguments to exit code. ServerCommandLine turns
 * the arguments into options; LocalStack.Start then opens the database and the four services, and
 * a failure there ends the run before anything else is printed. With the stack up, grants are
 * applied and a client settings file is written next to the database. The main thread then blocks
 * until Ctrl+C or SIGTERM, and leaving the using block shuts the stack down.
 */
using System.Globalization;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.Storage;

namespace Lumora.LocalServer;

internal static class Program
{
    /// <summary>
    /// The usage text in ServerCommandLine lists these numbers by hand, so change both together.
    /// </summary>
    private const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;
    private const string Name = "lumora-local";

    private static int Main(string[] args)
    {
        // The default covers threads that start later, such as the pool thread LocalStack.Start
        // works on; the next line covers this one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var cmd = ServerCommandLine.Parse(args, out var error);
        if (cmd == null)
        {
            Console.Error.WriteLine(Name + ": " + error);
            Console.Error.WriteLine(ServerCommandLine.Usage);
            return ExitUsage;
        }
        if (cmd.Help)
        {
            Console.WriteLine(ServerCommandLine.Usage);
            return ExitOk;
        }

        // Made absolute because the settings path printed below derives from it and must hold from
        // another working directory.
        var database = Path.GetFullPath(cmd.DatabasePath ?? LocalDatabase.DefaultPath());
        int port = cmd.BasePort;
        LocalStack stack;
        try
        {
            // Port 0 has to stay 0 for each service: adding the offsets would ask for ports 1, 2
            // and 3 instead of free ones. A base of 3000 gives 3000 to 3003.
            stack = LocalStack.Start(new LocalHttpOptions
            {
                ConfigPort = port,
                RegionPort = port == 0 ? 0 : port + 1,
                GamePort = port == 0 ? 0 : port + 2,
                Content = ContentHost.Sample(characters: true),
                DatabasePath = database,
                SampleInventory = true,
                StallKeeper = true,
            }, port == 0 ? 0 : port + 3);
        }
        catch (LocalDatabaseException e)
        {
            Console.Error.WriteLine(Name + ": " + e.Message);
            return ExitFailure;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine(Name + ": cannot listen on 127.0.0.1 ports " + port.ToString(CultureInfo.InvariantCulture) + " to "
                + (port + ServerCommandLine.PortCount - 1).ToString(CultureInfo.InvariantCulture) + ": " + e.Message
                + " (another copy running? --port picks other ports)");
            return ExitFailure;
        }

        using (stack)
        {
            // Playing alone, a bot takes on whoever waits in the ranked queue.
            if (stack.Game.World is { } world) world.RankedBots = true;
            foreach (var line in stack.Describe()) Console.WriteLine(line);
            // The parser lets only positive amounts through, so a false from Grant means the
            // account does not exist; the server runs on either way.
            foreach (var (profile, amount) in cmd.Grants)
                Console.WriteLine(stack.Accounts.Bank.Grant(profile, amount, "Grant")
                    ? "Granted " + amount.ToString(CultureInfo.InvariantCulture) + " Orvels to account " + profile.ToString(CultureInfo.InvariantCulture)
                    : Name + ": no account " + profile.ToString(CultureInfo.InvariantCulture) + " to grant Orvels to");
            // For example, data/local-server.db gives data/local-server.settings.json.
            var settings = Path.Combine(Path.GetDirectoryName(database)!, Path.GetFileNameWithoutExtension(database) + ".settings.json");
            try
            {
                stack.WriteClientSettings(settings);
                Console.WriteLine("Client settings    " + settings);
                Console.WriteLine();
                Console.WriteLine("Run the client against it (from the repository's root):");
                Console.WriteLine("  dotnet run --project src/Lumora.Desktop -- --settings " + settings);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not fatal: the services already listen, so the user is told the address to
                // configure by hand.
                Console.Error.WriteLine(Name + ": the client settings file " + settings + " could not be written: " + e.Message);
                Console.WriteLine("Point the client's build settings at " + stack.ConfigBase + " and start it with --settings.");
            }
            Console.WriteLine("Ctrl+C stops the server.");

            using var quit = new ManualResetEventSlim();
            // Without Cancel the runtime would end the process at once, and the stack's Dispose,
            // which keeps the characters' places, would not run.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; quit.Set(); });
            quit.Wait();
        }
        return ExitOk;
    }
}
