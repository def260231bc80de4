using Lumora.Engine;
using Lumora.Game;

namespace InGame;

/// <summary>One bare-body part of a model: hidden while an item covers it.</summary>
public sealed class Item
{
    public SkinType skinType;
    public SceneObject? skinObject;
    /// <summary>Further objects of the same part (rigid pieces hung on several bones); shown and hidden with it.</summary>
    public List<SceneObject> morePieces = new();

    public void SetShown(bool on)
    {
        if (skinObject != null && skinObject.IsAlive) skinObject.SetActive(on);
        foreach (var o in morePieces)
            if (o != null && o.IsAlive) o.SetActive(on);
    }
}
