using Lumora.Engine;
using Model;

namespace InGame;

/// <summary>One shown item and every object made for it; removing the item destroys them.</summary>
public sealed class EquipItem
{
    public List<SceneObject> currentObject = new();
    public CharacterEquipment? equipment;
}
