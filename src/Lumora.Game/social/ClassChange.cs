namespace InGame;

/// <summary>The server changed the local player's class (an instructor's oblivion card).</summary>
public static class ClassChange
{
    /// <summary>
    /// The skills of the old class are gone, the class is the new one, the stat points come back when the
    /// card asked for it, and the figures are composed again.
    /// </summary>
    public static void Apply(MoveController player, byte classId, bool resetStats)
    {
        ArgumentNullException.ThrowIfNull(player);
        var c = player.Character;
        if (c == null) return;
        c.skills.Clear();
        c.hero_id = classId;
        if (resetStats)
        {
            c.strength = 0;
            c.agility = 0;
            c.intelligence = 0;
            c.vit = 0;
        }
        player.ComputeStats();
        // The bar and the book show the new class's (empty) skills, the attack button its icon.
        if (InGameController.Instance is { } hub && hub.moveController == player)
        {
            hub.skillManager?.Refresh();
            hub.skillListManager?.Refresh();
            hub.ShowClassIcon(c);
        }
    }
}
