/*
 * Splits before each capital A to Z except a leading one, so "GPA" becomes "G P A".
 */
using System.Text.RegularExpressions;

namespace UI;

public static class StringUtil
{
    private static readonly Regex Capitals = new("(?<!^)(?=[A-Z])", RegexOptions.CultureInvariant);

    /// <summary>"VicePresident" becomes "Vice President".</summary>
    public static string SeparateByUppercase(string input) => string.Join(" ", Capitals.Split(input));
}
