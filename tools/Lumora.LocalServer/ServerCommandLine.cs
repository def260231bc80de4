/*
 * Turns the argument list into the options Program starts the server with, and holds the usage
 * text. Parse walks the list once and stops at the first mistake, returning null with a message
 * that Program prints above the usage. Options that are not given keep their defaults. Parse only
 * checks the form of values: whether an account exists or a path can be opened shows later, when
 * the options are used.
 */
using System.Globalization;

namespace Lumora.LocalServer;

/// <summary>The stand-alone server's options.</summary>
internal sealed class ServerCommandLine
{
    /// <summary>
    /// LocalStack.DefaultConfigPort, which the development configuration expects, and the usage
    /// text both repeat this number.
    /// </summary>
    public const int DefaultBasePort = 3000;
    /// <summary>The four services take this many consecutive ports from the first.</summary>
    public const int PortCount = 4;

    /// <summary>The configuration API's port; the region service, the game server's REST and its socket follow. 0 takes free ports.</summary>
    public int BasePort { get; private set; } = DefaultBasePort;
    /// <summary>
    /// Null when not given; Program then takes LocalDatabase.DefaultPath().
    /// </summary>
    public string? DatabasePath { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Premium currency to grant at start, by account id; each grant writes a Credit row. There is no payment.</summary>
    public List<(int ProfileId, int Amount)> Grants { get; } = new();

    public const string Usage = """
        Usage: Lumora.LocalServer [options]

          --port N           Listen on 127.0.0.1 from port N on: the configuration API on N, the
                             region service on N+1, the game server's REST on N+2 and its socket
                             (TCP and UDP) on N+3. Default 3000; 0 takes any free ports.
          --database PATH    Keep accounts and characters in the SQLite file PATH (default
                             $XDG_DATA_HOME/lumora/local-server.db, else ~/.local/share/lumora/).
          --grant-orvel ID:N Give the account with id ID N Orvels at start (a Credit row in its
                             history; for tests and offline play, no payment). May be repeated.
          --help             Show this text.

        On start it writes a client settings file next to the database and prints the command that
        runs the client against it. Ctrl+C stops it.
        Exit codes: 0 stopped, 1 could not start, 2 bad command line.
        """;

    /// <summary>Parses the arguments; on a mistake returns null with the reason.</summary>
    public static ServerCommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new ServerCommandLine();
        error = null;
        // An option with a value moves i once more, past that value, so the loop does not read it
        // as an option.
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // Parsing goes on after this, so a mistake later in the line still wins over the
                // help text.
                case "--help" or "-h": c.Help = true; break;
                case "--port":
                    // NumberStyles.None takes digits only, so "-1", "+3000" and " 3000" are
                    // refused. The bounds check comes first, so a trailing --port gives the
                    // message rather than an index error.
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int port)
                        || (port != 0 && (port < 1 || port + PortCount - 1 > GameServer.HighestPort)))
                    {
                        error = "--port needs 0 or a number from 1 to " + (GameServer.HighestPort - PortCount + 1).ToString(CultureInfo.InvariantCulture) + ".";
                        return null;
                    }
                    c.BasePort = port;
                    i++;
                    break;
                case "--database":
                    // A value starting with "--" counts as a forgotten path: "--database --port
                    // 4000" is an error instead of a file named --port. Such a file can still be
                    // given as "./--port".
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    { error = "--database needs a file path."; return null; }
                    c.DatabasePath = args[++i];
                    break;
                case "--grant-orvel":
                    // A missing value becomes an empty array, which the length test below refuses.
                    // "7:500" grants 500 to account 7; "7" and "7:500:1" fail on their number of
                    // parts.
                    var parts = i + 1 < args.Count ? args[i + 1].Split(':') : [];
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int profile) || profile <= 0
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount <= 0)
                    { error = "--grant-orvel needs ACCOUNT:AMOUNT, two positive numbers."; return null; }
                    // Repeats add up, even for the same account, whereas a repeated --port or
                    // --database keeps only the last value.
                    c.Grants.Add((profile, amount));
                    i++;
                    break;
                default:
                    error = "Unknown option '" + args[i] + "'.";
                    return null;
            }
        }
        return c;
    }
}
