/*
 * Keeps a character's quest records, their entries in the tab containers and the tracker flags in
 * step. Setting moveController starts it: the flags are loaded, the log is rebuilt and RefreshToDo
 * adds what can be offered. After that AcceptQuest, ProceedQuest and CompleteQuest each change one
 * quest, updating the record first and the entries and tracker afterwards. Records live in the
 * character's own list, and an entry's click handler holds a position in that list, while entries
 * and records point at each other through title and cq.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Preferences;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using UI;

namespace InGame;

/// <summary>
/// The quest log: the local character's quests in To-do, On-going and Done tabs. It offers quests itself
/// (level, prerequisite, schedule, show rule); the server confirms acceptances, reports kill progress and
/// ends steps, and the log moves the quests between the tabs and keeps the tracker up to date.
/// </summary>
public class QuestManager : Component
{
    /// <summary>
    /// Appended straight to the quest's name, hence the leading space.
    /// </summary>
    public const string StartedText = " quest has been Started!\nPlease open the quest window to accept.";

    public ITemplate? title;
    /// <summary>One container per quest state: To-do, On-going, Done (and Declined when the scene has one).</summary>
    public Transform?[] titleContents = Array.Empty<Transform?>();
    public QuestPreview? questPreview;
    public QuestDescription? questDescription;
    public LumoraTabMenu? tabs;
    public SceneObject? partyGo;
    public Button? questPreviewButton;
    /// <summary>The unread pins of the menu; the quest pin counts the To-do entries.</summary>
    public UINotificationManager? notifications;

    private MoveController? _moveController;
    /// <summary>
    /// The character that holds the RefreshToDo listener, remembered so that the setter can
    /// unregister from that same one. Its id also names the preference the tracker flags are stored
    /// under.
    /// </summary>
    private Model.Character? _levelWatched;
    // Which quests this character follows on the tracker: kept per character, never on the shared record.
    private readonly HashSet<short> _tracked = new();

    public MoveController? moveController
    {
        get => _moveController;
        // The order matters: the old listener goes while _levelWatched still names its character,
        // LoadTracked needs the new character for its key, and LoadQuest reads the loaded flags to
        // set the tracker button. A null value ends with no flags and an empty log.
        set
        {
            if (_levelWatched != null) _levelWatched.gameEvent.UnregisterListener(0, RefreshToDo);
            _moveController = value;
            _levelWatched = value?.Character;
            LoadTracked();
            _levelWatched?.gameEvent.RegisterListener(0, RefreshToDo);
            LoadQuest();
        }
    }

    /// <summary>
    /// The character's own list, not a copy: adding or removing here changes the character's
    /// records. It is null without a controller or character.
    /// </summary>
    public List<CharacterQuest>? characterQuests => _moveController?.Character?.quests;

    public CharacterQuest? Find(short questId)
    {
        var all = characterQuests;
        if (all == null) return null;
        foreach (var q in all) if (q != null && q.quest_id == questId) return q;
        return null;
    }

    /// <summary>
    /// Gives the position that entries and SetFocus work with, or -1 when the character has no
    /// record of the quest.
    /// </summary>
    private int IndexOf(short questId)
    {
        var all = characterQuests;
        if (all == null) return -1;
        for (int i = 0; i < all.Count; i++) if (all[i] != null && all[i].quest_id == questId) return i;
        return -1;
    }

    // ---------- tracker flags ----------

    public bool IsTracked(CharacterQuest q) => _tracked.Contains(q.quest_id);

    /// <summary>
    /// Add and Remove report whether the set changed, so setting a flag to the value it already has
    /// writes no preference.
    /// </summary>
    public void SetTracked(CharacterQuest q, bool on)
    {
        bool changed = on ? _tracked.Add(q.quest_id) : _tracked.Remove(q.quest_id);
        if (changed) SaveTracked();
    }

    private string? TrackedKey => _levelWatched is { } c ? LumoraPref.Name(LumoraPrefKey.QuestPreview, c.id) : null;

    /// <summary>
    /// Reads the comma-separated ids that SaveTracked writes. Parts that are no short number are
    /// skipped, so "3,x,12" gives 3 and 12. The set is cleared first, so one character's flags
    /// never carry over to the next.
    /// </summary>
    private void LoadTracked()
    {
        _tracked.Clear();
        var key = TrackedKey;
        var stored = key == null ? null : Scene.Preferences().GetString(key);
        if (string.IsNullOrEmpty(stored)) return;
        foreach (var part in stored.Split(','))
            if (short.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) _tracked.Add(id);
    }

    private void SaveTracked()
    {
        var key = TrackedKey;
        if (key == null) return;
        // A set has no promised order; sorting makes the same flags give the same text, so 12 and
        // 3 are stored as "3,12".
        var ids = new List<short>(_tracked);
        ids.Sort();
        Scene.Preferences().SetString(key, string.Join(",", ids.ConvertAll(i => i.ToString(CultureInfo.InvariantCulture))));
    }

    // ---------- the log ----------

    /// <summary>A character quest the client makes: step 0 and one empty progress record per objective.</summary>
    public CharacterQuest Make(Quest quest)
    {
        var cq = new CharacterQuest
        {
            character_id = _moveController?.Character?.id ?? 0,
            quest_id = (short)quest.id,
            step = 0,
            characterQuestType = CharacterQuestType.Todo,
        };
        // A record's place in the list equals its objective's place in the quest, which lets the
        // tracker look progress up by step.
        for (int i = 0; i < quest.quests.Count; i++)
            cq.characterQuestChildren.Add(new CharacterQuestChild { characterQuest = cq, index = i });
        return cq;
    }

    /// <summary>
    /// Rebuilds everything from the records. RefreshToDo runs last: it fills the To-do container
    /// anew and sets the pin from the final count.
    /// </summary>
    public void LoadQuest()
    {
        questDescription?.Reset();
        foreach (var c in titleContents) Clear(c);
        var all = characterQuests;
        if (all == null) return;
        for (int i = 0; i < all.Count; i++) if (all[i] != null) AddQuest(all[i], i);
        if (questPreviewButton != null)
        {
            bool any = false;
            foreach (var q in all) if (q != null && IsTracked(q)) { any = true; break; }
            questPreviewButton.Interactable = any;
        }
        RefreshToDo(0);
    }

    /// <summary>
    /// x is the quest's position in the character's list, which a click hands to SetFocus. Without
    /// a container for the state, or without a QuestTitle on the template, the record gets no
    /// entry.
    /// </summary>
    public void AddQuest(CharacterQuest characterQuest, int x)
    {
        var container = Container(characterQuest.characterQuestType);
        if (title == null || container == null) return;
        var entry = title.Instantiate(container).GetComponent<QuestTitle>();
        if (entry == null) return;
        // An entry that already has a description panel keeps it; others share the log's.
        entry.questDescription ??= questDescription;
        characterQuest.title = entry;
        entry.cq = characterQuest;
        int index = x;
        entry.button?.OnClick.AddListener(() => SetFocus(index));
        entry.SceneObject.SetActive(characterQuest.quest?.isValid ?? false);
    }

    // Entries leave their container at once, so counts taken in the same frame are right.
    private static void Clear(Transform? container)
    {
        if (container == null) return;
        // Runs backwards because each detached child shrinks the container and would shift the
        // ones after it.
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).SceneObject;
            child.Transform.SetParent(null);
            Destroy(child);
        }
    }

    /// <summary>
    /// The state's number is the container's index; a state without a container gives null, which
    /// callers must expect.
    /// </summary>
    private Transform? Container(CharacterQuestType state)
    {
        int i = (int)state;
        return i >= 0 && i < titleContents.Length ? titleContents[i] : null;
    }

    private int ToDoCount()
    {
        var c = Container(CharacterQuestType.Todo);
        return c?.ChildCount ?? 0;
    }

    /// <summary>The local offering: every quest the character may take now, by required level.</summary>
    public void RefreshToDo(int level)
    {
        // The level is read from the character, not from the argument, so callers may pass 0.
        // Emptying To-do before the null checks leaves the tab empty when there is no character.
        Clear(Container(CharacterQuestType.Todo));
        var all = characterQuests;
        var db = Database.Instance;
        var character = _moveController?.Character;
        if (all == null || db == null || character == null) return;

        var offer = new List<Quest>();
        foreach (var q in db.quests.All) if (q != null) offer.Add(q);
        // Stable on equal levels: by id, so passes offer in the same order every time.
        offer.Sort(static (a, b) => a.requiredLvl != b.requiredLvl ? a.requiredLvl.CompareTo(b.requiredLvl) : a.id.CompareTo(b.id));
        foreach (var q in offer)
        {
            if (!q.isValid || (q.isTemporary && !q.CanShow())) continue;
            int held = IndexOf((short)q.id);
            // One record blocks a second offer, whatever its state. Held To-do quests get their
            // entry back without the level and prerequisite checks below; held quests in other
            // states keep the entries they have.
            if (held >= 0)
            {
                if (all[held].characterQuestType == CharacterQuestType.Todo) AddQuest(all[held], held);
                continue;
            }
            // Only a finished prerequisite counts. If quest 2 requires quest 1 and both are new,
            // this pass offers just quest 1, since its fresh record is To-do.
            if (q.required is { } required)
            {
                var pre = Find((short)required.id);
                if (pre == null || pre.characterQuestType != CharacterQuestType.Done) continue;
            }
            if (character.level < q.requiredLvl) continue;
            var cq = Make(q);
            // all.Count is the position the record takes on the next line: with 4 records held,
            // the entry gets index 4.
            AddQuest(cq, all.Count);
            all.Add(cq);
            // Reached only for records made in this pass, so later refreshes do not announce the
            // same quest again.
            ChatManager.Instance?.PushChat(ChatType.System, (q.name ?? "") + StartedText, SubChatType.Success);
        }
        notifications?.ToggleNotifcation(UINotificationPanel.Quest, ToDoCount());
    }

    /// <summary>
    /// Accepts a quest the log has not offered too, by making its record from the database; an id
    /// unknown to both is ignored.
    /// </summary>
    public void AcceptQuest(short questId)
    {
        var all = characterQuests;
        var db = Database.Instance;
        if (all == null) return;
        var cq = Find(questId);
        if (cq == null)
        {
            var quest = db?.quests.Item(questId);
            if (quest == null) return;
            cq = Make(quest);
            AddQuest(cq, all.Count);
            all.Add(cq);
        }
        cq.characterQuestType = CharacterQuestType.OnGoing;
        // State and flag are both set before RefreshQuestList below, because the tracker shows a
        // quest only when it is on-going and tracked.
        SetTracked(cq, true);
        var going = Container(CharacterQuestType.OnGoing);
        // A living entry is moved, which keeps its click handler; that includes one just made
        // above, which started in To-do. Otherwise a new entry is built, and the state already set
        // sends it to On-going.
        if (cq.title is { } entry && entry.IsAlive && going != null) entry.Transform.SetParent(going, false);
        else AddQuest(cq, IndexOf(questId));
        SceneObject.SetActive(true);
        cq.title?.SetFocus(true);
        tabs?.SetSelected(1);
        questPreview?.RefreshQuestList();
        notifications?.ToggleNotifcation(UINotificationPanel.Quest, ToDoCount());
    }

    public void ProceedQuest(short id, int quantity) => questPreview?.Show(id, quantity);

    /// <summary>A tab was chosen: a quest shown from another tab goes, so that no tab shows another's details and buttons.</summary>
    public void TabShown(int tab)
    {
        var shown = questDescription?.characterQuest;
        if (shown == null) return;
        // A declined quest is treated as belonging to the To-do tab.
        int state = shown.characterQuestType == CharacterQuestType.Declined ? (int)CharacterQuestType.Todo : (int)shown.characterQuestType;
        if (state != tab) questDescription!.Reset();
    }

    /// <summary>
    /// step is the step the quest moves to, not the one that ended. With 3 objectives, 1 and 2
    /// continue the quest and 3 finishes it. Quests without a record are ignored.
    /// </summary>
    public void CompleteQuest(short id, int step)
    {
        var all = characterQuests;
        int i = IndexOf(id);
        if (all == null || i < 0) return;
        var cq = all[i];
        var quest = cq.quest;
        // Taken before step is overwritten, because the tracker line and the skill points belong
        // to the objective just ended. It is null when the old step is out of range.
        QuestChild? before = quest != null && cq.step >= 0 && cq.step < quest.quests.Count ? quest.quests[cq.step] : null;
        if (before?.questType == QuestType.Kill) questPreview?.Remove(id);
        cq.step = step;
        int count = quest?.quests.Count ?? 0;
        if (step < count) SetFocus(i);
        else if (quest != null && quest.isTemporary)
        {
            // The record must be gone before RefreshToDo, since a held record would keep the quest
            // from being offered again.
            all.RemoveAt(i);
            if (cq.title is { } t && t.IsAlive) Destroy(t.SceneObject);
            SetTracked(cq, false);
            RefreshToDo(0);
        }
        else
        {
            cq.characterQuestType = CharacterQuestType.Done;
            SetTracked(cq, false);
            var done = Container(CharacterQuestType.Done);
            if (cq.title is { } t && t.IsAlive && done != null) t.Transform.SetParent(done, false);
            // Runs after the state became Done, so quests that require this one can be offered
            // now. It only appends records, so i still points at this quest below.
            RefreshToDo(0);
            SetFocus(i);
        }
        if (before is { skillPoints: > 0 })
        {
            ChatManager.Instance?.PushChat(ChatType.System,
                "You acquired " + before.skillPoints.ToString(CultureInfo.InvariantCulture) + " Skill points.", SubChatType.Success);
            SkillPointsChanged?.Invoke();
        }
        // Comes last so that the tracker sees the final state and flags, dropping a finished quest
        // or showing the next objective.
        questPreview?.RefreshQuestList();
    }

    /// <summary>Raised when a step gave skill points, for the skill book's free-points text.</summary>
    public Action? SkillPointsChanged;

    /// <summary>
    /// Clears every highlight first, so at most one entry stays lit. An index outside the list
    /// still opens the log, with nothing focused.
    /// </summary>
    public void SetFocus(int focusIndex)
    {
        var all = characterQuests;
        if (all == null) return;
        foreach (var q in all) if (q?.title is { } t && t.IsAlive) t.SetFocus(false);
        SceneObject.SetActive(true);
        if (focusIndex < 0 || focusIndex >= all.Count) return;
        var cq = all[focusIndex];
        tabs?.IOnSelect((int)cq.characterQuestType);
        // Focusing comes after the tab choice, as it also fills the description with this quest.
        cq.title?.SetFocus(true);
    }

    /// <summary>
    /// Ignores a quest the character has no record of. A state other than the three below opens the
    /// log without choosing a tab.
    /// </summary>
    public void Open(Quest quest)
    {
        var cq = Find((short)quest.id);
        if (cq == null) return;
        SceneObject.SetActive(true);
        switch (cq.characterQuestType)
        {
            case CharacterQuestType.Done: tabs?.IOnSelect(2); break;
            case CharacterQuestType.OnGoing: tabs?.IOnSelect(1); break;
            case CharacterQuestType.Todo: tabs?.IOnSelect(0); break;
        }
        cq.title?.SetFocus(true);
    }

    protected override void OnEnable()
    {
        // The feature gate of this scene's hub; a hub of another scene (an earlier run) does not decide here.
        if (StaticItems.Instance is { } hub && hub.Scene == Scene && !hub.CheckFeature("Quest", true)) { SceneObject.SetActive(false); return; }
        // The log and partyGo take turns: it is hidden here and shown again in OnDisable.
        partyGo?.SetActive(false);
        notifications?.ToggleNotifcation(UINotificationPanel.Quest, ToDoCount());
    }

    protected override void OnDisable()
    {
        questDescription?.Reset();
        partyGo?.SetActive(true);
    }
}
