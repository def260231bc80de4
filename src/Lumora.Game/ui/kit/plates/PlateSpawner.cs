using Lumora.Engine;

namespace InGame;

/// <summary>
/// Gives every fighter that enters the world its overhead plate: other players a player plate, monsters
/// a monster plate. The local player keeps the world's own name tag.
/// </summary>
public class PlateSpawner : Component
{
    public CharacterCanvasManager? players;
    public MobCanvasManager? mobs;
    /// <summary>The fighters present; the connection's registry when not set.</summary>
    public Func<List<Character>?>? fighters;

    private readonly HashSet<Character> _seen = new();
    private int _pruneAt = 256;
    private static readonly Predicate<Character> Gone = static c => !c.IsAlive;

    protected override void Update()
    {
        var mine = InGameController.Instance?.moveController;
        if (fighters == null)
        {
            var client = Multiplayer.Client.Instance;
            if (client == null) return;
            foreach (var c in client.characters) Spawn(c, mine);
        }
        else if (fighters() is { } list)
            foreach (var c in list) Spawn(c, mine);
        // Fighters that are gone are forgotten now and then, not every frame.
        if (_seen.Count > _pruneAt)
        {
            _seen.RemoveWhere(Gone);
            _pruneAt = Math.Max(256, _seen.Count * 2);
        }
    }

    private void Spawn(Character c, MoveController? mine)
    {
        if (c == null || !c.IsAlive || ReferenceEquals(c, mine) || !_seen.Add(c)) return;
        if (c is Mob mob) mobs?.Create(new FighterPlate(mob));
        else if (c is MoveController player && !player.IsMyPlayer()) players?.Create(player);
    }
}
