using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using UI;

namespace InGame;

/// <summary>
/// Runs the narrator tutorials and the stories NPCs tell: a step at a time, a narrator on one side with its
/// text and its Next, Skip and Done buttons, recording a tutorial as done when its last step is reached.
/// Chains that a subsequence is spliced into, and the resolution tutorials that stand in for a step, are
/// linked here for this run only; the static records are never rewritten.
/// </summary>
public class NarratorManager : Component
{
    public const string FeatureName = "Tutorial";
    /// <summary>The drop message: a tutorial keyed by it leaves the player moving on Next.</summary>
    public const byte DropMessage = 23;
    public const float NextDelay = 0.2f;
    public const float ContinueDelay = 1f;
    public const string ThanksLine = "Thank you for listening to me. See you around, Lumoran!";
    public const string SkipLine = "Oh you're skipping the tutorial! Make sure you know what's going on there. Bye for now!";

    public ITemplate? pointer, dragger, zoomer, rotator;
    public NarratorSettings? narratorSettings;
    public SceneObject? tutorialPanel;
    public NarratorPanel? leftNarratorPanel, rightNarratorPanel;
    public NarratorEvent? mainNarratorEvent;
    /// <summary>The input-blocking image over the world while something is shown.</summary>
    public Image? overlay;
    /// <summary>Where pointers and a step's camera-wheel copy live, above the overlay and beneath the panels.</summary>
    public Transform? pointerLayer;

    public readonly Dictionary<PointerEnum, ITemplate?> pointers = new();
    public Button? skip, next, done;
    public readonly List<NarratorEvent> narratorEvents = new();
    public NarratorController? currentNarrator;
    public NarratorStory? currentNarratorStory;
    /// <summary>The player a Character step points at; the trade start writes it.</summary>
    public int currentCharacterAimingId;
    public Tutorial? currentTutorial;
    public List<NarratorStory> _stories = new();
    public bool isOnGoing;
    public bool isDragSpawned;
    public bool doesCharAimingDisappeared;
    public CharacterEquipment? handledObject, handledPotion, handledScroll;
    public object? handledTriggerMessage;

    private Model.Character? _levelWatched;
    private int _index = -1;
    private byte _stepTrigger;
    private bool _nextPending;
    // Counts openings, so that a Next pressed before a new tutorial opened does not move the new one.
    private int _opened;
    // The running tutorial stands in for a step (a resolution tutorial): it is never recorded.
    private bool _resolutionRun;
    private NarratorPanel? _shownPanel;

    // Per-run links: a splice or a resolution tutorial changes where a chain goes, not the records.
    private readonly Dictionary<short, short> _nextLinks = new(), _requiredLinks = new();
    private Database? _linksOf;

    /// <summary>The index of the step on the screen, −1 when none is.</summary>
    public int StepIndex => _index;

    /// <summary>The step's trigger message: the running tutorial's, copied when the step was shown.</summary>
    public byte StepTriggerMessage => _stepTrigger;

    protected override void Start()
    {
        pointers[PointerEnum.Pointer] = pointer;
        pointers[PointerEnum.Dragger] = dragger;
        pointers[PointerEnum.Zoomer] = zoomer;
        pointers[PointerEnum.Rotator] = rotator;
    }

    /// <summary>The local player's level rising starts "Navigate Stats"; the character watched follows the hub's player.</summary>
    protected override void Update()
    {
        // Leaving the world takes whatever the narrator showed with it.
        if (isOnGoing && InGameController.Instance is not { IsActiveAndEnabled: true }) CloseTutorial();
        WatchAimed();
        var me = LocalPlayer?.Character;
        if (ReferenceEquals(me, _levelWatched)) return;
        _levelWatched?.gameEvent.UnregisterListener(Model.Character.KeyLevel, OnLevel);
        _levelWatched = me;
        me?.gameEvent.RegisterListener(Model.Character.KeyLevel, OnLevel);
    }

