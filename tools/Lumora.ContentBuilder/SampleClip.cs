using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Lumora.ContentBuilder;

/// <summary>
/// A short help clip made with ffmpeg's own test picture: moving colour bars with a frame counter and
/// a beeping tone, H.264 and AAC in MP4 with its index at the front, so that it plays while it downloads. Single-threaded and
/// bit-exact, so the same ffmpeg gives the same bytes.
/// </summary>
public static class SampleClip
{
    public const int Width = 1280, Height = 720, FrameRate = 30;
    public const double Seconds = 3;

    private static readonly Lazy<(byte[]? Data, string? Failure)> Default = new(() => Make(Width, Height, FrameRate, Seconds));

    /// <summary>The default clip (1280x720, 30 frames a second, 3 seconds), made once; null with a reason when ffmpeg is missing.</summary>
    public static byte[]? Build(out string? failure)
    {
        var (data, why) = Default.Value;
        failure = why;
        return data;
    }

    public static (byte[]? Data, string? Failure) Make(int width, int height, int frameRate, double seconds, string ffmpeg = "ffmpeg")
    {
        var file = Path.Combine(Path.GetTempPath(), "lumora-clip-" + Guid.NewGuid().ToString("N") + ".mp4");
        var inv = CultureInfo.InvariantCulture;
        var psi = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, CreateNoWindow = true };
        foreach (var a in new[]
        {
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", "testsrc=size=" + width.ToString(inv) + "x" + height.ToString(inv) + ":rate=" + frameRate.ToString(inv),
            "-f", "lavfi", "-i", "sine=frequency=440:beep_factor=2:sample_rate=44100",
            "-t", seconds.ToString("0.###", inv),
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "30", "-pix_fmt", "yuv420p", "-threads", "1",
            "-c:a", "aac", "-b:a", "48k", "-ac", "1",
            "-movflags", "+faststart", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1",
            file,
        }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return (null, "ffmpeg could not make the sample clip: " + err.Trim());
            return (File.ReadAllBytes(file), null);
        }
        catch (Win32Exception e)
        {
            return (null, "ffmpeg is not installed (" + e.Message + ")");
        }
        finally
        {
            try { File.Delete(file); } catch (IOException) { }
        }
    }
}
