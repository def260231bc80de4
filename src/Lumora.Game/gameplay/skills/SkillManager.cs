using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>
/// The hot-bar: 16 skill slots on four pages of four, one page shown at a time. A skill is on the bar
/// when it is marked equipped with a slot; the bar mirrors those marks, finds a slot for a newly learned
/// skill and pages through the pages that hold skills.
/// </summary>
public class SkillManager : Component
{
    public const int Slots = 16;
    public const int PerPage = 4;
    public const int Pages = Slots / PerPage;

    public MoveController? _character;
    public readonly List<SkillConsole> skillConsoles = new();
    public readonly List<SceneObject> equipedSkillPages = new();
    public int currentPage;
    public Text? text;
    /// <summary>Occupied slot indexes by page, pages 0 to 3.</summary>
    public readonly SortedDictionary<int, List<int>> doShowPages = new();
    /// <summary>Told whenever the bar's arrangement or a cooldown changes, so that it can be kept on the device.</summary>
    public Action? changed;

    private readonly List<int> _shown = new(Pages);
    private int _shownPage;

    /// <summary>The page whose buttons show, 0 to 3.</summary>
    public int ShownPage => _shownPage;

    public MoveController? character
    {
        get => _character;
        set
        {
            _character = value;
            // Page 0 first; then each skill placed moves the bar on to the next page that holds skills.
            ResetPages();
            Refresh();
        }
    }

    protected override void Awake()
    {
        for (int p = 0; p < Pages; p++) doShowPages[p] = new List<int>(PerPage);
    }

    public void ResetPages()
    {
        for (int p = 0; p < Pages; p++)
        {
            if (!doShowPages.TryGetValue(p, out var list)) doShowPages[p] = list = new List<int>(PerPage);
            list.Clear();
        }
        currentPage = 0;
        _shownPage = 0;
        for (int i = 0; i < equipedSkillPages.Count; i++) equipedSkillPages[i].SetActive(i == 0);
        if (text != null) text.Value = "1";
    }

    /// <summary>Empties every button, then places each of the character's skills in list order.</summary>
    public void Refresh()
    {
        foreach (var c in skillConsoles) c.ResetConsole();
        var skills = _character?.Character?.skills;
        if (skills == null) return;
        foreach (var s in skills.ToArray())
            if (s != null) Refresh(s);
    }

    /// <summary>Puts one skill on its button or takes it off.</summary>
    public void Refresh(CharacterSkill characterSkill)
    {
        int index = characterSkill.index;
        // A slot from a damaged store or an old bar is no slot at all.
        bool valid = index >= 0 && index < skillConsoles.Count;
        bool listed = _character?.Character?.skills is { } list && Holds(list, characterSkill);
        if (characterSkill.isEquiped && listed)
        {
            if (!valid) return;
            skillConsoles[index].SetConsole(characterSkill);
            ShowPage(index, true);
        }
        else if (!characterSkill.isEquiped && index == -1 && listed) { }
        else if (valid)
        {
            skillConsoles[index].ResetConsole();
            ShowPage(index, false);
        }
        changed?.Invoke();
    }

    // The same learned skill: by model id once the server gave one, else the very object (client-made skills have id 0).
    private static bool Holds(List<CharacterSkill> list, CharacterSkill s)
    {
        foreach (var x in list)
            if (x != null && (ReferenceEquals(x, s) || (s.id != 0 && x.id == s.id))) return true;
        return false;
    }

    public void ShowPage(int index, bool doShow)
    {
        int pages = Math.Max(equipedSkillPages.Count, Pages);
        int page = Math.Min(index / PerPage, pages - 1);
        if (!doShowPages.TryGetValue(page, out var list)) doShowPages[page] = list = new List<int>(PerPage);
        if (doShow) { if (!list.Contains(index)) list.Add(index); }
        else list.Remove(index);
        ChangePage();
    }

    /// <summary>Shows the next page that holds a skill; nothing while a skill or the attack button is held.</summary>
    public void ChangePage()
    {
        var aim = InGameController.Instance?.skillAim;
        if (aim != null && (aim.skillClicked != null || aim.isAttack)) return;
        currentPage++;
        _shown.Clear();
        foreach (var (page, slots) in doShowPages)
            if (slots.Count > 0) _shown.Add(page);
        if (currentPage >= _shown.Count) currentPage = 0;
        if (_shown.Count == 0) return;
        _shownPage = _shown[currentPage];
        for (int i = 0; i < equipedSkillPages.Count; i++) equipedSkillPages[i].SetActive(i == _shownPage);
        if (text != null) text.Value = (currentPage + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The first slot no equipped skill holds; 0 when all 16 are taken.</summary>
    public int GetAvailableIndex()
    {
        var skills = _character?.Character?.skills;
        for (int x = 0; x < Slots; x++)
        {
            bool taken = false;
            if (skills != null)
                foreach (var s in skills)
                    if (s != null && s.isEquiped && s.index == x) { taken = true; break; }
            if (!taken) return x;
        }
        return 0;
    }

    /// <summary>
    /// A newly learned skill: added to the character at level 0 and, unless passive, put in the first free
    /// slot. With every slot taken it stays off the bar (learned, to be dragged on from the book) rather
    /// than share slot 0 with the skill already there.
    /// </summary>
    public CharacterSkill AddSkill(short skill_id)
    {
        var model = _character?.Character;
        var learned = new CharacterSkill { skill_id = skill_id, character_id = model?.id ?? 0, level = 0, index = -1 };
        if (model == null) return learned;
        if (learned.skill?.skillType == SkillType.Passive)
        {
            model.skills.Add(learned);
            _character!.ComputeStats();
            return learned;
        }
        bool full = IsFull(model);
        int slot = GetAvailableIndex();
        model.skills.Add(learned);
        if (!full)
        {
            learned.index = slot;
            learned.isEquiped = true;
            Refresh(learned);
        }
        else changed?.Invoke();
        return learned;
    }

    private static bool IsFull(Model.Character model)
    {
        int used = 0;
        for (int x = 0; x < Slots; x++)
            foreach (var s in model.skills)
                if (s != null && s.isEquiped && s.index == x) { used++; break; }
        return used >= Slots;
    }

    /// <summary>The button of the shown page at position <paramref name="position"/> (0 to 3); none outside it.</summary>
    public SkillConsole? ShownConsole(int position)
    {
        if (position < 0 || position >= PerPage) return null;
        int slot = _shownPage * PerPage + position;
        return slot < skillConsoles.Count ? skillConsoles[slot] : null;
    }
}
