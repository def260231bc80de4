/*
 * Tests VideoPlayer against a fake decoder and a clock that moves only when the scene is stepped,
 * so playback needs no real time. Make wires a scene, a player and the decoder together, and tests
 * then alternate player calls with steps. The decoder's record of opens shows where playback was
 * started, and the first texture byte shows which frame is on screen. VideoSoundTests builds the
 * same setup with an audio source, to tie the sound to the picture.
 */
using Lumora.Engine.Video;
using Xunit;

namespace Lumora.Engine.Tests.Video;

public class VideoPlayerTests
{
    private static (Scene Scene, VideoPlayer Player, FakeVideoDecoder Decoder) Make(string? url = "https://cdn.example/help.mp4")
    {
        // Each step is worth 0.05 s, so at 10 frames a second a new frame falls due every second
        // step.
        var scene = new Scene(new EngineClock(new SteppedTimeSource(0.05)));
        var decoder = new FakeVideoDecoder();
        // The factory returns the same decoder each time, so the test holds the very one the
        // player uses.
        scene.SetService(new VideoDecoders(() => decoder));
        var player = new SceneObject(scene, "video").AddComponent<VideoPlayer>();
        player.IsLooping = false;
        player.Url = url;
        return (scene, player, decoder);
    }

    /// <summary>
    /// The fake writes the frame number into the first byte, so this reads back which frame was
    /// uploaded. It needs a frame shown first, as Texture may be null before that.
    /// </summary>
    private static byte Shown(VideoPlayer p) => p.Texture!.GetRawPixels()[0];

    [Fact]
    public void Playing_advances_frames_and_pausing_holds_the_last_one()
    {
        var (scene, player, _) = Make();
        player.Play();
        for (int i = 0; i < 12; i++) scene.Step();
        Assert.NotNull(player.Texture);
        Assert.Equal((4, 2), (player.Texture!.Width, player.Texture.Height));
        long shown = player.FramesShown;
        byte frame = Shown(player);
        // Twelve steps make 0.6 s, or about six frames; the lower bound of 4 leaves room for
        // start-up.
        Assert.True(shown >= 4, $"only {shown} frames in 0.6 s at 10 a second");
        Assert.True(frame > 0);

        player.Pause();
        for (int i = 0; i < 12; i++) scene.Step();
        Assert.Equal(shown, player.FramesShown);
        Assert.Equal(frame, Shown(player));
        Assert.True(player.IsPaused);

        player.Play();
        // Six steps make 0.3 s, enough for about three new frames after the pause.
        for (int i = 0; i < 6; i++) scene.Step();
        Assert.True(Shown(player) > frame);
    }

    [Theory]
    [InlineData(-6.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(1.5, 1.5)]
    [InlineData(3.0, 3.0)]
    [InlineData(14.0, 3.0)]
    public void Seeks_are_held_to_the_clip(double asked, double landed)
    {
        var (scene, player, decoder) = Make();
        player.Play();
        scene.Step();
        player.Seek(asked);
        // The fake's clip is 3 s long: 14 is cut to 3, while -6 and NaN both land on 0.
        Assert.Equal(landed, player.Time, 6);
        // A seek opens the decoder again at the new time, so the last open holds where it landed.
        Assert.Equal(landed, decoder.Opens[^1].Start, 6);
    }

    [Fact]
    public void A_looping_clip_starts_again_at_its_end()
    {
        var (scene, player, decoder) = Make();
        player.IsLooping = true;
        player.Play();
        player.Seek(2.9);
        // From 2.9 s, ten steps add 0.5 s and run past the end at 3.0. The restart is a new open
        // at 0, and the time is then well under 1 s.
        for (int i = 0; i < 10; i++) scene.Step();
        Assert.True(player.IsPlaying);
        Assert.Equal(0.0, decoder.Opens[^1].Start);
        Assert.True(player.Time < 1.0);
    }

    [Fact]
    public void A_refused_address_is_unavailable_and_never_reaches_the_decoder()
    {
        var (scene, player, decoder) = Make("file:///etc/passwd");
        player.Play();
        scene.Step();
        Assert.False(player.IsPlaying);
        Assert.NotNull(player.Unavailable);
        Assert.Empty(decoder.Opens);
    }

    [Fact]
    public void A_decoder_failure_stops_the_player_as_unavailable()
    {
        var (scene, player, decoder) = Make();
        player.Play();
        // Set after Play, so the player must notice it during a later step and take the text over
        // unchanged.
        decoder.Failure = "ffmpeg could not be run";
        scene.Step();
        Assert.False(player.IsPlaying);
        Assert.Equal("ffmpeg could not be run", player.Unavailable);
        // A new address clears it.
        player.Url = "https://cdn.example/other.mp4";
        Assert.Null(player.Unavailable);
    }
}

public class VideoSoundTests
{
    [Fact]
    public void Sound_starts_with_the_first_picture_follows_pause_and_restarts_on_a_seek()
    {
        var scene = new Scene(new EngineClock(new SteppedTimeSource(0.05)));
        var device = new Lumora.Engine.Audio.SilentAudioDevice();
        scene.Audio().Device = device;
        var decoder = new FakeVideoDecoder();
        scene.SetService(new VideoDecoders(() => decoder));
        var o = new SceneObject(scene, "video");
        var player = o.AddComponent<VideoPlayer>();
        var speaker = o.AddComponent<Lumora.Engine.Audio.AudioSource>();
        // The speaker must not start by itself, or the checks below could not tell that the player
        // started it.
        speaker.PlayOnAwake = false;
        player.Url = "https://cdn.example/help.mp4";

        player.Play();
        scene.Step();
        Assert.Equal(-1, decoder.Tracks[^1]); // no target, no track: silent
        Assert.False(speaker.IsPlaying);

        // The track is handed over when the decoder opens, so playback is stopped and started
        // again for the new choice to count.
        player.Stop();
        player.TargetAudioSource = speaker;
        player.EnableAudioTrack(0, true);
        player.Play();
        Assert.Equal(0, decoder.Tracks[^1]);
        Assert.False(speaker.IsPlaying); // nothing until a picture is shown
        scene.Step();
        Assert.True(speaker.IsPlaying);
        var first = decoder.Audio;

        player.Pause();
        Assert.True(speaker.IsPaused);
        player.Play();
        Assert.False(speaker.IsPaused);

        player.Seek(1.5);
        // The seek silences the speaker at once; sound returns only with the first picture from
        // the new position.
        Assert.False(speaker.IsPlaying);
        scene.Step();
        Assert.True(speaker.IsPlaying);
        // The fake makes a new stream at each open, so a different object proves that the old
        // sound was dropped.
        Assert.NotSame(first, decoder.Audio);

        player.Stop();
        Assert.False(speaker.IsPlaying);
    }
}
