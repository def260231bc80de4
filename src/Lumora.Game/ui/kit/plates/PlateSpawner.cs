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
    // The plate each fighter got, for its health strip after a hit.
    private readonly Dictionary<Character, Component> _plates = new();
    private int _pruneAt = 256;
    private Lumora.Game.InsertionOrderedSet<Character>? _walked;
    private int _walkedVersion;
    private MoveController? _walkedMine;
    private static readonly Predicate<Character> Gone = static c => !c.IsAlive;

    protected override void Update()
    {
        var mine = InGameController.Instance?.moveController;
        if (fighters == null)
        {
            var client = Multiplayer.Client.Instance;
            if (client == null) return;
            // The registry is walked again only when it changed or the local player did: every fighter in it
            // was offered a plate already.
            var registry = client.characters;
            if (!ReferenceEquals(registry, _walked) || registry.Version != _walkedVersion || !ReferenceEquals(mine, _walkedMine))
            {
                foreach (var c in registry) Spawn(c, mine);
                _walked = registry;
                _walkedVersion = registry.Version;
                _walkedMine = mine;
            }
        }
        else if (fighters() is { } list)
            foreach (var c in list) Spawn(c, mine);
        // Fighters that are gone are forgotten now and then, not every frame.
        if (_seen.Count > _pruneAt)
        {
            _seen.RemoveWhere(Gone);
            foreach (var c in _plates.Keys) if (!c.IsAlive) _gone.Add(c);
            foreach (var c in _gone) _plates.Remove(c);
            _gone.Clear();
            _pruneAt = Math.Max(256, _seen.Count * 2);
        }
    }

    private readonly List<Character> _gone = new();

    private void Spawn(Character c, MoveController? mine)
    {
        if (c == null || !c.IsAlive || ReferenceEquals(c, mine) || !_seen.Add(c)) return;
        if (c is Mob mob)
        {
            var plate = mobs?.Create(new FighterPlate(mob));
            if (plate == null) return;
            _plates[c] = plate;
            // A monster's plate turns red and back as its relation to the local player changes.
            mob.clientStateListener = plate.ChangeColor;
        }
        else if (c is MoveController player && !player.IsMyPlayer() && players?.Create(player) is { } plate) _plates[c] = plate;
    }

    /// <summary>A hit on a fighter shows its plate's health strip for a while; one without a plate yet gets it first.</summary>
    public void ShowHealth(Character c)
    {
        if (c == null || !c.IsAlive) return;
        Spawn(c, InGameController.Instance?.moveController);
        if (!_plates.TryGetValue(c, out var plate) || !plate.IsAlive) return;
        if (plate is MobCanvas m) m.ShowHealth();
        else if (plate is CharacterCanvas p) p.ShowHealth();
    }
}
