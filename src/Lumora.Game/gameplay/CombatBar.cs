using Lumora.Engine;
using Lumora.Game;

namespace InGame;

/// <summary>
/// Puts the local player's learned skills on the skill buttons when a player enters, in learning order,
/// passives left out, and shows the hostile-mode button by its rule.
/// </summary>
public class CombatBar : Component
{
    public InGameController? hub;
    private MoveController? _filledFor;

    protected override void Update()
    {
        var h = hub;
        var me = h?.moveController;
        if (h == null || ReferenceEquals(me, _filledFor)) return;
        _filledFor = me;
        // With a hot-bar, the bar places the skills by their slots.
        if (h.skillManager == null) Fill(h, me?.Character);
        HostileHandler.Instance?.ShowOnEnter();
    }

    public static void Fill(InGameController hub, Model.Character? character)
    {
        var buttons = hub.skillConsoles;
        int next = 0;
        if (character?.skills != null)
            foreach (var s in character.skills)
            {
                if (next >= buttons.Count) break;
                if (s?.skill == null || s.skill.skillType == SkillType.Passive) continue;
                buttons[next++].SetConsole(s);
            }
        for (; next < buttons.Count; next++) buttons[next].ResetConsole();
    }
}
