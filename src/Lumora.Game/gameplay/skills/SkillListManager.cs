using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using UI;
using UI.Skill;

namespace InGame;

/// <summary>
/// The skill book: every skill the local player's class can learn, by the stat it rests on, learned ones
/// with their level; equip slots that mirror the hot-bar; the details panel of the chosen skill.
/// </summary>
public class SkillListManager : Component
{
    /// <summary>The last level (levels count from 0, nine of them): shown as "Master", never raised.</summary>
    public const int MasterLevel = 8;
    public const int Groups = 4;

    public readonly List<SkillGear> equipedSkills = new();
    public ITemplate? skillPrefab;
    /// <summary>The group containers by stat: Str 0, Agi 1, Int 2, Etc 3.</summary>
    public readonly List<Transform> rectTransforms = new();
    public SkillHeader? skillHeader;
    public SkillDetailsManager? details;
    public ITemplate? selected;
    public ActionManager? actions;
    public MoveController? _moveController;
    public Model.Character? character;
    /// <summary>Told when a skill was learned (its new model skill); the tutorials listen.</summary>
    public event Action<CharacterSkill>? skillLearned;
    /// <summary>Told each time the book is shown.</summary>
    public Action? shown;

    private readonly List<Lumora.Game.Skill> _listed = new();

    public MoveController? moveController
    {
        get => _moveController;
        set
        {
            _moveController = value;
            character = value?.Character;
            if (details != null) details.character = character;
            Refresh();
        }
    }

    protected override void OnEnable()
    {
        if (actions != null)
        {
            actions.selected = selected;
            actions.DeSelect();
        }
        shown?.Invoke();
        TutorialTriggers.Fire(TutorialTriggers.SkillLearned);
    }

    /// <summary>The skills the book lists for a class, in order of their first required level, equal levels by id.</summary>
    public static List<Lumora.Game.Skill> Listed(Database? db, short heroId, List<Lumora.Game.Skill>? into = null)
    {
        var list = into ?? new List<Lumora.Game.Skill>();
        list.Clear();
        if (db == null) return list;
        foreach (var s in db.skills.All)
        {
            if (s == null || s.isDeleted || s.isEvent) continue;
            // A classless skill (no class record) is every class's.
            if (s.hero_id != heroId && db.heroes.Item(s.hero_id) != null) continue;
            if (s.firstRequiredLevel > db.maxLvl) continue;
            list.Add(s);
        }
        // The order among equal levels is the id's, so that the book reads the same every time.
        list.Sort((a, b) => a.firstRequiredLevel != b.firstRequiredLevel ? a.firstRequiredLevel.CompareTo(b.firstRequiredLevel) : a.id.CompareTo(b.id));
        return list;
    }

    public void Refresh()
    {
        foreach (var c in rectTransforms)
            for (int i = c.ChildCount - 1; i >= 0; i--) Scene.DestroyImmediate(c.GetChild(i).SceneObject);
        foreach (var g in equipedSkills) g.ResetGear();
        var model = character;
        if (model != null && skillPrefab != null)
            foreach (var s in Listed(Database.Instance, model.hero_id, _listed))
            {
                int group = (int)s.skillStats;
                if (group < 0 || group >= rectTransforms.Count) continue;
                var entry = skillPrefab.Instantiate(rectTransforms[group]).GetComponent<SkillPrefab>();
                if (entry == null) continue;
                entry.details = details;
                entry.actions = actions;
                entry.skill = s;
                entry.characterSkill = Learned(model, s.id);
            }
        if (skillHeader != null)
            for (int i = 0; i < skillHeader.images.Length && i < rectTransforms.Count; i++)
                skillHeader.images[i].SceneObject.SetActive(rectTransforms[i].ChildCount > 0);
        if (model?.skills != null)
            foreach (var s in model.skills)
                if (s != null) Refresh(s);
        details?.ShowPoints();
        foreach (var c in rectTransforms)
        {
            c.SceneObject.GetComponent<LumoraSkillListSpawner>()?.OnValidate();
            // The new entries start on the first page.
            c.SceneObject.GetComponent<LumoraUIPagination>()?.SetInit();
        }
    }

    /// <summary>Puts one skill in its equip slot, or empties the slot it left.</summary>
    public void Refresh(CharacterSkill characterSkill)
    {
        int index = characterSkill.index;
        if (index < 0 || index >= equipedSkills.Count) return;
        if (characterSkill.isEquiped) equipedSkills[index].SetGear(characterSkill);
        else equipedSkills[index].ResetGear();
    }

    /// <summary>A newly learned skill: its slot, its entry and the points.</summary>
    public void Learn(CharacterSkill characterSkill)
    {
        Refresh(characterSkill);
        if (Entry(characterSkill.skill_id) is { } entry)
        {
            entry.characterSkill = characterSkill;
            entry.Refresh();
        }
        details?.ShowPoints();
        skillLearned?.Invoke(characterSkill);
    }

    /// <summary>The server's new level of a skill (message 13); a skill the character does not hold is ignored.</summary>
    public void LevelSkill(short id, byte level)
    {
        var model = character;
        var skill = model == null ? null : Learned(model, id);
        if (skill == null) return;
        skill.level = level;
        if (Entry(id) is { } entry)
        {
            entry.Refresh();
            details?.Refresh(skill);
        }
        details?.ShowPoints();
        if (skill.skill?.skillType == SkillType.Passive) _moveController?.ComputeStats();
    }

    public SkillPrefab? Entry(short skillId)
    {
        foreach (var c in rectTransforms)
            for (int i = 0; i < c.ChildCount; i++)
                if (c.GetChild(i).SceneObject.GetComponent<SkillPrefab>() is { } p && p._skill?.id == skillId) return p;
        return null;
    }

    private static CharacterSkill? Learned(Model.Character model, short skillId)
    {
        if (model.skills == null) return null;
        foreach (var s in model.skills)
            if (s != null && s.skill_id == skillId) return s;
        return null;
    }
}