    // The aimed player's object going away (leaving the map, switched off out of the area) ends the step as it stands.
    private void WatchAimed()
    {
        for (int i = 0; i < narratorEvents.Count; i++)
        {
            var ev = narratorEvents[i];
            if (ev == null || ev.action != NarratorActionEnum.Character) continue;
            if (ev.IsAlive && ev.SceneObject.ActiveInHierarchy) continue;
            narratorEvents.RemoveAt(i);
            if (ev.IsAlive) Destroy(ev);
            doesCharAimingDisappeared = true;
            // Without a resolution the step has nothing left to ask: Next is free.
            if (currentTutorial != null && currentNarratorStory?.resolutionTutorial != null) StartResolutionTutorial();
            else UnlockNext();
            return;
        }
    }

    private void OnLevel(int level) => StartCustomTutorial(TutorialTriggers.NavigateStats);

    protected override void OnDestroy()
    {
        _levelWatched?.gameEvent.UnregisterListener(Model.Character.KeyLevel, OnLevel);
        _levelWatched = null;
    }

    protected override void OnEnable()
    {
        CloseTutorial();
        Classify(StaticItems.Instance?.narratorHandledObject as CharacterEquipment);
    }

    protected override void OnDisable()
    {
        if (StaticItems.Instance is { } hub) hub.narratorHandledObject = handledObject;
        CloseTutorial();
        if (Scene.Current != null) TutorialSettings.Instance.Save();
    }

    // ---------- links ----------

    private Dictionary<short, short> Links(Dictionary<short, short> links)
    {
        // A new database brings its own chains.
        var db = Database.Instance;
        if (!ReferenceEquals(db, _linksOf))
        {
            _nextLinks.Clear();
            _requiredLinks.Clear();
            _linksOf = db;
        }
        return links;
    }

    /// <summary>The id that follows <paramref name="t"/> in this run: a splice's link, else the record's.</summary>
    public short NextIdOf(Tutorial t) => Links(_nextLinks).TryGetValue(t.id, out var n) ? n : t.next_id;

    /// <summary>The prerequisite's id in this run.</summary>
    public short RequiredIdOf(Tutorial t) => Links(_requiredLinks).TryGetValue(t.id, out var r) ? r : t.required_id;

    private static Tutorial? Record(short id) => id == 0 ? null : Database.Instance?.tutorials.Item(id);

    private Tutorial? NextOf(Tutorial t) => Record(NextIdOf(t));

    /// <summary>The first tutorial from <paramref name="t"/> on along this run's chain that is not done.</summary>
    public Tutorial? NextUndone(Tutorial? t)
    {
        var settings = TutorialSettings.Instance;
        var seen = new HashSet<short>();
        while (t != null && settings.IsDone(t.id))
        {
            if (!seen.Add(t.id)) return null;
            t = NextOf(t);
        }
        return t;
    }

    private HashSet<short> ChainIds(Tutorial start)
    {
        var ids = new HashSet<short>();
        for (var t = start; t != null && ids.Add(t.id); t = NextOf(t)) { }
        return ids;
    }

    // ---------- starting ----------

    private static bool FeatureOn => StaticItems.Instance?.CheckFeature(FeatureName, false) ?? false;

    private static MoveController? LocalPlayer => InGameController.Instance?.moveController;

    /// <summary>The local character's maximum health; 0 (or no character) never records and never goes on.</summary>
    private static int MaxHealth => LocalPlayer?.character?.health ?? 0;

    /// <summary>Starts the due tutorial of a trigger key, unless a named tutorial runs or its prerequisite is not done.</summary>
    public void StartCustomTutorial(string customType, CharacterEquipment? handled = null)
    {
        if (!FeatureOn) return;
        var candidate = Candidate(customType);
        if (candidate == null) return;
        SetSubsequenceTutorial(candidate, handled);
        if (!PrerequisiteDone(candidate)) return;
        if (currentTutorial != null && !string.IsNullOrEmpty(currentTutorial.name)) return;
        Classify(handled ?? handledObject);
        OpenTutorial(candidate);
    }

