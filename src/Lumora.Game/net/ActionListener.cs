using Lumora.Engine;
using Lumora.Game;

namespace Multiplayer;

/// <summary>
/// The dispatcher: hands each message of a received frame or datagram to the handler registered for
/// its id. Listener components fill the table when they start.
/// </summary>
public sealed partial class ActionListener : Component
{
    public static ActionListener? Instance => Lumora.Game.GameContext.Current?.Get<ActionListener>();

    /// <summary>Message id to handler.</summary>
    public readonly ActionTable actions = new();

    protected override void Awake()
    {
        RegisterBuiltIns(actions);
    }

    protected override void OnEnable()
    {
        Lumora.Game.GameContext.Of(Scene).Set(this);
    }

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).Clear(this);
    }

    /// <summary>
    /// Dispatches every message of one frame or datagram; the cursor stands on the first id.
    /// An unknown id or a failing handler ends this frame only.
    /// </summary>
    public void Action(DataStreamReader reader)
    {
        byte id = 0;
        try
        {
            // The developer switch is read once per frame, not per message.
            if (Lumora.Game.Device.Settings.instance?.developerSettings?.showLog == true) DispatchLogged(reader, ref id);
            else if (!actions.Dispatch(reader, ref id)) Debug.LogError(id);
        }
        catch (ProtocolException e)
        {
            Debug.LogError("message " + id + ": " + e.Message);
        }
        catch (Exception e)
        {
            // Not the server's bytes but a fault of the reader or the handler: name it for the fix.
            Debug.LogError("message " + id + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void DispatchLogged(DataStreamReader reader, ref byte id)
    {
        do
        {
            id = reader.ReadByte();
            var route = actions[id];
            if (route == null)
            {
                Debug.LogError(id);
                return;
            }
            Debug.Log("Action", id, Scene.Current?.Clock.RealtimeSinceStartup ?? 0.0);
            route.Handle(reader);
        } while (reader.HasNext());
    }
}
