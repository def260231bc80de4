using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Lumora.Engine;

/// <summary>
/// Asks the processor to start fetching an object a loop will reach a few turns later: a frame that walks
/// hundreds of figures after a sleep finds most of them out of the cache, and waiting for each in turn is
/// where much of such a loop's time goes. A hint only: nothing is read, and a wrong address costs nothing.
/// </summary>
public static class Prefetch
{
    /// <summary>The first <paramref name="lines"/> cache lines (64 bytes each) of <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines = 2)
    {
        if (!Sse.IsSupported || o == null) return;
        // A reference is the object's address; should the collector move it meanwhile the hint is only wasted.
        byte* at = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(at + i * 64);
    }
}
