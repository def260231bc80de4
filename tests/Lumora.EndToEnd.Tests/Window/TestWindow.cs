using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>
/// Window tests share this collection so they never run at the same time: one process holds one raylib
/// window, and its GL context belongs to the thread that opened it. Each test opens and closes its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

internal static class TestWindow
{
    /// <summary>Where a test writes its picture: a temporary file, or the folder named by LUMORA_KEEP_PICTURES.</summary>
    public static string PicturePath(string name)
    {
        var keep = Environment.GetEnvironmentVariable("LUMORA_KEEP_PICTURES");
        return string.IsNullOrEmpty(keep)
            ? Path.Combine(Path.GetTempPath(), $"lumora-{name}-{Guid.NewGuid():N}.png")
            : Path.Combine(keep, name + ".png");
    }

    /// <summary>Removes a picture unless the pictures are kept.</summary>
    public static void Done(string path)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LUMORA_KEEP_PICTURES"))) File.Delete(path);
    }

    /// <summary>A host over a fresh window; disposing the host closes it. Pass a stepped <paramref name="time"/>
    /// where the picture animates, so what it shows does not hang on how fast the frames came.</summary>
    public static EngineHost Open(ITimeSource? time = null) =>
        new(new RaylibBackend(new RaylibOptions { TargetFps = 0, TimeSource = time }));

    public static RaylibResources Resources(EngineHost host) => ((RaylibBackend)host.Backend).Resources;

    /// <summary>Draws frames, then saves the last one.</summary>
    public static void RunAndCapture(EngineHost host, int frames, string path)
    {
        host.Run(frames);
        if (!RaylibBackend.SaveScreenshot(path)) throw new IOException($"Screenshot to {path} failed.");
    }
}
