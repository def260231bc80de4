/*
 * Checks clips, sources, the shared output and the music player without any sound hardware. The
 * clip test builds WAV data in memory and reads length and format back from it. The source tests
 * set up sources in a scene whose clock moves 0.25 s a step, step it, and compare the voices and
 * settings that the silent device holds. xunit makes a new instance of the class for each test, so
 * scene, device and voice numbers start afresh every time.
 */
using System.Numerics;
using Lumora.Engine.Audio;
using Xunit;

namespace Lumora.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void Pcm_clip_is_a_wav_whose_header_gives_length_and_format()
    {
        var clip = AudioClip.FromPcm16(new short[44100], channels: 2, frequency: 22050, name: "hit");
        Assert.Equal(".wav", clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // 44100 samples over 2 channels are 22050 frames, which last one second at 22050 a second.
        Assert.Equal(1f, clip.Length, 5);
        // A header of 44 bytes, then two bytes for each sample.
        Assert.Equal(44 + 44100 * 2, clip.Data.Length);

        // A file cut short plays what it has; bytes that are no RIFF file have no known length.
        var cut = AudioClip.FromBytes(clip.Data[..(44 + 22050 * 2)], "WAV");
        // The copied header still announces the full second, so the length has to come from the
        // bytes present: 22050 samples, 11025 frames, half a second.
        Assert.Equal(0.5f, cut.Length, 5);
        Assert.Equal(0f, AudioClip.FromBytes(new byte[] { 1, 2, 3 }, ".wav").Length);
        Assert.Equal(0f, AudioClip.FromBytes("RIFF\xff\xff\xff\xffWAVEdata"u8.ToArray(), ".wav").Length);
        // These bytes hold no readable header, so the length given by the caller is the one
        // reported.
        Assert.Equal(3f, AudioClip.FromBytes(new byte[16], "ogg", streamed: true, length: 3f).Length);
        Assert.Throws<ArgumentException>(() => AudioClip.FromBytes(new byte[4], ".exe"));
    }
}

public sealed class AudioSourceTests
{
    private readonly SilentAudioDevice _device = new();
    private readonly Scene _scene = new(new EngineClock(new SteppedTimeSource(0.25)));
    private readonly AudioClip _oneSecond = AudioClip.FromPcm16(new short[8000], 1, 8000, "one-second");
    private readonly AudioClip _half = AudioClip.FromPcm16(new short[4000], 1, 8000, "half");
    private AudioOutput AudioOut => _scene.Audio();
    private MusicPlayer Music => _scene.Audio().Music;

    /// <summary>
    /// The device goes in before any source plays, and the step uses up the clock's first frame,
    /// which has no length. Without that step, counting 0.25 s for each later one would be a
    /// quarter second out.
    /// </summary>
    public AudioSourceTests()
    {
        AudioOut.Device = _device;
        _scene.Step();
    }

