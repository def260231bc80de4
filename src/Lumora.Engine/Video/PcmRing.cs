using Lumora.Engine.Audio;

namespace Lumora.Engine.Video;

/// <summary>
/// A video's sound between its decoding thread and the audio device: a bounded ring of interleaved
/// 16-bit samples. The writer waits while it is full (so a paused video holds its decoder still);
/// the reader never waits.
/// </summary>
public sealed class PcmRing : IAudioStream
{
    private readonly short[] _buffer;
    private readonly object _gate = new();
    private int _start, _count;
    private bool _finished, _cancelled;

    public PcmRing(int channels, int frequency, double seconds)
    {
        Channels = channels;
        Frequency = frequency;
        int size = Math.Max(channels, (int)(channels * frequency * seconds));
        _buffer = new short[size - size % channels];
    }

    public int Channels { get; }
    public int Frequency { get; }

    public bool Finished { get { lock (_gate) return _finished && _count == 0; } }

    /// <summary>Samples waiting to be played.</summary>
    public int Buffered { get { lock (_gate) return _count; } }

    /// <summary>Adds samples, waiting for room; false once cancelled.</summary>
    public bool Write(ReadOnlySpan<short> samples)
    {
        while (samples.Length > 0)
        {
            lock (_gate)
            {
                while (_count == _buffer.Length && !_cancelled) Monitor.Wait(_gate);
                if (_cancelled) return false;
                int end = (_start + _count) % _buffer.Length;
                int n = Math.Min(samples.Length, Math.Min(_buffer.Length - _count, _buffer.Length - end));
                samples[..n].CopyTo(_buffer.AsSpan(end, n));
                _count += n;
                samples = samples[n..];
            }
        }
        return true;
    }

    /// <summary>No more samples will come; what is buffered still plays.</summary>
    public void Complete() { lock (_gate) _finished = true; }

    /// <summary>Drops everything and releases a waiting writer for good.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _cancelled = true;
            _finished = true;
            _count = 0;
            Monitor.PulseAll(_gate);
        }
    }

    public int Read(Span<short> target)
    {
        lock (_gate)
        {
            int want = Math.Min(target.Length, _count);
            want -= want % Channels;
            int done = 0;
            while (done < want)
            {
                int n = Math.Min(want - done, _buffer.Length - _start);
                _buffer.AsSpan(_start, n).CopyTo(target[done..]);
                _start = (_start + n) % _buffer.Length;
                _count -= n;
                done += n;
            }
            if (done > 0) Monitor.PulseAll(_gate);
            return done;
        }
    }
}
