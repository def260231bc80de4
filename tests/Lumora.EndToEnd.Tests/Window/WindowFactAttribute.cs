using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>A fact that needs a display: skipped when DISPLAY is not set. Tag such tests [Trait("Category", "Window")].</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is not set; run under xvfb-run)";
    }
}
