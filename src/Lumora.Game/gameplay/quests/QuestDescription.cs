/*
 * Drives the detail pane of the quest log. Showing a quest stores it, displays its current step,
 * attaches the button handlers and has the objective list rebuilt. A tap on a row of that list
 * comes back through the step overload, which changes the displayed objective but not the quest.
 * The handlers act on the stored quest, so they do nothing once Reset has cleared it.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;

namespace InGame;

/// <summary>
/// One quest of the log: its objectives, the shown objective's text, items, progress and rewards, and
/// the buttons to accept it, to follow it on the tracker and to be guided to it.
/// </summary>
public class QuestDescription : Component
{
    public Button? acceptButton;
    public Button? guideButton;
    public Toggle? addQuestToList;
    public Text? description;
    public QuestDetailsManager? questDetailsManager;
    public QuestCollectManager? questCollectManager;
    public QuestKillManager? questKillManager;
    public QuestReward? questReward;
    public QuestPreview? questPreview;
    public CharacterQuest? characterQuest;
    /// <summary>The log whose window the guide button closes, and whose tracker flags the toggle sets.</summary>
    public QuestManager? questManager;

    /// <summary>
    /// True while the three listeners are attached, so that they are added once and removed once.
    /// </summary>
    private bool _wired;

    public void Show(CharacterQuest quest)
    {
        characterQuest = quest;
        acceptButton?.SceneObject.SetActive(false);
        guideButton?.SceneObject.SetActive(false);
        questReward?.SceneObject.SetActive(false);
        // Old listeners go before new ones are added; otherwise a second Show would make one click
        // on accept send two requests.
        Unwire();
        Show(quest.step);
        // A declined quest can be accepted again, so it gets the same button as one not yet begun.
        bool todo = quest.characterQuestType is CharacterQuestType.Todo or CharacterQuestType.Declined;
        bool going = quest.characterQuestType == CharacterQuestType.OnGoing;
        acceptButton?.SceneObject.SetActive(todo);
        guideButton?.SceneObject.SetActive(going);
        addQuestToList?.SceneObject.SetActive(going);
        guideButton?.OnClick.AddListener(OnGuide);
        acceptButton?.OnClick.AddListener(OnAccept);
        addQuestToList?.OnValueChanged.AddListener(HandleAddQuestChanged);
        _wired = true;
        questDetailsManager?.Refresh(quest);
    }

    /// <summary>
    /// Displays any objective of the stored quest. With the quest at step 2, showing step 1 makes
    /// current false: its text still appears, but the buttons are not interactable and the tracker
    /// toggle is hidden. A step out of range leaves the text empty and both item and kill lists
    /// hidden.
    /// </summary>
    public void Show(int step)
    {
        var cq = characterQuest;
        if (description != null) description.Value = "";
        questCollectManager?.SceneObject.SetActive(false);
        questKillManager?.SceneObject.SetActive(false);
        if (cq == null) return;
        bool current = step == cq.step;
        if (addQuestToList != null)
        {
            // Only a quest under way can be followed on the tracker.
            addQuestToList.SceneObject.SetActive(current && cq.characterQuestType == CharacterQuestType.OnGoing);
            // Set without notifying, because this only mirrors the stored flag; a notification
            // would run HandleAddQuestChanged and write it back.
            addQuestToList.SetIsOnWithoutNotify(questManager?.IsTracked(cq) ?? false);
        }
        var quest = cq.quest;
        if (quest == null || step < 0 || step >= quest.quests.Count) return;
        if (guideButton != null) guideButton.Interactable = current;
        if (acceptButton != null) acceptButton.Interactable = current;
        if (addQuestToList != null) addQuestToList.Interactable = current;
        var objective = quest.quests[step];
        if (objective == null) return;
        var instructor = questManager?.moveController?.Character?.hero?.instructor?.name ?? "";
        // The {class} mark becomes the name of the local player's instructor, or nothing when
        // there is none.
        if (description != null) description.Value = objective.description.Replace("{class}", instructor, StringComparison.Ordinal);
        // A step with no progress record yet is shown with a fresh one, so the lists below need no
        // null check.
        var progress = step < cq.characterQuestChildren.Count ? cq.characterQuestChildren[step] : new CharacterQuestChild();
        // Only kills that collect nothing use the kill list; collecting kills and all other
        // objectives show items.
        if (objective.questType == QuestType.Kill && objective.questKill is { isCollect: false }) questKillManager?.Load(progress, objective);
        else questCollectManager?.Load(progress, objective);
        questReward?.Load(objective);
    }

    private void OnGuide()
    {
        var player = questManager?.moveController;
        if (player == null || characterQuest == null) return;
        // A player who is dying, in the middle of an attack or without health is not sent off, and
        // the log stays open. A missing character counts as zero health.
        if (player.animationState == AnimationStates.Dying || player.attackAnimFinish != AttackState.None
            || (player.character?.current_health ?? 0) == 0) return;
        questManager?.SceneObject.SetActive(false);
        questPreview?.questGuide.Guide(characterQuest);
    }

    /// <summary>
    /// Only sends the request; the quest's state is not changed here.
    /// </summary>
    private void OnAccept()
    {
        if (characterQuest == null) return;
        Client.Instance?.Send(MessageTypes.acceptquest, new ShortMessage(characterQuest.quest_id), true);
    }

    public void HandleAddQuestChanged(bool isChecked)
    {
        if (characterQuest == null) return;
        questManager?.SetTracked(characterQuest, isChecked);
        questPreview?.UpdateQuestPreview(characterQuest);
    }

    protected override void OnDisable() => questPreview?.CheckPreviewInteractability();

    /// <summary>
    /// After this the buttons are hidden and detached until a quest is shown again.
    /// </summary>
    public void Reset()
    {
        characterQuest = null;
        if (description != null) description.Value = "";
        acceptButton?.SceneObject.SetActive(false);
        guideButton?.SceneObject.SetActive(false);
        addQuestToList?.SceneObject.SetActive(false);
        Unwire();
        questDetailsManager?.Reset();
        questCollectManager?.Reset();
        questKillManager?.Reset();
        questReward?.Reset();
    }

    private void Unwire()
    {
        if (!_wired) return;
        guideButton?.OnClick.RemoveListener(OnGuide);
        acceptButton?.OnClick.RemoveListener(OnAccept);
        addQuestToList?.OnValueChanged.RemoveListener(HandleAddQuestChanged);
        _wired = false;
    }
}
