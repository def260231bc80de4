/*
 * Checks how FrameAssembler turns transport units into messages for a listener's handlers. A
 * stream frame starts with a byte giving its whole length, itself included, followed by one or
 * more messages of an id and payload; a datagram has no length byte. Each test feeds bytes to an
 * assembler over a fresh Recorder, then compares the handlers' log, and often the bytes still
 * pending.
 */
using Lumora.Engine;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Net.ClientTests;

public class ReassemblyTests
{
    // A recorded mix: an empty-payload frame, an int, two messages packed in one frame, a string.
    internal static byte[][] Frames() =>
    [
        [2, 20],
        [6, 1, 42, 0, 0, 0],
        [9, 1, 7, 0, 0, 0, 2, 9, 0],
        [7, 3, 4, 0x61, 0x62, 0x63, 0x64],
    ];

    /// <summary>
    /// Four frames give five entries, because the third frame packs an int message and a short
    /// message together.
    /// </summary>
    internal static readonly string[] Expected = ["20", "1:42", "1:7", "2:9", "3:abcd"];

    /// <summary>A dispatcher over the real listener with a few handlers that log what they read.</summary>
    internal sealed class Recorder
    {
        public readonly List<string> Seen = new();
        public readonly List<float> Stamps = new();
        public readonly ActionListener Listener;

        public Recorder()
        {
            var scene = new Scene();
            Scene.Current = scene;
            Listener = new SceneObject(scene, "listeners").AddComponent<ActionListener>();
            scene.Step();
            // A handler must read exactly its payload, since the next message in the frame starts
            // where it stops. In 9, 1, 7, 0, 0, 0, 2, 9, 0 the id 1 handler takes four bytes,
            // which leaves 2 as the next id. This is the only handler that logs a stamp.
            Listener.actions.Add(20, r => { Seen.Add("20"); Stamps.Add(r.received); });
            Listener.actions.Add(1, r => Seen.Add("1:" + r.ReadInt()));
            Listener.actions.Add(2, r => Seen.Add("2:" + r.ReadShort()));
            Listener.actions.Add(3, r => Seen.Add("3:" + r.ReadString()));
        }
    }

    private static byte[] Stream() => Frames().SelectMany(f => f).ToArray();

