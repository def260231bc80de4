using Lumora.Engine;

namespace UI;

/// <summary>The settings panel; it registers itself when it first starts.</summary>
public class Settings : Component
{
    public static Settings? instance { get; private set; }

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
