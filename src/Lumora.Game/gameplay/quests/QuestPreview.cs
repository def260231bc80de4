/*
 * Mirrors the log's followed quests as text lines, one per quest id in textPreviews.
 * RefreshQuestList sets the slider's state and then passes each quest to UpdateQuestPreview, which
 * makes, rewrites or removes its line. Show handles kill progress separately, updating the
 * progress record as well as the line. Quests and flags are read from questManager, so without it
 * nothing is trackable.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using UI;

namespace InGame;

/// <summary>
/// The tracker: one line per followed on-going quest with its current objective and kill progress; a tap
/// on a line starts the guide. It holds the guide's state.
/// </summary>
public class QuestPreview : Component
{
    public readonly QuestGuide questGuide = new();
    public ITemplate? questPreviewText;
    /// <summary>
    /// Keyed by quest id. A line's object can be destroyed while its text is still listed here, so
    /// users check IsAlive first.
    /// </summary>
    public readonly Dictionary<short, Text> textPreviews = new();
    public Transform? scrollView;
    public Button? slider;
    /// <summary>The log whose quests and tracker flags this follows.</summary>
    public QuestManager? questManager;

    /// <summary>
    /// Keeps an OnEnable that comes before Start from building lines; Start does the first refresh
    /// itself.
    /// </summary>
    private bool _started;

    public List<CharacterQuest>? characterQuests => questManager?.characterQuests;

    protected override void Start()
    {
        _started = true;
        Panel?.Hide();
        RefreshQuestList();
    }

    protected override void OnEnable()
    {
        if (_started) RefreshQuestList();
    }

    /// <summary>
    /// The lines are dropped rather than hidden; the next OnEnable builds them again from the log's
    /// state at that time. Disabling also stops a running guide.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var line in textPreviews.Values) if (line.IsAlive) Destroy(line.SceneObject);
        textPreviews.Clear();
        questGuide.isGuide = false;
    }

    /// <summary>The tracker's slide-in panel; the slider button's parent's when not set.</summary>
    public SliderController? panel;

    private SliderController? Panel => panel ?? slider?.Transform.Parent?.SceneObject.GetComponent<SliderController>();

    private bool Trackable(CharacterQuest q) => q.characterQuestType == CharacterQuestType.OnGoing && (questManager?.IsTracked(q) ?? false);

    /// <summary>
    /// With nothing to follow, the panel is hidden and its slider disabled.
    /// </summary>
    public void CheckPreviewInteractability()
    {
        bool any = false;
        var all = characterQuests;
        if (all != null) foreach (var q in all) if (q != null && Trackable(q)) { any = true; break; }
        if (!any) Panel?.Hide();
        if (slider != null) slider.Interactable = any;
    }

    public void RefreshQuestList()
    {
        CheckPreviewInteractability();
        var all = characterQuests;
        if (all == null) return;
        // Loops over a copy, so a change to the character's list during the updates cannot break
        // the loop.
        foreach (var q in all.ToArray()) if (q != null) UpdateQuestPreview(q);
    }

    /// <summary>
    /// Empty when the quest is unknown or its step lies outside the objectives, as after the last
    /// one.
    /// </summary>
    private static string Objective(CharacterQuest q)
    {
        var quest = q.quest;
        return quest != null && q.step >= 0 && q.step < quest.quests.Count ? quest.quests[q.step]?.description ?? "" : "";
    }

    public void UpdateQuestPreview(CharacterQuest characterQuest)
    {
        // Also the way out for a line: a quest that was finished or is no longer followed loses it
        // on the next update.
        if (!Trackable(characterQuest)) { Remove(characterQuest.quest_id); return; }
        // A dead line falls through and is replaced below under the same key.
        if (textPreviews.TryGetValue(characterQuest.quest_id, out var line) && line.IsAlive)
        {
            line.Value = Objective(characterQuest);
            return;
        }
        if (questPreviewText == null || scrollView == null) return;
        var made = questPreviewText.Instantiate(scrollView);
        var text = made.GetComponent<Text>();
        if (text == null) { Destroy(made); return; }
        var button = made.GetComponent<Button>() ?? made.AddComponent<Button>();
        var quest = characterQuest;
        button.OnClick.AddListener(() => questGuide.Guide(quest));
        text.Value = Objective(characterQuest);
        textPreviews[characterQuest.quest_id] = text;
    }

    public void Remove(short id)
    {
        if (!textPreviews.Remove(id, out var line)) return;
        if (line.IsAlive) Destroy(line.SceneObject);
    }

    /// <summary>Kill progress from the server: a chat line and the count on the quest's line.</summary>
    public void Show(short id, int quantity)
    {
        var cq = questManager?.Find(id);
        var quest = cq?.quest;
        // Progress needs a current objective, and below a kill objective; otherwise the report is
        // dropped without a chat line.
        if (cq == null || quest == null || cq.step < 0 || cq.step >= quest.quests.Count) return;
        var objective = quest.quests[cq.step];
        var kill = objective?.questKill;
        if (kill == null) return;
        var progress = cq.step < cq.characterQuestChildren.Count ? cq.characterQuestChildren[cq.step] : null;
        // quantity is the new total, so the chat shows the difference: with 3 held and a goal of
        // 10, a report of 5 reads "5 - 3 = 2x" gained and "(5/10)" on the line. Without a progress
        // record the whole total counts as gained.
        int held = progress?.collect ?? 0;
        var inv = CultureInfo.InvariantCulture;
        ChatManager.Instance?.PushChat(ChatType.System,
            " You acquired " + (quantity - held).ToString(inv) + "x " + (kill.dtoCollect?.name ?? "") + " from " + (kill.mob?.name ?? "") + ".",
            SubChatType.Success);
        // Stored after the message, which needs the old count.
        if (progress != null) progress.collect = quantity;
        if (textPreviews.TryGetValue(id, out var line) && line.IsAlive)
            line.Value = objective!.description + "(" + quantity.ToString(inv) + "/" + kill.count.ToString(inv) + ")";
    }
}
