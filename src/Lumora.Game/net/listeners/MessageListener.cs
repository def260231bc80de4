using Lumora.Engine;

namespace Multiplayer;

/// <summary>
/// A listener component: when it starts it registers its messages with the dispatcher. Its
/// <see cref="Register"/> is the one place that names each of its ids with class and handler.
/// </summary>
public abstract class MessageListener : Component
{
    protected override void Start()
    {
        var dispatcher = ActionListener.Instance ?? throw new InvalidOperationException(GetType().Name + " started before the dispatcher");
        Register(dispatcher.actions);
    }

    /// <summary>Registers every id of this listener; it touches nothing else, so the catalogue can read it.</summary>
    protected internal abstract void Register(ActionTable on);
}
