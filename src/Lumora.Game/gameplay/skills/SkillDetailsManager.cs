using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The details panel of the skill book: the chosen skill's kind, name, the description of its current
/// and next level on two pages, the free skill points and the level-up button, which asks the server.
/// </summary>
public class SkillDetailsManager : Component
{
    public Button? levelUp;
    public Text? details;
    public LumoraLabel? skillTitle;
    public Text? skillPoints;
    public readonly List<SkillDetails> skillDetails = new();
    public readonly List<SceneObject> skillDetailsTransform = new();
    public Button? next;
    public Button? back;
    public CharacterSkill? characterSkill;
    public Model.Character? _character;

    public Model.Character? character
    {
        get => _character;
        set
        {
            _character = value;
            foreach (var d in skillDetails) d.character = value;
            ShowPoints();
        }
    }

    protected override void OnEnable()
    {
        levelUp?.SceneObject.SetActive(false);
        next?.SceneObject.SetActive(false);
        skillTitle?.ResetSkillTitle();
        foreach (var d in skillDetails) d.SceneObject.SetActive(false);
    }

    /// <summary>Shows page 0 or 1 of the panel.</summary>
    public void ShowPage(int page)
    {
        for (int i = 0; i < skillDetailsTransform.Count; i++) skillDetailsTransform[i].SetActive(i == page);
        next?.SceneObject.SetActive(page == 0 && NextShown);
        back?.SceneObject.SetActive(page == 1);
    }

    private bool NextShown { get; set; }

    private void SetDetails(Lumora.Game.Skill skill)
    {
        if (details != null) details.Value = "[" + skill.skillType.ToString().ToUpperInvariant() + "]";
        skillTitle?.Set(skill.name ?? "");
        if (skillDetails.Count > 0) skillDetails[0].SceneObject.SetActive(true);
        ShowPage(0);
        back?.SceneObject.SetActive(false);
    }

    /// <summary>A learned skill: its level and the next one.</summary>
    public void Refresh(CharacterSkill skill)
    {
        characterSkill = skill;
        var record = skill.skill;
        if (record == null) return;
        SetDetails(record);
        bool nextShown = false;
        for (int i = 0; i < skillDetails.Count && i < 2; i++)
        {
            var d = skillDetails[i];
            d.SceneObject.SetActive(false);
            int at = skill.level + i;
            if (at <= SkillListManager.MasterLevel && at < record.skillLevels.Count && record.skillLevels[at] != null)
            {
                d.SceneObject.SetActive(true);
                d.SetDetails(record.skillLevels[at]);
                nextShown = true;
            }
            else nextShown = false;
        }
        NextShown = nextShown;
        next?.SceneObject.SetActive(nextShown);
        ShowLevelUp();
        ShowPoints();
    }

    /// <summary>A skill not learned yet: its first level only.</summary>
    public void Refresh(Lumora.Game.Skill skill)
    {
        SetDetails(skill);
        characterSkill = null;
        levelUp?.SceneObject.SetActive(false);
        if (skillDetails.Count > 1) skillDetails[1].SceneObject.SetActive(false);
        ShowPage(0);
        if (skillDetails.Count > 0)
        {
            skillDetails[0].SceneObject.SetActive(skill.skillLevels.Count > 0);
            if (skill.skillLevels.Count > 0 && skill.skillLevels[0] != null) skillDetails[0].SetDetails(skill.skillLevels[0]);
        }
        ShowPoints();
        NextShown = false;
        next?.SceneObject.SetActive(false);
    }

    /// <summary>Whether the level-up button shows: a learned skill below its last level, a free point, the next level's requirements met.</summary>
    public bool CanLevelUp
        => characterSkill != null && characterSkill.level < SkillListManager.MasterLevel && (_character?.skillPoints ?? 0) > 0
           && skillDetails.Count > 1 && skillDetails[1].SceneObject.ActiveSelf && skillDetails[1].isMeetRequirements;

    private void ShowLevelUp()
    {
        if (levelUp == null) return;
        bool on = CanLevelUp;
        levelUp.SceneObject.SetActive(on);
        levelUp.OnClick.RemoveAllListeners();
        if (on) levelUp.OnClick.AddListener(LevelUp);
    }

    public void ShowPoints()
    {
        if (skillPoints != null) skillPoints.Value = "Skill points: " + (_character?.skillPoints ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the server for the next level; the level changes when it answers.</summary>
    public void LevelUp()
    {
        if (characterSkill == null) return;
        Client.Instance?.Send(MessageTypes.levelskill, new ShortMessage(characterSkill.skill_id), true);
    }
}
