using Multiplayer;

namespace InGame;

/// <summary>
/// Monsters spawned on the map before the client knew the tower war runs there (a player entering the world on
/// the venue during the war meets them before the scheduler's entry has started) are made again as towers, where
/// they stand and with the health they had, so they look and answer as the towers met through the portal do.
/// </summary>
public static class WarTowerRebuild
{
    /// <summary>Remakes every living plain monster <paramref name="client"/> lists; how many.</summary>
    public static int Rebuild(Client client, SpawnListener spawner)
    {
        List<Mob>? plain = null;
        foreach (var m in client.mobs.Values)
            if (m is not WarMob && m.IsAlive && m.mob != null && float.IsNaN(m.deathTime)) (plain ??= new List<Mob>()).Add(m);
        if (plain == null) return 0;
        foreach (var old in plain)
        {
            int id = old.multiplayerId;
            var at = old.Transform.Position;
            ushort? health = old.character?.current_health;
            client.mobs.Remove(id);
            client.characters.Remove(old);
            Lumora.Engine.Component.Destroy(old.SceneObject);
            spawner.Respawn(new InitMobMessage { id = id, mob_id = old.mob!.id, x = at.X, y = at.Y, z = at.Z, isNotFirst = true });
            if (health is { } h && client.mobs.TryGetValue(id, out var made) && made.character != null) made.character.current_health = h;
        }
        return plain.Count;
    }
}
