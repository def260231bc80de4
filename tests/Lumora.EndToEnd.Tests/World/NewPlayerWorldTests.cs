/*
 * Plays the client as a person would: keys are pressed, widgets are clicked where they are drawn,
 * and the results are read back from the client's own managers. Each class here holds one
 * OnePlayer, and a test enters the world through it before it touches any panel. Input changes
 * nothing lasting until steps are run, so the tests wait with Within or Pump, which return whether
 * the condition was met in time and so are asserted. Raycasts at a widget's middle tell whether
 * something else lies over it. Where a test needs a fight, it moves a monster in the server's
 * world and watches the client for the outcome.
 */
using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.LocalServer.World;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>
/// A new player's everyday paths in the world, played with the keys and with clicks where the widgets are drawn,
/// on a client built as the executable builds it against the stand-in.
/// </summary>
public sealed class NewPlayerWorldTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own player and
    /// world, and Dispose takes them down after it.
    /// </summary>
    private readonly OnePlayer _p = new();

    public void Dispose() => _p.Dispose();

    private PlayingClient C => _p.C;

    /// <summary>What the pointer would reach at the middle of <paramref name="o"/>.</summary>
    private SceneObject? TopAt(SceneObject o) => C.Read(() => UiSystem.For(C.Host.Scene).Events.RaycastTopmost(_p.Centre(o)));

    /// <summary>
    /// Climbs from the object hit through its parents, the object itself included. A ray often ends
    /// on a child: a hit on a button's caption is still a hit on the button. Null, when the ray met
    /// nothing, gives false.
    /// </summary>
    private static bool IsUnder(SceneObject? o, SceneObject ancestor)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The message is built before the assertion runs, so the ray is cast a second time even when
    /// the check passes.
    /// </summary>
    private void AssertReachable(SceneObject o, string what) =>
        Assert.True(IsUnder(TopAt(o), o), what + " lies under " + TopAt(o)?.Name);

    private HudMenu Menu => _p.Named("MainMenuPanel").GetComponent<HudMenu>()!;

    /// <summary>
    /// M toggles the menu, so it is pressed only while the menu is closed; a press on an open menu
    /// would close it. The click aims at where the entry is drawn, hence the wait for the slide
    /// before it.
    /// </summary>
    private void OpenMenuEntry(string entry)
    {
        if (!Menu.IsOpen) _p.Key(Key.M);
        Assert.True(_p.Within(1, () => Menu.IsOpen), "M did not open the menu");
        _p.Steps.Run(0.3); // slid in
        _p.Click(_p.Named(entry));
    }

    [Fact]
    public void One_press_of_M_opens_the_menu_when_the_pop_ups_were_closed_before_it_ever_showed()
    {
        _p.Enter();
        // As a teleport or a tutorial's pointer does on the first frames in the world: the pop-ups, the menu
        // among them, are switched off before the menu's first frame.
        C.Do(() => C.World.canvasManager!.disableAllPopupCanvases());
        // Two rounds of opening and closing: i = 0 covers presses 1 and 2, i = 1 covers 3 and 4. A
        // toggle that lost a press at the start would show as the wrong state at press 1, and the
        // second round shows that it stays in step.
        for (int i = 0; i < 2; i++)
        {
            _p.Key(Key.M);
            _p.Steps.Run(0.5);
            Assert.True(Menu.IsOpen, "press " + (2 * i + 1) + " of M left the menu closed");
            AssertReachable(_p.Named("Settings"), "the menu's Settings");
            _p.Key(Key.M);
            _p.Steps.Run(0.5);
            Assert.False(Menu.IsOpen, "press " + (2 * i + 2) + " of M left the menu open");
        }
    }

    [Fact]
    public void Settings_and_its_FAQ_open_from_the_world_menu_and_Escape_closes_them_as_it_closes_the_stats()
    {
        _p.Enter();
        // Each press of M opens or closes the menu.
        for (int i = 0; i < 3; i++)
        {
            // The state is read before the press, so the check asks only for a change and holds
            // whichever way the menu started.
            bool open = Menu.IsOpen;
            _p.Key(Key.M);
            Assert.True(_p.Within(0.5, () => Menu.IsOpen != open), "press " + (i + 1) + " of M changed nothing");
        }
        // Three changes leave a menu that started closed open. Closing it lets OpenMenuEntry go
        // through its own press of M.
        if (Menu.IsOpen) _p.Key(Key.M);

        OpenMenuEntry("Settings");
        var settings = C.Hub.settings!;
        Assert.True(settings.SceneObject.ActiveSelf, "Settings opened nothing");
        // Picking an entry must also put the menu away, without another press of M.
        Assert.False(Menu.IsOpen);
        var graphicsTab = OnePlayer.Named(settings.SceneObject, "GraphicsTab");
        AssertReachable(graphicsTab, "the graphics tab");
        _p.Click(graphicsTab);
        Assert.True(settings.graphicsPage!.SceneObject.ActiveInHierarchy, "the graphics page did not show");
        _p.Click(OnePlayer.Named(settings.SceneObject, "Faq"));
        var faq = C.World.faqManager!;
        Assert.True(_p.Within(2, () => faq.SceneObject.ActiveSelf), "the FAQ did not open from the settings");
        // Its first page has come: the busy spinner is down.
        Assert.True(_p.Steps.Pump(() => !C.Hub.spinner!.ActiveSelf && faq.contentParent!.ChildCount > 0, 10), "the FAQ's questions never came");
        // The FAQ was opened from the settings and lies over them, so it takes two presses to
        // close both, and the checks between the presses hold the order: the last opened goes
        // first.
        _p.Key(Key.Escape);
        Assert.False(faq.SceneObject.ActiveSelf);
        Assert.True(settings.SceneObject.ActiveSelf, "one Escape closes one window");
        _p.Key(Key.Escape);
        Assert.False(settings.SceneObject.ActiveSelf);

        OpenMenuEntry("Profile");
        var stats = C.World.statsManager!;
        Assert.True(stats.SceneObject.ActiveInHierarchy);
        _p.Key(Key.Escape);
        Assert.False(stats.SceneObject.ActiveInHierarchy, "Escape did not close the stats");

        // The map's own loading picture is in the content: entering asks for nothing missing.
        Assert.DoesNotContain(File.ReadAllLines(C.LogFile), l => l.Contains("[Error]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_world_map_lies_over_the_hud_with_its_buttons_in_reach_its_dialog_over_it_and_a_hit_closes_it()
    {
        _p.Enter();
        var map = _p.Named("WorldMap");
        _p.Click(_p.Named("MiniMap"));
        Assert.True(map.ActiveSelf, "the minimap did not open the map");
        foreach (var name in new[] { "Close", "Quit", "ZoomIn" }) AssertReachable(OnePlayer.Named(map, name), "the map's " + name);
        _p.Key(Key.Escape);
        Assert.False(map.ActiveSelf, "Escape did not close the map");

        _p.Click(_p.Named("MiniMap"));
        _p.Click(OnePlayer.Named(map, "Quit"));
        var dialog = C.Hub.confirmationPanel!;
        Assert.True(dialog.IsOpen && dialog.text!.Value == "Do you really want to quit?");
        AssertReachable(dialog.cancel!.SceneObject, "the dialog over the map");
        // Cancel answers only the dialog. The map has to stay, because the rest of the test needs
        // it open for the hit to close.
        _p.Click(dialog.cancel!.SceneObject);
        Assert.True(map.ActiveSelf);

        // A monster that comes and hits: the map gets out of the way of the fight.
        var world = _p.Stack.Game.World!;
        // The monster is picked from the server's fighters and set one unit beside the player, so
        // the test need not wait for one to wander up. The hit itself is left to the monster.
        var crab = world.Snapshot().First(f => f.MapId == 1 && f.Kind == FighterKind.Mob);
        // Read before the warp, so that even a hit in the very first step counts as a loss of
        // health.
        int before = C.Player!.Character!.current_health;
        Assert.True(world.Warp(crab.Id, C.Player.Transform.Position + new Vector3(1f, 0f, 0f)));
        Assert.True(_p.Within(8, () => C.Player.Character.current_health < before), "the monster never hit");
        // The wait ends in the step that shows the lower health; one more gives the client the
        // chance to react to it.
        _p.Steps.Step();
        Assert.False(map.ActiveSelf, "the map stayed over the fight");
    }

    [Fact]
    public void Leaving_from_the_map_and_playing_again_starts_without_the_map_and_arriving_at_a_portal_does_not_ask()
    {
        // Standing in the cave portal's reach, as a player who said Cancel to it and then left.
        _p.Enter(at: new Vector3(38.5f, 0f, 0f));
        var dialog = C.Hub.confirmationPanel!;
        var map = _p.Named("WorldMap");
        _p.Steps.Run(1);
        Assert.False(dialog.IsOpen, "arriving in the portal's reach asked at once: " + dialog.text?.Value);

        _p.Click(_p.Named("MiniMap"));
        _p.Click(OnePlayer.Named(map, "Quit"));
        Assert.Equal("Do you really want to quit?", dialog.text!.Value);
        _p.Click(dialog.okay!.SceneObject);
        // Both conditions are needed: the selection may already be active while the loading
        // picture still covers it.
        Assert.True(_p.Steps.Pump(() => C.Hub.characterSelection!.SceneObject.ActiveInHierarchy && !C.Hub.loading!.IsShown, 10), "never back at the selection");
        Assert.False(map.ActiveSelf, "the map stayed open for the next visit");

        C.Play(_p.Steps);
        Assert.False(map.ActiveSelf);
        bool asked = false;
        // The condition returns false on purpose, so the wait runs its full length. The flag
        // gathers each step's answer, so a dialog that opened and closed again is caught too.
        _p.Within(1, () => { asked |= dialog.IsOpen; return false; });
        Assert.False(asked, "the portal asked as soon as the world was entered again");

        // Walking out and back in is what asks.
        C.Host.Input.SetKey(Key.A, true);
        // The key stays down until it is set to false. The visit began at x = 38.5, so passing
        // 36.5 means two units to the left, out of the portal's reach, before the player turns
        // round.
        Assert.True(_p.Within(3, () => C.Player!.Transform.Position.X < 36.5f));
        C.Host.Input.SetKey(Key.A, false);
        C.Host.Input.SetKey(Key.D, true);
        Assert.True(_p.Within(4, () => dialog.IsOpen), "walking into the portal did not ask");
        C.Host.Input.SetKey(Key.D, false);
        Assert.StartsWith("Do you want to go to", dialog.text!.Value);
    }
}

/// <summary>
/// Takes the first quest through the log with the pointer, then checks what the other tabs, the
/// tracker and the Talk button show once it is accepted.
/// </summary>
public sealed class NewPlayerQuestTests : IDisposable
{
    private readonly OnePlayer _p = new();

    public void Dispose() => _p.Dispose();

    private PlayingClient C => _p.C;

    /// <summary>
    /// The widget's middle is worked out inside the same read as the raycast, so both see the same
    /// scene.
    /// </summary>
    private SceneObject? TopAt(SceneObject o) => C.Read(() => UiSystem.For(C.Host.Scene).Events.RaycastTopmost(_p.Centre(o)));

    private static bool IsUnder(SceneObject? o, SceneObject ancestor)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }

    [Fact]
    public void A_quest_accepted_in_the_log_is_tracked_the_done_tab_shows_none_of_it_and_the_open_tracker_leaves_talk_in_reach()
    {
        // Beside the captain, who hands out the first quest.
        _p.Enter(at: new Vector3(4f, 0f, 3.5f));
        var log = C.World.questManager!;
        var menu = _p.Named("MainMenuPanel").GetComponent<HudMenu>()!;
        _p.Key(Key.M);
        _p.Steps.Run(0.3);
        _p.Click(_p.Named("Quests"));
        Assert.True(log.SceneObject.ActiveSelf);
        // The log keeps a list for each state: a quest waits in titleContents[0] and moves to
        // titleContents[1] when it is accepted.
        var todo = log.titleContents[0]!;
        Assert.True(_p.Within(1, () => todo.ChildCount > 0), "nothing to do for a new character");
        var first = todo.GetChild(0).SceneObject;
        _p.Click(first);
        var description = log.questDescription!;
        var accept = description.acceptButton!.SceneObject;
        Assert.True(accept.ActiveInHierarchy, "the to-do quest offers no Accept");
        _p.Click(accept);
        var going = log.titleContents[1]!;
        // The list and the description are both waited for, since the code below reads the
        // description's quest and its buttons at once.
        Assert.True(_p.Within(3, () => going.ChildCount > 0 && description.guideButton!.SceneObject.ActiveInHierarchy), "the quest was never accepted");
        var shown = description.characterQuest!;
        Assert.Equal(Model.CharacterQuestType.OnGoing, shown.characterQuestType);
        Assert.True(description.addQuestToList!.SceneObject.ActiveInHierarchy);

        // The Done tab holds nothing yet, and shows nothing of the quest picked on another tab.
        _p.Click(OnePlayer.Named(log.SceneObject, "DoneTab"));
        Assert.Equal("", description.description!.Value);
        // Track and Guide were active for the accepted quest a moment ago, so these checks fail if
        // a change of tab leaves the last quest's buttons standing.
        Assert.False(description.guideButton!.SceneObject.ActiveInHierarchy, "Guide shows on the Done tab");
        Assert.False(description.addQuestToList!.SceneObject.ActiveInHierarchy, "Track shows on the Done tab");
        Assert.False(description.acceptButton!.SceneObject.ActiveInHierarchy);
        _p.Key(Key.Escape);
        Assert.False(log.SceneObject.ActiveSelf);

        // The tracker slides in with the quest; the captain's Talk button stays clear of it.
        var tracker = _p.Named("QuestTracker").GetComponent<SliderController>()!;
        // Works whether or not the tracker has already come out with the accepted quest.
        if (!tracker.IsShown) _p.Click(_p.Named("QuestTrackerTab"));
        Assert.True(_p.Within(1, () => tracker.IsShown), "the tracker did not slide in");
        // Lets the panel come to rest, as the raycast below depends on where it is drawn.
        _p.Steps.Run(0.5);
        var talk = C.World.talk!.SceneObject;
        Assert.True(_p.Within(3, () => talk.ActiveInHierarchy), "no Talk button beside the captain");
        Assert.True(IsUnder(TopAt(talk), talk), "the tracker covers Talk: " + TopAt(talk)?.Name);
        _p.Click(talk);
        Assert.True(_p.Within(2, () => C.World.nPCManager!.SceneObject.ActiveInHierarchy), "Talk opened nothing");
        // M was pressed just once, to reach Quests, so the menu must have closed without a second
        // press.
        Assert.False(menu.IsOpen);
    }
}

/// <summary>
/// Covers the services an NPC offers to a new character: which buttons are open, what a closed one
/// says, and a bus ride followed by a portal that turns the player away.
/// </summary>
public sealed class NewPlayerServiceTests : IDisposable
{
    private readonly OnePlayer _p = new();

    public void Dispose() => _p.Dispose();

    private PlayingClient C => _p.C;

    private NPCManager Npc => C.World.nPCManager!;

    /// <summary>
    /// Finds the button by its object's name, because the caption changes with what the player may
    /// do.
    /// </summary>
    private Button Service(string name) => OnePlayer.Named(Npc.SceneObject, name).GetComponent<Button>()!;

    private static string Caption(Button b) => b.GetComponentInChildren<Text>(true)!.Value;

    /// <summary>
    /// The player must already stand beside an NPC, as the Talk button shows only there. Returns
    /// with the NPC's panel open and at rest, ready for clicks.
    /// </summary>
    private void Talk()
    {
        var talk = C.World.talk!.SceneObject;
        Assert.True(_p.Within(3, () => talk.ActiveInHierarchy), "no Talk button here");
        _p.Click(talk);
        Assert.True(_p.Within(2, () => Npc.SceneObject.ActiveInHierarchy), "Talk opened nothing");
        _p.Steps.Run(0.5); // slid in
    }

    [Fact]
    public void The_own_class_instructor_says_what_its_trade_and_class_change_need()
    {
        // Beside the captain, the knights' instructor, as a new knight without cards.
        _p.Enter(at: new Vector3(4f, 0f, 3.5f));
        Talk();
        var card = Service("SkillCard");
        var change = Service("ChangeClass");
        Assert.True(card.SceneObject.ActiveInHierarchy && change.SceneObject.ActiveInHierarchy);
        // A service that is not available stays visible but cannot be pressed, and its caption
        // carries the reason.
        Assert.False(card.Interactable);
        Assert.Equal(NPCManager.NeedSkillCard, Caption(card));
        Assert.False(change.Interactable);
        Assert.Equal(NPCManager.AlreadyThisClass, Caption(change));
    }

    [Fact]
    public void A_new_player_rides_the_bus_with_the_card_it_starts_with_and_the_cave_portal_says_which_level_it_needs()
    {
        // At the town's first stop, beside the driver.
        _p.Enter(at: new Vector3(1f, 0f, 10.5f));
        // Checks the ground for the ride: one of the starting items is a bus card. Items that are
        // no card yield null and simply do not match.
        Assert.Contains(C.Player!.Character!.equipments, e => Lumora.Game.Database.Instance!.equipments.Item(e.equipment_id)?.card?.cardType == Lumora.Game.CardType.Bus);
        Talk();
        var ride = Service("RideBus");
        Assert.True(ride.Interactable, "the bus button is closed: " + Caption(ride));
        Assert.Equal("Ride Bus", Caption(ride));
        _p.Click(ride.SceneObject);
        var gate = Npc.contents!.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => Caption(b) == "Harbor Gate");
        Assert.NotNull(gate);
        _p.Click(gate!.SceneObject);
        var dialog = C.Hub.confirmationPanel!;
        Assert.True(dialog.IsOpen && dialog.text!.Value == "Ride a bus to Harbor Gate?");
        _p.Click(dialog.okay!.SceneObject);
        // The ride starts about 31 units from (30, 0, 0), so coming within 4 cannot be true before
        // the bus has moved the player.
        Assert.True(_p.Steps.Pump(() => Vector3.Distance(C.Player!.Transform.Position, new Vector3(30f, 0f, 0f)) < 4f && !C.Hub.loading!.IsShown, 10),
            "the bus never arrived; the player is at " + C.Player!.Transform.Position);

        // On to the cave's portal at level 1: it says what it needs, in a toast that shows the whole of it.
        C.Host.Input.SetKey(Key.D, true);
        // This is the same dialog that asked about the bus. It has been answered, so its being
        // open again is the portal's question.
        Assert.True(_p.Within(6, () => dialog.IsOpen), "the portal never asked");
        C.Host.Input.SetKey(Key.D, false);
        _p.Click(dialog.okay!.SceneObject);
        var toasts = C.Host.Scene.FindObjectOfType<FloatingErrorHandler>()!;
        FloatingError? said = null;
        // The slots are kept and switched on and off, so only active ones count. The match is
        // stored from inside the condition, in the step that found it.
        Assert.True(_p.Within(1, () => (said = toasts.slots.FirstOrDefault(t => t.SceneObject.ActiveSelf && t.text!.Value.Contains("Level:5", StringComparison.Ordinal))) != null),
            "no toast said the level");
        _p.Steps.Step();
        var text = said!.text!;
        Assert.StartsWith("You're not qualified to go to this Map!", text.Value);
        // The text's full height may exceed its box by at most one unit, which leaves room for
        // rounding: a box 40 high accepts 41.
        Assert.True(text.GetLayout().Runs.Count >= 1 && text.PreferredHeight <= text.RectTransform.Rect.Height + 1f, "the toast cuts its text: " + text.Value);
        // Okay was pressed, yet the player is still on the first map.
        Assert.Equal(1, C.World.mapManager!.map!.id);
    }
}
