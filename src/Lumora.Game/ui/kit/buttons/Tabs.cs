using Lumora.Engine;

namespace UI;

/// <summary>The pages of one tab.</summary>
public sealed class Tabs
{
    public List<SceneObject> tabs = new();
}
