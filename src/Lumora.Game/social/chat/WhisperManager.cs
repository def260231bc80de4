using System.Text;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;

namespace InGame;

/// <summary>
/// The private-message popup: the addressee's name, a box for the text and a send control. What is sent comes
/// back from the server as the private line, so nothing is added here.
/// </summary>
public class WhisperManager : Component, ICancelHandler
{
    public Text? addressee;
    public InputField? input;
    public int character_id;

    private bool _wired;

    /// <summary>The scene's popup, found on first use (inactive objects included).</summary>
    public static WhisperManager? Instance => Lumora.Game.GameContext.Current?.Find<WhisperManager>();

    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (_wired || input == null) return;
        _wired = true;
        input.OnValueChanged.AddListener(OnInputValueChanged);
        input.ValidateInput = (text, _, added) => ChatManager.FitsBytes(text, added, ChatManager.PrivateLimit) ? added : '\0';
        input.OnSubmit.AddListener(_ => Send());
    }

    /// <summary>Opens the popup for <paramref name="character"/>; the text typed before stays, cleaned.</summary>
    public void SendMessage(Model.Character character)
    {
        Wire();
        if (input != null) input.Text = ChatManager.ValidateCharacters(input.Text);
        if (addressee != null) addressee.Value = RichText.Escape(character.name);
        character_id = character.id;
        SceneObject.SetActive(true);
        input?.ActivateInputField();
    }

    /// <summary>Sends message 100 with the cleaned text (an empty one too) and closes; a text a frame cannot hold stays in the box with a line.</summary>
    public void Send()
    {
        string text = input == null ? "" : ChatManager.ValidateCharacters(input.Text);
        if (Encoding.UTF8.GetByteCount(text) > ChatManager.PrivateLimit)
        {
            ChatManager.Instance?.PushChat(ChatType.System, ChatManager.TooLong, SubChatType.Error);
            return;
        }
        Client.Instance?.Send(MessageTypes.chatprivate, new IntStringMessage(character_id, text), true);
        Hide();
    }

    /// <summary>Escape (in the box too) closes the popup.</summary>
    public void OnCancel(BaseEventData e) => Hide();

    public void Hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (input != null) input.Text = "";
    }

    public void OnInputValueChanged(string text)
    {
        if (input == null) return;
        string clean = ChatManager.RemoveUnwanted(text);
        if (clean != text) input.Text = clean;
    }
}
