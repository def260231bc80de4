using Lumora.Engine.Platform;

namespace UI;

/// <summary>
/// Reads the platform's battery level on a pool thread: on a desktop the read walks system files and makes
/// strings, which the frame it would run in should not pay. One read at a time; the level is taken once.
/// </summary>
internal sealed class BatteryReader : IThreadPoolWorkItem
{
    private IPlatformServices? _platform;
    private float _level;
    private volatile bool _busy, _ready;

    /// <summary>Starts a read unless one is under way.</summary>
    public void Start(IPlatformServices platform)
    {
        if (_busy) return;
        _platform = platform;
        _busy = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The level of a read that has finished since the last call.</summary>
    public bool TryTake(out float level)
    {
        level = _level;
        if (!_ready) return false;
        _ready = false;
        return true;
    }

    void IThreadPoolWorkItem.Execute()
    {
        float level;
        try
        {
            level = _platform!.BatteryLevel;
        }
        catch (Exception)
        {
            level = -1f;
        }
        _level = level;
        _ready = true;
        _busy = false;
    }
}
