using Lumora.Engine;

namespace UI;

/// <summary>A named set of HUD objects switched together; <see cref="uiInActiveOnStart"/> stay hidden when it shows.</summary>
public sealed class UIGroup
{
    public UIGroupType type;
    public List<SceneObject> uis = new();
    public List<SceneObject> uiInActiveOnStart = new();
}
