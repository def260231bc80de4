using System.Runtime.CompilerServices;

namespace Lumora.EndToEnd.Tests;

/// <summary>
/// Many tests run at once here, each stepping its clients on a thread it blocks between frames, while the stand-in's
/// HTTP and the clients' requests finish on pool threads. The pool adds threads slowly under such load, which can
/// hold an answer back for seconds; a floor of threads from the start keeps answers as quick as the machine allows.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int floor = Math.Max(64, Environment.ProcessorCount * 8);
        ThreadPool.SetMinThreads(Math.Max(workers, floor), Math.Max(io, floor));
    }
}
