/*
 * Checks that FfmpegDecoder reports through Failure both a program that cannot be run and an
 * address it will not open.
 */
using System.Diagnostics;
using Lumora.Engine.Video;
using Xunit;

namespace Lumora.Engine.Tests.Video;

public class FfmpegDecoderTests
{
    [Fact]
    public void A_missing_ffmpeg_is_reported_as_the_reason_the_video_is_unavailable()
    {
        using var decoder = new FfmpegDecoder { FfprobePath = "/nonexistent/ffprobe", FfmpegPath = "/nonexistent/ffmpeg" };
        decoder.Open("http://127.0.0.1:9/clip.mp4", 0);
        // Open returns before the failure is known, so the test polls, giving up after 10 s.
        var sw = Stopwatch.StartNew();
        while (decoder.Failure == null && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.Contains("install ffmpeg", decoder.Failure);
        Assert.Null(decoder.Info);
    }

    [Fact]
    public void A_refused_address_fails_at_once_without_a_process()
    {
        using var decoder = new FfmpegDecoder { FfprobePath = "/nonexistent/ffprobe" };
        decoder.Open("concat:http://a/1.mp4|file:///etc/passwd", 0);
        // Read without waiting: the refusal must be set before Open returns.
        Assert.Equal("only http and https videos are played", decoder.Failure);
    }
}
