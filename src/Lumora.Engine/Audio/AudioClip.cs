namespace Lumora.Engine.Audio;

/// <summary>
/// A sound as encoded bytes (wav, ogg, mp3, flac, qoa) and what is known of it. Long clips (music)
/// are marked <see cref="Streamed"/> so a device decodes them as they play instead of all at once.
/// </summary>
public sealed class AudioClip
{
    private static readonly string[] Formats = [".wav", ".ogg", ".mp3", ".flac", ".qoa"];

    private AudioClip(string name, byte[] data, string format, bool streamed)
    {
        Name = name;
        Data = data;
        Format = format;
        Streamed = streamed;
        if (format == ".wav") ReadWavHeader(data);
    }

    public string Name { get; }
    /// <summary>The encoded file.</summary>
    public byte[] Data { get; }
    /// <summary>File type with its dot, lower case: ".wav", ".ogg" ...</summary>
    public string Format { get; }
    public bool Streamed { get; }
    /// <summary>Seconds; 0 when the format does not say without decoding.</summary>
    public float Length { get; private set; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }

    /// <summary>Device-side copy (decoded sound), owned by the device that made it.</summary>
    internal object? DeviceData;

    public override string ToString() => Name;

    /// <summary>A clip from file bytes; <paramref name="format"/> is the extension ("ogg" or ".ogg").</summary>
    public static AudioClip FromBytes(byte[] data, string format, string name = "clip", bool streamed = false, float length = 0f)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(format);
        string f = format.StartsWith('.') ? format.ToLowerInvariant() : "." + format.ToLowerInvariant();
        if (Array.IndexOf(Formats, f) < 0) throw new ArgumentException($"Unsupported audio format '{format}'.", nameof(format));
        var clip = new AudioClip(name, data, f, streamed);
        if (clip.Length <= 0f && length > 0f) clip.Length = length;
        return clip;
    }

    public static AudioClip FromFile(string path, bool streamed = false) =>
        FromBytes(File.ReadAllBytes(path), Path.GetExtension(path), Path.GetFileNameWithoutExtension(path), streamed);

    /// <summary>A clip from 16-bit samples (interleaved when stereo).</summary>
    public static AudioClip FromPcm16(ReadOnlySpan<short> samples, int channels, int frequency, string name = "clip")
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, EncodeWav(samples, channels, frequency), ".wav", streamed: false);
    }

    private static byte[] EncodeWav(ReadOnlySpan<short> samples, int channels, int frequency)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(frequency); w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples) w.Write(s);
        return b;
    }

    /// <summary>Takes length, channels and rate from a RIFF header; leaves them unknown when it is not one.</summary>
    private void ReadWavHeader(byte[] d)
    {
        if (d.Length < 12 || !d.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !d.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return;
        int pos = 12, blockAlign = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            long size = BitConverter.ToUInt32(d, pos + 4);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                Channels = BitConverter.ToUInt16(d, body + 2);
                Frequency = (int)Math.Min(BitConverter.ToUInt32(d, body + 4), int.MaxValue);
                blockAlign = BitConverter.ToUInt16(d, body + 12);
            }
            else if (id.SequenceEqual("data"u8))
            {
                long bytes = Math.Min(size, d.Length - body); // a cut file plays what it has
                if (blockAlign > 0 && Frequency > 0) Length = (float)(bytes / blockAlign / (double)Frequency);
                return;
            }
            pos = (int)Math.Min(body + size + (size & 1), int.MaxValue);
        }
    }
}
