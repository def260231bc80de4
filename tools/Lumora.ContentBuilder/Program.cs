/*
 * Writes the sample database document to the folder named first and prints the resulting path; no
 * arguments exits with 2, a help request with 0.
 */
namespace Lumora.ContentBuilder;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length < 1 || args[0] is "-h" or "--help")
        {
            Console.Error.WriteLine("usage: Lumora.ContentBuilder OUTPUT_FOLDER [--large]");
            return args.Length < 1 ? 2 : 0;
        }
        var size = args.Contains("--large") ? DocumentSize.Large : DocumentSize.Small;
        var path = DatabaseDocument.WriteTo(args[0], size);
        Console.WriteLine(path);
        return 0;
    }
}
