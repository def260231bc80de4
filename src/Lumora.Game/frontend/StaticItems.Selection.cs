using Lumora.Engine;

namespace UI;

// The hub's selection part: the server and channel lists, the character selection and creation,
// and the shared prompts.
public partial class StaticItems
{
    /// <summary>The character-selection screen's object (callers show and hide it).</summary>
    public SceneObject? main;
    /// <summary>The server-list screen's object.</summary>
    public SceneObject? serverList;
    public Main? characterSelection;
    public ServerList? serverListScreen;
    public SceneObject? channelList;
    public CharacterCreationPanel? characterCreation;
    /// <summary>The one modal text prompt.</summary>
    public InputPanel? inputPanel;
    /// <summary>Builds a number stepper for the screens that embed one.</summary>
    public Func<Transform, int, int, InputNumberField> inputNumberField = (parent, min, max) => InputNumberField.Build(parent, min, max);
}