    /// <summary>The tutorial of the key, or the first undone one along its chain when it is done.</summary>
    public Tutorial? Candidate(string customType)
    {
        var settings = TutorialSettings.Instance;
        var head = settings.GetSavedCustomTutorials(customType);
        if (head == null) return null;
        // The progress store answers from its own copies; the run's chain is followed through the records.
        var record = Record(head.id) ?? head;
        return NextUndone(record);
    }

    private bool PrerequisiteDone(Tutorial t)
    {
        var required = Record(RequiredIdOf(t));
        return required == null || string.IsNullOrEmpty(required.name) || TutorialSettings.Instance.IsDone(required.id);
    }

    /// <summary>The first potion or scroll of a kind that the character receives starts its tutorial.</summary>
    public void StartEquipUsableTutorial(CharacterEquipment? ce)
    {
        if (ce == null) return;
        var type = Database.Instance?.equipments.Item(ce.equipment_id)?.equipmentType;
        if (type != EquipmentType.Pots && !(type == EquipmentType.Scroll && ce.equipment_id != 0)) return;
        var key = type == EquipmentType.Pots ? TutorialTriggers.Pots : TutorialTriggers.Scroll;
        if (TutorialSettings.Instance.GetSavedCustomTutorials(key) == null) return;
        var items = LocalPlayer?.character?.equipments;
        if (items != null)
            foreach (var item in items)
                if (item != null && item.equipment_id == ce.equipment_id) return;
        StartCustomTutorial(key, ce);
    }

    private void Classify(CharacterEquipment? item)
    {
        handledObject = item;
        if (item == null) return;
        var type = Database.Instance?.equipments.Item(item.equipment_id)?.equipmentType;
        if (type == EquipmentType.Pots) handledPotion = item;
        else if (type == EquipmentType.Scroll) handledScroll = item;
    }

    /// <summary>
    /// Splices a subsequence after the running tutorial: its chain's end goes on where the running one would
    /// have, and it counts the running one as its prerequisite. Refused when either chain already holds the other.
    /// </summary>
    public bool SetSubsequenceTutorial(Tutorial tutorial, CharacterEquipment? handled)
    {
        var running = currentTutorial;
        if (!tutorial.isSubsequence || running == null || running.id == tutorial.id) return false;
        if (ChainIds(running).Contains(tutorial.id) || ChainIds(tutorial).Contains(running.id)) return false;
        var last = tutorial;
        var seen = new HashSet<short>();
        for (var t = tutorial; seen.Add(t.id);)
        {
            var n = NextIdOf(t);
            if (n == 0) { last = t; break; }
            var r = Record(n);
            if (r == null) { last = tutorial; break; }
            t = r;
        }
        Links(_nextLinks)[last.id] = NextIdOf(running);
        Classify(handled);
        _nextLinks[running.id] = tutorial.id;
        Links(_requiredLinks)[tutorial.id] = running.id;
        return true;
    }

    // ---------- opening ----------

    public void OpenTutorial(Tutorial tutorial)
    {
        // A tutorial has the player's attention: the chat slides out of its way (a story leaves it).
        ChatManager.Instance?.DoClose();
        Open(tutorial, tutorial.stories, resolution: false);
    }

    /// <summary>Shows an NPC's stories: nothing is recorded and Done goes on with nothing.</summary>
    public void OpenStory(List<NarratorStory>? stories)
    {
        if (stories == null || stories.Count == 0) return;
        // A story replaces whatever was shown; the tutorial it replaced is not its to record or continue.
        Open(null, stories, resolution: false);
    }

