/*
 * Checks the path of streamed PCM from a ring buffer through an audio source to a silent device.
 * The first test works the ring directly, then blocks a writer on another thread to see it let go.
 * The second hands a ring to a source and steps a scene, so that the samples left show how much
 * time was played.
 */
using Lumora.Engine.Audio;
using Lumora.Engine.Video;
using Xunit;

namespace Lumora.Engine.Tests.Audio;

public sealed class AudioStreamTests
{
    [Fact]
    public void The_ring_wraps_keeps_whole_frames_and_a_cancel_frees_a_waiting_writer()
    {
        var ring = new PcmRing(channels: 2, frequency: 4, seconds: 1); // room for 8 samples
        Assert.True(ring.Write([1, 2, 3, 4, 5, 6]));
        var got = new short[5];
        Assert.Equal(4, ring.Read(got)); // an odd request still takes whole frames
        Assert.Equal(new short[] { 1, 2, 3, 4 }, got[..4]);
        // Samples 5 and 6 are still unread, so six more bring the ring to exactly 8 and the write
        // need not wait.
        Assert.True(ring.Write([7, 8, 9, 10, 11, 12])); // over the end of the buffer
        var all = new short[16];
        Assert.Equal(8, ring.Read(all));
        Assert.Equal(new short[] { 5, 6, 7, 8, 9, 10, 11, 12 }, all[..8]);

        Assert.True(ring.Write(new short[8]));
        var writer = Task.Run(() => ring.Write([1, 1])); // full: waits
        Assert.False(writer.Wait(50));
        ring.Cancel();
        // The wait is bounded, so a writer that stays stuck fails the test instead of hanging it.
        Assert.True(writer.Wait(TimeSpan.FromSeconds(5)));
        Assert.False(writer.Result);
        Assert.True(ring.Finished);
    }

    [Fact]
    public void A_stream_voice_is_drained_in_real_time_held_on_its_own_and_ends_when_finished()
    {
        var device = new SilentAudioDevice();
        var scene = new Scene(new EngineClock(new SteppedTimeSource(0.25)));
        scene.Audio().Device = device;
        scene.Step(); // the clock's first step has no length
        var ring = new PcmRing(channels: 1, frequency: 8, seconds: 10);
        ring.Write(new short[40]); // five seconds at 8 a second
        var source = new SceneObject(scene, "speaker").AddComponent<AudioSource>();
        source.PlayStream(ring);
        Assert.True(source.IsPlaying);

        for (int i = 0; i < 4; i++) scene.Step();
        // Four steps of 0.25 s make one second, which takes 8 of the 40 samples.
        Assert.Equal(32, ring.Buffered);

        source.Pause();
        for (int i = 0; i < 8; i++) scene.Step();
        Assert.Equal(32, ring.Buffered);
        Assert.True(source.IsPaused);

        source.UnPause();
        ring.Complete();
        // At 2 samples a step the last 32 need 16 steps; the limit of 20 ends the loop if the
        // voice does not.
        for (int i = 0; i < 20 && source.IsPlaying; i++) scene.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, ring.Buffered);
    }
}
