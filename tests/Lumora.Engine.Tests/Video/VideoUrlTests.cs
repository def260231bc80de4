/*
 * Checks the two ends of the video address path: which addresses VideoUrl accepts, and how
 * FfmpegDecoder builds its command arguments and reads the probe's JSON answer. No process is
 * started and no network is used; all the calls work on strings.
 */
using Lumora.Engine.Video;
using Xunit;

namespace Lumora.Engine.Tests.Video;

public class VideoUrlTests
{
    [Theory]
    [InlineData("https://cdn.example/faq/move.mp4", true)]
    [InlineData("http://127.0.0.1:3000/faq/clip.mp4", true)]
    [InlineData("HTTPS://CDN.EXAMPLE/a.mp4", true)]
    // Dots in the path stay on the same host: the server resolves them, no file is opened.
    [InlineData("http://x/../file", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("file:clip.mp4", false)]
    [InlineData("data:video/mp4;base64,AAAA", false)]
    [InlineData("/faq/clip.mp4", false)]
    [InlineData("clip.mp4", false)]
    [InlineData("ftp://cdn.example/a.mp4", false)]
    [InlineData("concat:http://a/1.mp4|file:///etc/passwd", false)]
    [InlineData("subfile:,start,0,end,0,:http://a/1.mp4", false)]
    [InlineData("async:http://a/1.mp4", false)]
    [InlineData("http:/no-host", false)]
    [InlineData("https://cdn.example/a b.mp4", false)]
    [InlineData("https://cdn.example/a.mp4\n-i file:x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_played(string? url, bool allowed)
    {
        Assert.Equal(allowed, VideoUrl.IsAllowed(url));
    }

    [Fact]
    public void The_decoder_holds_ffmpeg_to_web_protocols_and_passes_the_address_as_one_argument()
    {
        // The space, & and ; would split or end a command in a shell, so they show whether the
        // address stays one argument.
        const string url = "https://cdn.example/a.mp4?x=1&y=2;rm -rf";
        // All three commands read the same address, so each one must carry the same limits.
        foreach (var args in new[] { FfmpegDecoder.ProbeArguments(url), FfmpegDecoder.DecodeArguments(url, 4.5), FfmpegDecoder.AudioArguments(url, 4.5, 0) })
        {
            // ffmpeg applies an option to the input that follows it, so a whitelist placed after
            // -i would not cover this address.
            int w = args.ToList().IndexOf("-protocol_whitelist");
            Assert.True(w >= 0);
            Assert.Equal("http,https,tcp,tls", args[w + 1]);
            int i = args.ToList().IndexOf("-i");
            Assert.True(w < i, "the whitelist must come before the input");
            Assert.Equal(url, args[i + 1]);
        }
        // The start time must be written with a point, whatever the decimal sign of the machine's
        // culture.
        Assert.Contains("4.5", FfmpegDecoder.DecodeArguments(url, 4.5));
    }

    [Theory]
    [InlineData("{\"streams\":[{\"width\":1280,\"height\":720,\"r_frame_rate\":\"30000/1001\"}],\"format\":{\"duration\":\"3.000\"}}", 1280, 720, 29.97, 3.0)]
    [InlineData("{\"streams\":[{\"width\":640,\"height\":360,\"r_frame_rate\":\"0/0\",\"duration\":\"2.5\"}]}", 640, 360, 30.0, 2.5)]
    public void Probe_answers_are_read(string json, int w, int h, double rate, double duration)
    {
        var info = FfmpegDecoder.ParseProbe(json)!.Value;
        Assert.Equal((w, h), (info.Width, info.Height));
        // 30000/1001 is divided out to 29.97, while 0/0 gives no usable rate and falls back to 30.
        Assert.Equal(rate, info.FrameRate, 2);
        // The first answer has its length under format, the second only in the stream; either
        // place is read.
        Assert.Equal(duration, info.Duration, 3);
    }

    /// <summary>
    /// Null is the answer for text that is not JSON, for no stream, for a zero width and for a
    /// picture of 100000x100000, so callers need no exception handling for these.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"streams\":[]}")]
    [InlineData("{\"streams\":[{\"width\":0,\"height\":720}]}")]
    [InlineData("{\"streams\":[{\"width\":100000,\"height\":100000}]}")]
    public void Probe_answers_without_a_usable_picture_are_refused(string json) => Assert.Null(FfmpegDecoder.ParseProbe(json));
}