    private void Open(Tutorial? tutorial, List<NarratorStory> stories, bool resolution)
    {
        // A new tutorial over a running one takes the old step's pointers and camera-wheel copy away first.
        ClearEvents();
        HidePanels();
        _nextPending = false;
        _opened++;
        currentTutorial = tutorial;
        _resolutionRun = resolution;
        _stories = stories ?? new List<NarratorStory>();
        if (_stories.Count == 0 || _stories[0] == null)
        {
            CloseTutorial();
            return;
        }
        UnlockNext();
        isOnGoing = true;
        if (overlay != null) overlay.Enabled = true;
        ShowStep(0);
        tutorialPanel?.SetActive(true);
        if (!SetupNarrator(_stories[0]))
        {
            // Nothing could be shown (a story of an NPC without a narrator): an invisible veil would hold the whole screen.
            Debug.Log("No narrator to show story " + _stories[0].name + "; closed.");
            CloseTutorial();
            return;
        }
        currentNarrator?.Talk();
    }

    private void ShowStep(int index)
    {
        _index = index;
        currentNarratorStory = _stories[index];
        _stepTrigger = currentTutorial != null ? currentTutorial.triggerMessage : currentNarratorStory.triggerMessage;
        doesCharAimingDisappeared = false;
    }

    private NarratorPanel? PanelOf(NarratorStory story) => story.narratorPosition == PositionEnum.Left ? leftNarratorPanel : rightNarratorPanel;

    /// <summary>Brings the step's narrator on: a new actor on its side, bound to that side's text and buttons.</summary>
    private bool SetupNarrator(NarratorStory story)
    {
        var model = story.narrator?.gameObject;
        if (model == null) return false;
        var panel = PanelOf(story);
        if (panel == null) return false;
        if (leftNarratorPanel != null) leftNarratorPanel.actor = model;
        if (rightNarratorPanel != null) rightNarratorPanel.actor = model;
        if (currentNarrator != null && currentNarrator.IsAlive) Destroy(currentNarrator.SceneObject);
        currentNarrator = null;
        panel.Show();
        var controller = panel.Spawn(story.narrator!);
        if (controller == null) return false;
        controller.Bind(panel);
        currentNarrator = controller;
        _shownPanel = panel;
        SetNarratorAction(story, panel);
        return true;
    }

    private void SetNarratorAction(NarratorStory story, NarratorPanel panel)
    {
        Debug.Log("SetNarratorAction story " + story.name);
        narratorSettings?.Clear(pointers);
        panel.SetMessage(story.messagePosition);
        panel.SetNavigation(story.navigationPosition);
        currentNarrator?.Bind(panel);
        currentNarrator?.Say(StoryText(story.message));
        SetButtons();
        if (story.action == NarratorActionEnum.Character) AimAtCharacter(story);
    }

    /// <summary>The step's text with the local character's name in place of "{name}", shown as typed.</summary>
    public static string StoryText(string? message)
    {
        var name = LocalPlayer?.character?.name ?? "";
        return (message ?? "").Replace("{name}", RichText.Escape(name), StringComparison.Ordinal);
    }

    private void AimAtCharacter(NarratorStory story)
    {
        var client = Multiplayer.Client.Instance;
        MoveController? aimed = null;
        if (client != null && client.players.TryGetValue(currentCharacterAimingId, out var p) && p != null && p.IsAlive
            && p != LocalPlayer) aimed = p;
        if (aimed == null)
        {
            // The aimed player is unknown (a stale or missing id): the step's resolution stands in, when it has one;
            // otherwise the step asks nothing and Next stays free.
            Debug.Log("No player " + currentCharacterAimingId + " to aim at for story " + story.name);
            if (story.resolutionTutorial != null)
            {
                doesCharAimingDisappeared = true;
                StartResolutionTutorial();
            }
            return;
        }
        var ev = aimed.SceneObject.AddComponent<NarratorEvent>();
        ev.manager = this;
        narratorEvents.Add(ev);
        ev.SetPointers(story, null, pointers);
    }

