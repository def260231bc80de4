using Lumora.Engine;
using Lumora.Game;

namespace Multiplayer;

/// <summary>
/// The dispatcher: hands each message of a received frame or datagram to the handler registered for
/// its id. Listener components fill the table when they start.
/// </summary>
public sealed partial class ActionListener : Component
{
    public static ActionListener? Instance { get; private set; }

    /// <summary>Message id to handler.</summary>
    public readonly ActionTable actions = new();

    protected override void Awake()
    {
        RegisterBuiltIns();
    }

    protected override void OnEnable()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Dispatches every message of one frame or datagram; the cursor stands on the first id.
    /// An unknown id or a failing handler ends this frame only.
    /// </summary>
    public void Action(DataStreamReader reader)
    {
        byte id = 0;
        // The developer switch is read once per frame, not per message.
        bool log = Lumora.Game.Device.Settings.instance?.developerSettings?.showLog == true;
        try
        {
            do
            {
                id = reader.ReadByte();
                var handler = actions[id];
                if (handler == null)
                {
                    Debug.LogError(id);
                    return;
                }
                if (log) Debug.Log("Action", id, Scene.Current?.Clock.RealtimeSinceStartup ?? 0.0);
                handler(reader);
            } while (reader.HasNext());
        }
        catch (Exception e)
        {
            Debug.LogError("message " + id + ": " + e.Message);
        }
    }
}

/// <summary>
/// The dispatcher's table, one slot per id. Registering an id twice fails, so two listeners can never
/// silently share one.
/// </summary>
public sealed class ActionTable
{
    private readonly Action<DataStreamReader>?[] _slots = new Action<DataStreamReader>?[256];
    private int _count;

    public Action<DataStreamReader>? this[byte id] => _slots[id];

    public int Count => _count;

    public void Add(byte id, Action<DataStreamReader> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_slots[id] != null) throw new ArgumentException("message id " + id + " already has a handler", nameof(id));
        _slots[id] = handler;
        _count++;
    }

    public bool ContainsKey(byte id) => _slots[id] != null;

    public bool TryGetValue(byte id, out Action<DataStreamReader>? handler)
    {
        handler = _slots[id];
        return handler != null;
    }

    public IEnumerable<byte> Keys
    {
        get
        {
            for (int i = 0; i < 256; i++) if (_slots[i] != null) yield return (byte)i;
        }
    }
}
