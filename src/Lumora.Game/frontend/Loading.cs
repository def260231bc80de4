using Lumora.Engine;

namespace UI;

/// <summary>The one loading screen; every wait shows it and hides it again.</summary>
public class Loading : Component
{
    private static Loading? _instance;

    /// <summary>The scene's loading screen; it may start hidden, so it is looked up when first needed.</summary>
    public static Loading? instance
    {
        get
        {
            if (_instance == null || !_instance.IsAlive) _instance = Scene.Current?.FindObjectOfType<Loading>(true);
            return _instance;
        }
    }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Load() => SceneObject.SetActive(true);

    public void Unload() => SceneObject.SetActive(false);
}
