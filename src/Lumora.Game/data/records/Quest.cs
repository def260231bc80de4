namespace Lumora.Game;

/// <summary>A quest (<c>Database.quests</c>).</summary>
public class Quest : GenericObject
{
    public const string TableName = "quest";

    public short event_id = -1;

    /// <summary>The quest's objectives, in order.</summary>
    public List<QuestChild> quests = new();

    private Func<bool>? _show;

    public void SetShow(Func<bool>? rule) => _show = rule;

    /// <summary>The show rule's answer; false when no rule is set.</summary>
    public bool CanShow() => _show != null && _show();
}

/// <summary>One objective of a quest.</summary>
public class QuestChild
{
    /// <summary>Skill points the step gives.</summary>
    public int skillPoints;
}