    /// <summary>
    /// Gives each source an object of its own and leaves the clip unset, so that a test can choose
    /// its fields before anything plays.
    /// </summary>
    private AudioSource Source(Vector3 at = default)
    {
        var o = new SceneObject(_scene, "src");
        o.Transform.Position = at;
        return o.AddComponent<AudioSource>();
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_a_loop_keeps_going()
    {
        var once = Source();
        once.Clip = _oneSecond;
        once.Play();
        var loop = Source();
        loop.Clip = _half;
        loop.Loop = true;
        loop.Play();

        for (int i = 0; i < 3; i++) _scene.Step();
        Assert.True(once.IsPlaying);
        Assert.Equal(0.75f, once.Time, 4);
        Assert.Equal(0.25f, loop.Time, 4); // wrapped past the end

        // The fourth step brings the clip to its one second; the fifth keeps the check clear of
        // the exact boundary.
        _scene.Step();
        _scene.Step();
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Equal(0, _device.VoiceCount);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_at_the_source_pitch_and_stop_with_it()
    {
        var s = Source();
        s.Clip = _oneSecond;
        s.Pitch = 2f;
        s.Play();
        s.PlayOneShot(_half, 0.5f);
        s.PlayOneShot(_half);
        // A one-shot adds a voice and leaves the main one alone: one main voice and two one-shots.
        Assert.Equal(3, _device.VoiceCount);
        _scene.Step();
        Assert.Equal(1, _device.VoiceCount); // both one-shots ran their half second at double speed
        // The main clip is only halfway, with 0.5 s of its one second played at pitch 2.
        Assert.True(s.IsPlaying);

        s.PlayOneShot(_half);
        s.PlayOneShot(null);
        s.Stop();
        Assert.Equal(0, _device.VoiceCount);
    }

    [Fact]
    public void Disabled_sources_are_silent_and_enabling_plays_on_awake()
    {
        var s = Source();
        s.Clip = _oneSecond;
        s.SceneObject.SetActive(false);
        s.Play();
        s.PlayOneShot(_half);
        Assert.Equal(0, _device.VoiceCount);

        s.SceneObject.SetActive(true); // play on awake
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);

        // With this off, enabling must start nothing, although the clip is still set.
        s.PlayOnAwake = false;
        s.Enabled = true;
        Assert.False(s.IsPlaying);

        s.Play();
        // The destroy is deferred to the end of a frame, so the voice is checked after a step.
        Component.Destroy(s.SceneObject);
        _scene.Step();
        Assert.Equal(0, _device.VoiceCount);
    }

    /// <summary>
    /// The rows agree with volume = 1 - blend + blend * min / distance, the distance being held
    /// between min and max, and pan = blend * x / distance. The third row gives 0.5 + 0.5 * 1 / 10
    /// = 0.55, and a pan of 0.5 * -10 / 10 = -0.5.
    /// </summary>
    [Theory]
    // position, blend, min, max, expected volume, expected pan
    [InlineData(10f, 0f, 0f, 1f, 500f, 1f, 0f)]
    [InlineData(10f, 0f, 1f, 1f, 500f, 0.1f, 1f)]
    [InlineData(-10f, 0f, 0.5f, 1f, 500f, 0.55f, -0.5f)]
    [InlineData(0.5f, 0f, 1f, 1f, 500f, 1f, 1f)]      // inside the minimum distance
    [InlineData(0f, 20f, 1f, 2f, 500f, 0.1f, 0f)]     // straight ahead: centred
    [InlineData(1000f, 0f, 1f, 1f, 100f, 0.01f, 1f)]  // held at the maximum distance
    public void Positional_sources_fade_with_distance_and_pan_by_side(
        float x, float z, float blend, float min, float max, float volume, float pan)
    {
        var ears = new SceneObject(_scene, "camera").AddComponent<AudioListener>();
        Assert.Same(ears, AudioOut.Listener);
        var s = Source(new Vector3(x, 0, z));
        s.SpatialBlend = blend;
        s.MinDistance = min;
        s.MaxDistance = max;
        s.Clip = _oneSecond;
        s.Play();
        _scene.Step();

        // Voice 1 is the first the device gave out, and the single Play above started it.
        var heard = _device.GetSettings(1)!.Value;
        Assert.Equal(volume, heard.Volume, 4);
        Assert.Equal(pan, heard.Pan, 4);
    }

    [Fact]
    public void Settings_follow_the_source_while_it_plays()
    {
        new SceneObject(_scene, "camera").AddComponent<AudioListener>();
        var s = Source(new Vector3(2, 0, 0));
        s.SpatialBlend = 1f;
        s.Clip = _oneSecond;
        s.Play();
        s.Transform.Position = new Vector3(4, 0, 0);
        s.Volume = 0.5f;
        _scene.Step();
        // The voice follows the place and volume of this frame, not those at Play: a quarter at
        // distance 4, times 0.5, is 0.125.
        Assert.Equal(0.125f, _device.GetSettings(1)!.Value.Volume, 4);
        s.Mute = true;
        _scene.Step();
        Assert.Equal(0f, _device.GetSettings(1)!.Value.Volume);
    }

    [Fact]
    public void Pause_holds_every_voice_and_a_new_device_inherits_volume_and_pause()
    {
        var s = Source();
        s.Clip = _oneSecond;
        s.Play();
        _scene.Step();
        AudioOut.Paused = true;
        _scene.Step();
        _scene.Step();
        // Only the step before the pause counts; the two paused ones add nothing.
        Assert.Equal(0.25f, s.Time, 4);
        Assert.True(s.IsPlaying);
        AudioOut.Paused = false;
        _scene.Step();
        Assert.Equal(0.5f, s.Time, 4);

        // Out of range, so it is held at the top of the range, 1.
        AudioOut.MasterVolume = 7f;
        Assert.Equal(1f, AudioOut.MasterVolume);
        AudioOut.MasterVolume = 0.3f;
        AudioOut.Paused = true;
        var next = new SilentAudioDevice();
        // Volume and pause belong to the output, which hands them to a device as it is assigned,
        // with no step needed.
        AudioOut.Device = next;
        Assert.Equal(0.3f, next.MasterVolume);
        Assert.True(next.Paused);
    }

    [Fact]
    public void Music_replaces_itself_loops_and_takes_its_volume_at_once()
    {
        var a = AudioClip.FromPcm16(new short[4000], 1, 8000, "a");
        Music.Volume = 0.5f;
        Music.Play(a);
        Music.Play(_oneSecond);
        // The second Play ends the first voice, so just one is left.
        Assert.Equal(1, _device.VoiceCount);
        Assert.Same(_oneSecond, Music.Clip);
        for (int i = 0; i < 5; i++) _scene.Step(); // past its length: it loops
        Assert.True(Music.IsPlaying);
        Music.Volume = 0.2f;
        // Voice 2 came from the second Play. No step lies between the setter and this read, so the
        // setter itself has to reach the device.
        Assert.Equal(0.2f, _device.GetSettings(2)!.Value.Volume);
        Music.Stop();
        Assert.False(Music.IsPlaying);
        Assert.Equal(0, _device.VoiceCount);
    }

    [Fact]
    public void Steady_state_audio_frame_allocates_nothing()
    {
        new SceneObject(_scene, "camera").AddComponent<AudioListener>();
        var loopClip = AudioClip.FromPcm16(new short[800], 1, 8000, "loop");
        for (int i = 0; i < 50; i++)
        {
            var s = Source(new Vector3(i, 0, 0));
            s.SpatialBlend = 1f;
            s.Loop = true;
            s.Clip = loopClip;
            s.Play();
        }
        // Stepping the audio system alone keeps the rest of the scene's frame out of the
        // measurement.
        var system = AudioSystem.Of(_scene);
        // One step before the count starts, so that what is allocated on first use is not charged
        // to the steady state.
        system.Step(0.01f);
        // The counter is per thread, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A hundred steps of 0.01 s make one second, so the 0.1 s loops also wrap several times
        // while measured.
        for (int i = 0; i < 100; i++) system.Step(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, system.PlayingCount);
    }
}
