using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>The jump-to-latest button over the chat list: shown while the list is scrolled away from its newest end.</summary>
public class ChatScrollDown : Component
{
    public const string NewMessage = "New Message...";
    public const string Down = "Down";

    public ScrollRect? scroll;
    public Text? label;
    /// <summary>The button's object; this component stays on an object that is always active.</summary>
    public SceneObject? button;

    public void IsNewMessage(bool isNew)
    {
        if (label != null) label.Value = isNew ? NewMessage : Down;
    }

    /// <summary>A tap: back to the newest line.</summary>
    public void ScrollDown()
    {
        if (scroll != null) scroll.VerticalNormalizedPosition = 0f;
        button?.SetActive(false);
    }

    protected override void Update()
    {
        if (scroll == null || button == null) return;
        bool away = scroll.VerticalNormalizedPosition > 0.001f;
        if (away)
        {
            if (!button.ActiveSelf) button.SetActive(true);
            return;
        }
        if (label != null && label.Value != Down) label.Value = Down;
        if (button.ActiveSelf) button.SetActive(false);
    }
}
