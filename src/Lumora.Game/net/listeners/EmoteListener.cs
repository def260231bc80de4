using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Registers its messages with the dispatcher when it starts; each handler reads exactly its payload.</summary>
public sealed class EmoteListener : Component
{
    public static EmoteListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        var actions = ActionListener.Instance!.actions;
        actions.Add(MessageTypes.emoteobtain, ObtainEmote);
        actions.Add(MessageTypes.emote, Emote);
    }

    private void ObtainEmote(DataStreamReader r) => _ = new ShortMessage(r);

    private void Emote(DataStreamReader r) => _ = new ShortIntMessage(r);
}
