using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>Escape on the chat panel (its box included, which ends the edit first) slides the panel out.</summary>
public sealed class ChatCancel : Component, ICancelHandler
{
    public ChatManager? chat;

    public void OnCancel(BaseEventData e) => chat?.DoClose();
}
