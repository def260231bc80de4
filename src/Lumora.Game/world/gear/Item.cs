using Lumora.Engine;
using Lumora.Game;

namespace InGame;

/// <summary>One bare-body part of a model: hidden while an item covers it.</summary>
public sealed class Item
{
    public SkinType skinType;
    public SceneObject? skinObject;
}
