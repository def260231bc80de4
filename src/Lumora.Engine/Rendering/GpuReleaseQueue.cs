namespace Lumora.Engine.Rendering;

/// <summary>Ids of engine resources destroyed explicitly; the back-end drains it each frame.</summary>
internal static class GpuReleaseQueue
{
    private static readonly List<int> Pending = new();
    private static int _nextId;

    /// <summary>Ids shared by textures and meshes, so one release list serves both.</summary>
    public static int NextId() => Interlocked.Increment(ref _nextId);

    public static void Enqueue(int id) { lock (Pending) Pending.Add(id); }

    /// <summary>Moves the pending ids into <paramref name="into"/> (no allocation when empty).</summary>
    public static void Drain(List<int> into)
    {
        lock (Pending)
        {
            if (Pending.Count == 0) return;
            into.AddRange(Pending);
            Pending.Clear();
        }
    }
}
