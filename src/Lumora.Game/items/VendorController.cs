using Lumora.Engine;

namespace InGame;

/// <summary>A player's vendor stall standing in the world.</summary>
public class VendorController : NPC
{
    public int ownerId;

    /// <summary>Marks the stall open and shows it.</summary>
    public void ReActivate() => SceneObject.SetActive(true);
}