    [Fact]
    public void A_stream_split_at_every_byte_boundary_gives_the_same_messages()
    {
        var stream = Stream();
        // The cuts run from 0 to 24 inclusive, so at both ends one of the two feeds is empty and
        // must still succeed.
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            var rec = new Recorder();
            var frames = new FrameAssembler(rec.Listener.Action);
            Assert.True(frames.FeedTcp(stream.AsSpan(0, cut), 1f));
            Assert.True(frames.FeedTcp(stream.AsSpan(cut), 2f));
            Assert.Equal(Expected, rec.Seen);
            Assert.Equal(0, frames.Pending);
        }
    }

    [Fact]
    public void Byte_by_byte_and_coalesced_give_the_same_messages()
    {
        var stream = Stream();
        var one = new Recorder();
        var bytewise = new FrameAssembler(one.Listener.Action);
        foreach (var b in stream) Assert.True(bytewise.FeedTcp([b], 0f));
        Assert.Equal(Expected, one.Seen);

        var all = new Recorder();
        var coalesced = new FrameAssembler(all.Listener.Action);
        // Here the second copy's first length byte follows straight after the string's last byte,
        // within one feed.
        var twice = stream.Concat(stream).ToArray();
        Assert.True(coalesced.FeedTcp(twice, 0f));
        Assert.Equal(Expected.Concat(Expected), all.Seen);
    }

    [Fact]
    public void Two_frames_and_a_partial_third_leave_the_partial_in_front()
    {
        var rec = new Recorder();
        var frames = new FrameAssembler(rec.Listener.Action);
        Assert.True(frames.FeedTcp([2, 20, 6, 1, 5, 0, 0, 0, 7, 3, 4], 0f));
        Assert.Equal(["20", "1:5"], rec.Seen);
        // The third frame claims 7 bytes and only 7, 3, 4 have come, so three bytes wait for the
        // next feed.
        Assert.Equal(3, frames.Pending);
        Assert.True(frames.FeedTcp([0x61, 0x62, 0x63, 0x64], 0f));
        Assert.Equal("3:abcd", rec.Seen[^1]);
    }

    [Fact]
    public void A_frame_split_over_three_units_carries_the_last_units_stamp()
    {
        var rec = new Recorder();
        var frames = new FrameAssembler(rec.Listener.Action);
        frames.FeedTcp([6, 1], 1f);
        frames.FeedTcp([9, 0], 2f);
        frames.FeedTcp([0, 0, 2, 20], 3f);
        Assert.Equal(["1:9", "20"], rec.Seen);
        // Only the id 20 handler logs stamps, so the single entry is that of the frame 2, 20,
        // which came with the third unit.
        Assert.Equal([3f], rec.Stamps);
    }

    [Fact]
    public void An_unknown_id_drops_the_rest_of_its_frame_and_nothing_else()
    {
        var rec = new Recorder();
        var frames = new FrameAssembler(rec.Listener.Action);
        // Frame 1: int message, then unknown 200, then a message that must not run. Frame 2 runs.
        Assert.True(frames.FeedTcp([10, 1, 1, 0, 0, 0, 200, 2, 5, 0, 2, 20], 0f));
        // The length 10 runs to the end of 2, 5, 0, so reading restarts at 2, 20. An unknown id is
        // not a stream failure: FeedTcp still returns true.
        Assert.Equal(["1:1", "20"], rec.Seen);
    }

    [Fact]
    public void A_short_message_fails_its_frame_without_reading_the_next()
    {
        var rec = new Recorder();
        var frames = new FrameAssembler(rec.Listener.Action);
        // The int message claims 4 bytes but its frame holds 2; the next frame must be read whole.
        Assert.True(frames.FeedTcp([4, 1, 9, 9, 2, 20], 0f));
        Assert.Equal(["20"], rec.Seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_length_byte_under_two_is_a_protocol_error(byte length)
    {
        var rec = new Recorder();
        var frames = new FrameAssembler(rec.Listener.Action);
        // A length counts itself and at least an id, so 0 and 1 cannot be real. The frame before
        // the bad length is still dispatched; the one after it is not.
        Assert.False(frames.FeedTcp([2, 20, length, 20, 2, 20], 0f));
        Assert.Equal(["20"], rec.Seen);
        Assert.NotNull(frames.Fault);
        Assert.False(frames.FeedTcp([2, 20], 0f)); // stays failed until reset
    }

    [Fact]
    public void Frames_held_back_by_a_stop_resume_in_order_with_their_units_stamp()
    {
        var rec = new Recorder();
        var frames = new FrameAssembler(rec.Listener.Action);
        int budget = 1;
        // Each call spends one unit of budget, even the call that says stop. From 1, the first
        // call lets a frame through and the second stops and leaves -1, which is why the budget is
        // set anew before each Resume.
        bool Stop() => budget-- <= 0;
        // Three whole frames and the start of a fourth; only one is allowed now.
        Assert.True(frames.FeedTcp([2, 20, 6, 1, 42, 0, 0, 0, 2, 20, 6, 1], 5f, Stop));
        Assert.Equal(["20"], rec.Seen);
        Assert.True(frames.HasWholeFrame);

        budget = 1;
        Assert.True(frames.Resume(Stop));
        Assert.Equal(["20", "1:42"], rec.Seen);
        budget = 10;
        Assert.True(frames.Resume(Stop));
        Assert.False(frames.HasWholeFrame);
        // Of the 12 bytes fed, 2 + 6 + 2 have been dispatched, leaving the 6, 1 that opens the
        // fourth frame.
        Assert.Equal(2, frames.Pending);
        Assert.True(frames.FeedTcp([7, 0, 0, 0], 6f));
        Assert.Equal(["20", "1:42", "20", "1:7"], rec.Seen);
        // The second 20 ran inside Resume, which takes no stamp, yet it carries the 5 of the unit
        // that brought it.
        Assert.Equal([5f, 5f], rec.Stamps);
    }

    [Fact]
    public void A_datagram_is_the_first_bytes_of_its_buffer()
    {
        var rec = new Recorder();
        var frames = new FrameAssembler(rec.Listener.Action);
        var pooled = new byte[1024];
        pooled[0] = 20;
        pooled[1] = 1; // a stale byte beyond the datagram must not be read as a message
        frames.FeedDatagram(pooled, 1, 0f);
        // With length 0 the 20 still in the buffer must not be dispatched.
        frames.FeedDatagram(pooled, 0, 0f);
        Assert.Equal(["20"], rec.Seen);
    }

    [Fact]
    public void Datagrams_dispatch_whole_and_empty_ones_are_dropped()
    {
        var rec = new Recorder();
        var frames = new FrameAssembler(rec.Listener.Action);
        frames.FeedDatagram([], 0f);
        // The ids 1 and 2 sit back to back with their payloads, and the datagram's end closes the
        // last message.
        frames.FeedDatagram([1, 3, 0, 0, 0, 2, 4, 0], 0f);
        Assert.Equal(["1:3", "2:4"], rec.Seen);
    }
}
