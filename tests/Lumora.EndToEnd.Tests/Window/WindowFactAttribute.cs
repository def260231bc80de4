using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>A fact that needs a display: skipped when DISPLAY is not set. Tag such tests [Trait("Category", "Window")].
/// <see cref="Needs"/> names a program the test also runs; it is skipped when that is not on the PATH.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private string? _needs;

    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is not set; run under xvfb-run)";
    }

    public string? Needs
    {
        get => _needs;
        set
        {
            _needs = value;
            if (Skip == null && value != null && !OnPath(value)) Skip = $"needs '{value}' on the PATH";
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
