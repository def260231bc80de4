using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

public sealed class TextShapingTests
{
    private static string Drawn(string text)
    {
        var cps = new int[TextShaping.Room(text)];
        var levels = new byte[cps.Length];
        int n = TextShaping.Shape(text, cps, levels);
        return string.Concat(cps.Take(n).Select(char.ConvertFromUtf32));
    }

    [Theory]
    [InlineData("Hello, world", "Hello, world")]
    [InlineData("你好 안녕 😀", "你好 안녕 😀")]
    [InlineData("שלום", "םולש")]
    [InlineData("שלום עולם", "םלוע םולש")]
    [InlineData("שלום לכולם, ab", "ab ,םלוכל םולש")]
    // Numbers read left to right inside a right-to-left run; the run sits where it is in a left-to-right line.
    [InlineData("Ana: שלום 123", "Ana: 123 םולש")]
    [InlineData("שלום 123!", "!123 םולש")]
    // A line that starts right to left keeps a left-to-right word whole, at its left.
    [InlineData("שלום John", "John םולש")]
    // Brackets inside a right-to-left run are mirrored.
    [InlineData("(שלום)", "(םולש)")]
    public void Right_to_left_runs_are_reversed_and_the_rest_keeps_its_order(string text, string drawn)
    {
        Assert.Equal(drawn, Drawn(text));
    }

    [Fact]
    public void Arabic_letters_take_their_joined_forms_and_lam_alef_becomes_one()
    {
        // seen (initial), lam + alef (the final ligature), meem (isolated: alef does not join forward); then right to left.
        Assert.Equal("\uFEE1\uFEFC\uFEB3", Drawn("سلام"));
        Assert.Equal("\uFEFB", Drawn("لا"));
        // beh between two dual-joining letters is medial; a vowel mark between them does not break the join.
        Assert.Equal("\uFEEA\uFE92\u064E\uFEE7", Drawn("نَبه"));
        Assert.Equal("Salam: \uFEE1\uFEFC\uFEB3", Drawn("Salam: سلام"));
    }
}
