namespace InGame;

/// <summary>
/// A monster standing for a tower of the tower war: its school decides the relation, it is attacked only
/// by other schools and stays standing at 0 health.
/// </summary>
public class WarMob : Mob
{
    private Tower? _tower;

    public Tower? tower => _tower;

    /// <summary>The tower's name for its plate, read from the table even before this monster has started.</summary>
    public string? TowerName => (_tower ?? TowerOf(InGameController.Instance))?.name;

    // Towers are keyed by the monster's id taken as a signed byte.
    private Tower? TowerOf(InGameController? hub)
        => hub != null && hub.towers.TryGetValue(unchecked((sbyte)multiplayerId), out var t) ? t : null;

    protected override void Start()
    {
        base.Start();
        if (TowerOf(InGameController.Instance) is { } t)
        {
            _tower = t;
            if (character != null && t.name != null) character.name = t.name;
        }
    }

    public override void Checker()
    {
        var me = InGameController.Instance?.moveController?.Character;
        if (_tower == null || me == null) return;
        clientState = _tower.schoolId == me.school_id ? ClientState.Normal : ClientState.Enemy;
    }

    /// <summary>Another school's tower, at any health; a tower without its record cannot be attacked.</summary>
    public override bool CanAttack()
    {
        var me = InGameController.Instance?.moveController?.Character;
        return _tower != null && me != null && _tower.schoolId != me.school_id;
    }

    public override void Dying() { }
}
