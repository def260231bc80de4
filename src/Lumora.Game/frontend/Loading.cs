using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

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

    /// <summary>Where the wait's picture goes, when the screen has one.</summary>
    public Image? background;

    /// <summary>Shows the screen, with the given picture when there is one.</summary>
    public void Load(Sprite? picture = null)
    {
        if (background != null && picture != null) background.Sprite = picture;
        SceneObject.SetActive(true);
    }

    public void Unload() => SceneObject.SetActive(false);
}