    /// <summary>Rebinds Next, Skip and Done to the current narrator's buttons.</summary>
    private void SetButtons()
    {
        var n = currentNarrator;
        if (n == null) return;
        next = n.next;
        skip = n.skip;
        done = n.done;
        Rebind(next, OnNextPressed);
        Rebind(skip, OnSkip);
        Rebind(done, OnDone);
        next?.SceneObject.SetActive(true);
        skip?.SceneObject.SetActive(true);
        done?.SceneObject.SetActive(false);
    }

    private static void Rebind(Button? b, Action action)
    {
        if (b == null) return;
        b.OnClick.RemoveAllListeners();
        b.Interactable = true;
        b.OnClick.AddListener(action);
    }

    public void UnlockNext() => SetNextInteractable(true);

    public void SetNextInteractable(bool on)
    {
        if (next != null) next.Interactable = on;
    }

    // ---------- moving on ----------

    /// <summary>The Next button: locked at once, the step changes 0.2 s later, so a second press in between does nothing.</summary>
    public void OnNextPressed()
    {
        if (_nextPending || currentNarratorStory == null) return;
        _nextPending = true;
        SetNextInteractable(false);
        StartRoutine(NextLater(_opened));
    }

    private System.Collections.IEnumerator NextLater(int opening)
    {
        yield return new WaitSecondsRealtime(NextDelay);
        if (opening != _opened) yield break;
        _nextPending = false;
        if (currentTutorial != null && currentTutorial.triggerMessage != DropMessage) InGameController.Instance?.DoIdle();
        OnNext();
    }

    /// <summary>Goes to the next step, recording the tutorial on leaving its next-to-last one.</summary>
    public void OnNext()
    {
        // After the last step (or Skip) nothing is shown: a late tap must not start the steps again.
        if (currentNarratorStory == null) return;
        isDragSpawned = false;
        ShouldDone();
        ClearEvents();
        StartNextStory();
    }

    private bool Recordable => currentTutorial != null && !_resolutionRun && currentTutorial.id != 0
        && MaxHealth != 0 && !doesCharAimingDisappeared;

    private void ShouldDone()
    {
        if (_index == _stories.Count - 2 && Recordable) TutorialSettings.Instance.Add(currentTutorial);
    }

    private void StartNextStory()
    {
        UnlockNext();
        int j = _index + 1;
        if (j >= _stories.Count || _stories[j] == null)
        {
            TutorialDone();
            return;
        }
        var previous = currentNarratorStory!;
        ShowStep(j);
        var story = currentNarratorStory!;
        bool sameActor = currentNarrator != null && currentNarrator.IsAlive && story.narratorId == previous.narratorId
            && story.narratorPosition == previous.narratorPosition;
        if (sameActor)
        {
            SetNarratorAction(story, PanelOf(story) ?? _shownPanel!);
        }
        else
        {
            PanelOf(previous)?.Hide();
            currentNarrator = null;
            if (!SetupNarrator(story))
            {
                Debug.Log("No narrator to show story " + story.name + "; closed.");
                CloseTutorial();
                return;
            }
        }
        currentNarrator?.Talk();
    }

    private void TutorialDone()
    {
        if (InGameController.Instance is { } hub) hub.isCamWheel = false;
        handledTriggerMessage = null;
        if (Recordable) TutorialSettings.Instance.Add(currentTutorial);
        next?.SceneObject.SetActive(false);
        skip?.SceneObject.SetActive(false);
        done?.SceneObject.SetActive(true);
        if (done != null) done.Interactable = true;
        currentNarrator?.Say(ThanksLine);
        currentNarrator?.Happy();
        currentNarratorStory = null;
        _index = -1;
    }

    /// <summary>Skip: the tutorial ends (and is recorded) at once; Done is what is left.</summary>
    public void OnSkip()
    {
        if (currentNarratorStory == null) return;
        CloseEvents();
        TutorialDone();
        currentNarrator?.Angry();
        currentNarrator?.Say(SkipLine);
        currentNarrator?.Talk();
    }

