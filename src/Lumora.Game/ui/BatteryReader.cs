using Lumora.Engine.Platform;

namespace UI;

/// <summary>
/// Reads the platform's battery level on a thread of its own: on a desktop the read walks system files and
/// makes strings, which the frame it would run in should not pay. One read at a time; the level is taken once.
/// Not the thread pool: after half a minute idle its workers are gone, and asking for one then makes a thread
/// object in the asking frame.
/// </summary>
internal sealed class BatteryReader : IDisposable
{
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _thread;
    private IPlatformServices? _platform;
    private float _level;
    private volatile bool _busy, _ready, _ended;

    /// <summary>Makes the reading thread now (a frame that allocates anyway), so that no later read does.</summary>
    public void Prepare()
    {
        if (_thread != null || _ended) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Battery reader" };
        _thread.Start();
    }

    /// <summary>Starts a read unless one is under way.</summary>
    public void Start(IPlatformServices platform)
    {
        if (_busy || _ended) return;
        _platform = platform;
        _busy = true;
        Prepare();
        _wake.Set();
    }

    /// <summary>The level of a read that has finished since the last call.</summary>
    public bool TryTake(out float level)
    {
        level = _level;
        if (!_ready) return false;
        _ready = false;
        return true;
    }

    private void Run()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_ended)
            {
                _wake.Dispose();
                return;
            }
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

    /// <summary>Whether its thread is there.</summary>
    internal bool Running => _thread is { IsAlive: true };

    /// <summary>Ends the thread after any read under way.</summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        if (_thread == null) _wake.Dispose();
        else _wake.Set();
    }
}
