using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>Where the world window tests leave their pictures (WORLD_SHOTS, else the temp folder), and how they take one.</summary>
internal static class WorldShots
{
    public static string Shot(string prefix, string name)
    {
        var folder = Environment.GetEnvironmentVariable("WORLD_SHOTS");
        var dir = string.IsNullOrEmpty(folder) ? Path.GetTempPath() : Path.GetFullPath(folder);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"{prefix}-{name}-{Environment.ProcessId}.png");
        if (File.Exists(path)) File.Delete(path);
        return path;
    }

    public static void Capture(WorldHarness h, string path)
    {
        h.Frames(20);
        Assert.True(RaylibBackend.SaveScreenshot(path), "screenshot " + path);
    }
}