    /// <summary>Done: the panels close and the chain goes on with its next undone tutorial.</summary>
    public void OnDone()
    {
        ClearEvents();
        ClosePanels();
        var running = currentTutorial;
        var following = running != null ? NextOf(running) : null;
        if (following != null)
        {
            var due = NextUndone(following);
            if (due != null && MaxHealth != 0)
            {
                OpenTutorial(due);
                return;
            }
        }
        currentTutorial = null;
        _resolutionRun = false;
        isOnGoing = false;
    }

    /// <summary>After a revive the running tutorial starts again from its first step, a second later.</summary>
    public void DoContinueTutorial()
    {
        if (currentNarratorStory == null) return;
        StartRoutine(ContinueLater());
    }

    private System.Collections.IEnumerator ContinueLater()
    {
        ClearEvents();
        ClosePanels();
        yield return new WaitSecondsRealtime(ContinueDelay);
        if (currentTutorial != null) Open(currentTutorial, currentTutorial.stories, _resolutionRun);
    }

    /// <summary>The step cannot be done: its resolution tutorial runs in the running one's place and goes on where it would have.</summary>
    public void StartResolutionTutorial()
    {
        InGameController.Instance?.DoIdle();
        var resolution = currentNarratorStory?.resolutionTutorial;
        if (resolution == null) return;
        var running = currentTutorial;
        ClearEvents();
        if (currentNarratorStory != null) PanelOf(currentNarratorStory)?.Hide();
        currentNarrator = null;
        Links(_nextLinks)[resolution.id] = running != null ? NextIdOf(running) : (short)0;
        bool aimLost = doesCharAimingDisappeared;
        currentTutorial = resolution;
        _resolutionRun = true;
        _stories = resolution.stories ?? new List<NarratorStory>();
        if (_stories.Count == 0 || _stories[0] == null)
        {
            CloseTutorial();
            return;
        }
        ShowStep(0);
        doesCharAimingDisappeared = aimLost;
        if (!SetupNarrator(_stories[0]))
        {
            CloseTutorial();
            return;
        }
        currentNarrator?.Talk();
        UnlockNext();
    }

    /// <summary>The player a Character step points at has gone: the step's resolution stands in and nothing is recorded.</summary>
    public void StartCharacterAimingResolutionTutorial(int id)
    {
        if (id != currentCharacterAimingId || currentTutorial == null) return;
        doesCharAimingDisappeared = true;
        StartResolutionTutorial();
    }

    // ---------- closing ----------

    /// <summary>Removes the step's events (their pointers and copies go with them).</summary>
    public void ClearEvents()
    {
        foreach (var ev in narratorEvents)
            if (ev != null && ev.IsAlive)
            {
                if (ev.parentGO != null && ev.parentGO.IsAlive) Destroy(ev.parentGO);
                Destroy(ev);
            }
        narratorEvents.Clear();
        isDragSpawned = false;
    }

    /// <summary>Hides the step's pointers; the events stay until Done.</summary>
    public void CloseEvents()
    {
        foreach (var ev in narratorEvents)
            if (ev != null && ev.IsAlive) ev.HidePointer();
    }

    private void HidePanels()
    {
        leftNarratorPanel?.Hide();
        rightNarratorPanel?.Hide();
        currentNarrator = null;
    }

    public void ClosePanels()
    {
        if (overlay != null) overlay.Enabled = false;
        HidePanels();
        tutorialPanel?.SetActive(false);
        isOnGoing = false;
        _nextPending = false;
        if (mainNarratorEvent != null) mainNarratorEvent.Enabled = false;
    }

    /// <summary>Ends whatever is shown; no tutorial is left running.</summary>
    public void CloseTutorial()
    {
        ClearEvents();
        ClosePanels();
        currentTutorial = null;
        currentNarratorStory = null;
        _resolutionRun = false;
        _index = -1;
    }
}
