using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// The desktop's chat keys in the world: Enter opens the chat and puts the caret in its box (Enter in the box
/// sends), Escape closes it. A key a text field typed with never reaches here (the field keeps it).
/// </summary>
public sealed class ChatKeys : Component
{
    public const string HelpLine = "  Enter/Esc: chat";

    public ChatManager? chat;

    protected override void Update()
    {
        var c = chat;
        if (c == null) return;
        var input = Input.Current;
        var events = EventSystem.Current;
        if (events is { IsModalOpen: true }) return;
        if (events?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return;
        if (input.GetKeyDown(Key.Enter))
        {
            c.Open();
            c.input?.ActivateInputField();
        }
        else if (input.GetKeyDown(Key.Escape) && c.IsOpen) c.DoClose();
    }
}
