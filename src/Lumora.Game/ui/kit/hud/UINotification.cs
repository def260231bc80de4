using Lumora.Engine;

namespace UI;

/// <summary>One pinned button: its panel, the button that sums it up, and where its pin goes.</summary>
public sealed class UINotification
{
    public UINotificationPanel panelType;
    public UINotificationPanel parentPanel;
    public Transform? container;
    public SceneObject? pin;
}
