/*
 * Feeds character spans to a Text through SetValue and checks that they read back and lay out as
 * written, without allocating once the buffers are warm. Each test builds a UiFixture with one
 * label. Layout is read only after a frame has run, whereas Value is read straight after a set
 * too.
 */
using System.Numerics;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

public class TextCharsTests
{
    private static string Laid(Text t) => string.Concat(t.GetLayout().Runs.Select(r => r.Text));

    [Fact]
    public void Characters_set_in_place_show_as_written_through_every_change_and_length_and_stop_allocating()
    {
        using var f = new UiFixture();
        var t = UiFixture.Make("clock", f.Root, Vector2.Zero, new Vector2(300, 40)).AddComponent<Text>();
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Two buffers in turn, a change of length, back, the same text again, then empty.
        string[] ticks = ["9:59:58", "9:59:59", "10:00:00", "10:00:01", "10:00:02", "9:00:00", "9:00:00", ""];
        float widthOfNine = 0f;
        foreach (var tick in ticks)
        {
            t.SetValue(tick.AsSpan());
            f.Run();
            Assert.Equal(tick, t.Value);
            Assert.Equal(tick, Laid(t));
            // The 7-character ticks store a width that the 8-character ticks must exceed; the
            // empty tick matches neither branch.
            if (tick.Length == 7) widthOfNine = t.PreferredWidth;
            else if (tick.Length == 8) Assert.True(t.PreferredWidth > widthOfNine);
        }

        // Warm at one length: further ticks of that length make no string.
        t.SetValue("10:00:00".AsSpan()); f.Run();
        t.SetValue("10:00:01".AsSpan()); f.Run();
        Span<char> chars = stackalloc char[8];
        "10:00:0".AsSpan().CopyTo(chars);
        // The counter covers this thread alone, and no frame or assert runs inside the measured
        // stretch, since either could allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (char c = '2'; c <= '9'; c++)
        {
            chars[7] = c;
            t.SetValue(chars);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // No frame ran during the loop, so only the last tick, 10:00:09, is left to lay out.
        f.Run();
        Assert.Equal("10:00:09", Laid(t));
    }

    [Fact]
    public void A_string_value_set_after_characters_is_kept_as_given()
    {
        using var f = new UiFixture();
        var t = UiFixture.Make("t", f.Root, Vector2.Zero, new Vector2(300, 40)).AddComponent<Text>();
        t.SetValue("abc".AsSpan());
        var given = "xyz";
        t.Value = given;
        t.SetValue("def".AsSpan());
        t.SetValue("ghi".AsSpan());
        // If SetValue wrote into the string handed to Value, this same object would now read
        // differently.
        Assert.Equal("xyz", given);
        Assert.Equal("ghi", t.Value);
    }
}
