/*
 * Reads the monster afresh on each access, so the plate needs no updates pushed to it. Health and
 * MaxHealth both read 0 while the monster has no character.
 */
using System.Numerics;

namespace InGame;

/// <summary>A monster of the world as a plate owner.</summary>
public sealed class FighterPlate(Mob mob) : IPlateOwner
{
    public Mob Mob { get; } = mob;
    public bool IsAlive => Mob.IsAlive;
    public Vector3 Position => Mob.Transform.Position;
    public string PlateName => (Mob as WarMob)?.TowerName ?? Mob.mob?.name ?? Mob.SceneObject.Name;
    public float Health => Mob.character?.currentHealth ?? 0f;
    public float MaxHealth => Mob.character?.health ?? 0f;
    public ClientState State => Mob.clientState;
}
