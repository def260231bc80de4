using InGame;
using Lumora.Game;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The chat's text rules: the sender split, the cleaning, the profanity mask, the line breaks and the frame limits.</summary>
public sealed class ChatTextTests
{
    [Theory]
    [InlineData("Ana: hi there", "Ana", " hi there")]
    [InlineData("Ana Cruz: hi", "Ana", " hi")]
    [InlineData("Ana:hi: there", "Ana", "hi: there")]
    [InlineData("Bo: ", "Bo", " ")]
    [InlineData(": hi", "", " hi")]
    [InlineData("Ana Cruz:hi", "Ana", "hi")]
    public void A_line_splits_into_its_first_word_and_what_follows_the_first_colon(string line, string sender, string text)
    {
        Assert.Equal((sender, text), ChatManager.GroupMessageBySender(line));
    }

    [Fact]
    public void A_line_without_a_colon_names_no_sender()
    {
        Assert.False(ChatManager.TryGroupMessageBySender("hello there", out _, out _));
        Assert.Throws<FormatException>(() => ChatManager.GroupMessageBySender("hello"));
    }

    [Theory]
    [InlineData("  hello  ", "hello")]
    [InlineData("a\nb\r\nc", "ab\rc")]
    [InlineData("\n \n", "")]
    [InlineData("", "")]
    [InlineData("smile \U0001F600 now", "smile  now")]   // both halves of an emoji (Cs)
    [InlineData("2^3 `x`", "23 x")]                      // modifier symbols (Sk)
    [InlineData("\u00A9 \u2605 ok", "  ok")]             // other symbols (So)
    [InlineData("e\u0301a", "ea")]                       // a combining accent (Mn)
    [InlineData("Γειά σου Мир", "Γειά σου Мир")]
    [InlineData("你好 こんにちは 안녕", "你好 こんにちは 안녕")]
    [InlineData("שלום مرحبا", "שלום مرحبا")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")] // markup stays text; it is escaped where shown
    public void Cleaning_trims_drops_line_feeds_and_the_units_of_marks_surrogates_and_symbols(string raw, string clean)
    {
        Assert.Equal(clean, ChatManager.ValidateCharacters(raw));
    }

    private static readonly BadWord[] Words = Install(new BadWord { name = "bad" }, new BadWord { name = "heck" });

    private static BadWord[] Install(params BadWord[] words)
    {
        foreach (var w in words) w.OnLoaded();
        return words;
    }

    private static BadWordLetter Sub(string from, char to) => new() { name = from, toLetter = to };

    public static TheoryData<string, BadWordLetter[], string> Masks => new()
    {
        { "a bad day", [], "a *** day" },
        // Every occurrence, not only the first.
        { "bad bad", [], "*** ***" },
        { "b4d b4d", [Sub("4", 'a')], "*** ***" },
        // Whatever the case.
        { "BAD Heck", [], "*** ****" },
        // A substitution of several letters by one masks exactly the letters typed.
        { "b/-\\d!", [Sub("/-\\", 'a')], "*****!" },
        { "he((k then", [Sub("((", 'c')], "***** then" },
        // A word at the very end, after a shortening substitution, stays within the text.
        { "x b@@d", [Sub("@@", 'a')], "x ****" },
        { "clean text", [Sub("e", '3')], "clean text" },
        { "", [Sub("a", 'b')], "" },
        { "badbad", [], "******" },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void The_mask_covers_every_occurrence_in_the_normalised_copy_of_the_letters_typed(string text, BadWordLetter[] letters, string masked)
    {
        Assert.Equal(masked, BadWordFilter.Filter(text, letters, Words));
    }

    [Fact]
    public void A_mask_without_words_or_with_empty_entries_leaves_the_text()
    {
        Assert.Equal("bad", BadWordFilter.Filter("bad", null, null));
        Assert.Equal("bad", BadWordFilter.Filter("bad", [Sub("", 'x')], Install(new BadWord { name = "" })));
    }

    [Theory]
    [InlineData("0123456789012345678901234567890123456789", "012345678901234567\n890123456789012345\n6789")]
    [InlineData("short", "short")]
    [InlineData("aaaaaaaaaaaaaaaaaa bbb", "aaaaaaaaaaaaaaaaaa \nbbb")]
    // A pair counts as one character and stays whole.
    [InlineData("aaaaaaaaaaaaaaaaa\U0001F600\U0001F600b", "aaaaaaaaaaaaaaaaa\U0001F600\n\U0001F600b")]
    // A tag is one piece: the break goes before it, never inside.
    [InlineData("aaaaaaaaaaaaaaaaa<color=red>x", "aaaaaaaaaaaaaaaaa<color=red>\nx")]
    [InlineData("a<b", "a<b")]
    public void Lines_break_after_eighteen_characters_before_the_next_one_that_is_not_a_blank(string text, string broken)
    {
        Assert.Equal(broken, BubbleChat.InsertNewLine(text, BubbleChat.LineLength));
    }

    [Fact]
    public void The_box_takes_a_character_only_while_the_frame_still_holds_the_line()
    {
        string full = new('a', ChatManager.MaxRelayedBytes - 1);
        Assert.True(ChatManager.FitsBytes(full, 'b', ChatManager.MaxRelayedBytes));
        Assert.False(ChatManager.FitsBytes(full + "b", 'c', ChatManager.MaxRelayedBytes));
        // A character of three bytes, and a surrogate pair of four, count whole.
        Assert.False(ChatManager.FitsBytes(full, '你', ChatManager.MaxRelayedBytes));
        Assert.False(ChatManager.FitsBytes(new string('a', ChatManager.MaxRelayedBytes - 3), '\uD83D', ChatManager.MaxRelayedBytes));
        Assert.Equal(251, ChatManager.MaxTextBytes);
        Assert.Equal(247, ChatManager.MaxRelayedBytes);
    }
}
