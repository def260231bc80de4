using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>The quick-click latch needs the window library's functions in the bundled raylib's symbol table.</summary>
public class MouseButtonLatchTests
{
    [Fact]
    public void The_bundled_library_names_the_functions_the_latch_calls()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = MouseButtonLatch.FunctionSymbols(lib, "InitWindow", "glfwSetInputMode", "glfwGetMouseButton", "CloseWindow", "noSuchFunction");
        Assert.All(found[..4], v => Assert.NotEqual(0UL, v));
        Assert.Equal(0UL, found[4]);

        // Not an ELF file: nothing found, no exception.
        var other = Path.Combine(AppContext.BaseDirectory, "Lumora.Engine.Raylib.dll");
        Assert.All(MouseButtonLatch.FunctionSymbols(other, "InitWindow"), v => Assert.Equal(0UL, v));
    }
}
