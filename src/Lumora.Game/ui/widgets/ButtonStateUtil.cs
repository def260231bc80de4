/*
 * Polls every frame: the button is interactable only while toggleObject is null or its own
 * ActiveSelf flag is off.
 */
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Locks its button while another object is shown.</summary>
public class ButtonStateUtil : Component
{
    public SceneObject? toggleObject;
    public Button? button;

    protected override void Start() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (button != null) button.Interactable = !(toggleObject?.ActiveSelf ?? false);
    }
}
