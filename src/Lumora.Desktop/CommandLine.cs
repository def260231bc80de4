/*
 * Turns the argument list into an options object that the program's entry point reads. Parsing
 * goes left to right in one loop, where an option with a separate value also consumes the argument
 * after it. Checks that involve two options and the default frame count come after the loop, so
 * the order of the options does not matter. The first mistake ends parsing with null and a
 * message.
 */
using System.Globalization;

namespace Lumora.Desktop;

/// <summary>The executable's options.</summary>
internal sealed class CommandLine
{
    public bool Headless { get; private set; }
    public bool Local { get; private set; }
    public bool Help { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>The build settings file given with --settings, if any.</summary>
    public string? SettingsPath { get; private set; }
    /// <summary>Frames to run before stopping (and taking the screenshot); null runs until closed.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// Printed to standard output for --help and to standard error after a parse failure. The text
    /// is written by hand, so a changed option, default or exit code must be changed here too.
    /// </summary>
    public const string Usage = """
        Usage: lumora [options]

          --headless           Run without a window: the same frame loop, no drawing.
          --screenshot PATH    Save the picture of the last frame as a PNG at PATH, then exit.
                               Runs --frames frames first (10 when not given). Needs a window.
          --frames N           Stop after N frames (N >= 1).
          --local              Start the local stand-in server on 127.0.0.1 and play against it
                               instead of the remote services. Its accounts and characters are
                               kept between runs.
          --settings PATH      Read the build settings (server addresses) from PATH instead of
                               lumora.settings.json next to the program; also --settings=PATH.
                               The LUMORA_SETTINGS environment variable does the same.
          --help               Show this text.

        Exit codes: 0 done, 1 bad command line or failure, 2 no display for the window.
        """;

    /// <summary>Parses the arguments; on a mistake returns null with the reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless": c.Headless = true; break;
                case "--local": c.Local = true; break;
                // Parsing goes on after this, so a mistake later in the line still wins over the
                // help text.
                case "--help" or "-h": c.Help = true; break;
                case "--screenshot":
                    // A following argument that begins with "--" is taken as the next option,
                    // which means the path was left out.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { error = "--screenshot needs a file path."; return null; }
                    c.ScreenshotPath = args[++i];
                    break;
                case Lumora.Game.BuildSettings.Flag:
                    // The length test is needed because an empty argument passes the "--" test.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    { error = "--settings needs a file path."; return null; }
                    c.SettingsPath = args[++i];
                    break;
                // The joined form takes what follows the equals sign as it is, so a path that
                // begins with "--" can be given this way.
                case var a when a.StartsWith(Lumora.Game.BuildSettings.Flag + "=", StringComparison.Ordinal):
                    c.SettingsPath = a[(Lumora.Game.BuildSettings.Flag.Length + 1)..];
                    if (c.SettingsPath.Length == 0) { error = "--settings needs a file path."; return null; }
                    break;
                case "--frames":
                    // NumberStyles.None allows digits only, so "-5", "+5" and " 5" fail, as does a
                    // number too large for an int. "0" parses and is stopped by the range test.
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = "--frames needs a whole number of at least 1."; return null; }
                    c.Frames = n;
                    i++;
                    break;
                default:
                    error = $"Unknown option '{args[i]}'.";
                    return null;
            }
        }
        if (c.Headless && c.ScreenshotPath != null) { error = "--screenshot needs a window; it cannot be used with --headless."; return null; }
        // A count given with --frames is kept. Without a screenshot Frames stays null, which means
        // no limit.
        if (c.ScreenshotPath != null) c.Frames ??= 10;
        return c;
    }
}
