/*
 * Tests the NPCs of the game world on a small database read from the JSON text in Doc. The
 * constructor builds the chat, the confirmation panel, the hub, the NPC menu and one player, and
 * the tests then follow one of two paths. For the talk button they place NPCs, move the player and
 * call TriggerCheck, which adds or removes the NPC's action on the button shared through the hub.
 * For the menu they call Show with an NPC's record and compare the labels of the visible buttons,
 * which Offered reads. The player's record _me is changed in place to set level, merit, cards,
 * guild and quests.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using Model;
using UI;
using Xunit;
using NPCRecord = Lumora.Game.NPC;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>NPCs' talk range and shared talk button, and which services their menu offers.</summary>
public sealed class NPCTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly EngineHost _host;
    private readonly InGameController _world;
    private readonly NPCManager _menu;
    private readonly MoveController _player;
    /// <summary>
    /// The defaults matter to the expected results: school 1 is North and class 1 is Fighter, the
    /// class that NPC 20 teaches. xUnit makes a new instance for each test and row, so changes to
    /// this record do not leak.
    /// </summary>
    private readonly Model.Character _me = new() { id = 7, name = "Aldo", level = 35, hero_id = 1, school_id = 1 };

    // NPC types: 1 guild, 2 save point, 4 bus, 8 locker, 16 gm, 128 vendor, 5 guild with bus; 20 an instructor of class 1, 21 of class 2.
    private const string Doc = """
        {"hero":[{"id":1,"name":"Fighter"},{"id":2,"name":"Mage"}],
         "school":[{"id":1,"name":"North"},{"id":2,"name":"South"},{"id":3,"name":"East"}],
         "map":[{"id":1,"position":{"x":100,"y":0,"z":0},"busStop_ids":[1,2]}],
         "busStop":[{"id":1,"name":"Harbor","map_id":1,"position":{"x":0,"y":0,"z":0}},{"id":2,"name":"Hill","map_id":1,"position":{"x":50,"y":0,"z":0}},
                    {"id":3,"name":"Gone","map_id":1,"isDeleted":true},{"id":4,"name":"Cave","map_id":1,"position":{"x":90,"y":0,"z":0}}],
         "equipment":[{"id":60,"name":"Bus Card","equipmentType":4,"card":{"cardType":0}},{"id":61,"name":"Transfer Card","equipmentType":4,"card":{"cardType":9}}],
         "npc":[{"id":1,"name":"Dean","npcType":1},{"id":2,"name":"Nurse","npcType":2},{"id":4,"name":"Driver","npcType":4},
                {"id":8,"name":"Keeper","npcType":8},{"id":16,"name":"Master","npcType":16},{"id":128,"name":"Stall","npcType":128},
                {"id":5,"name":"Mixed","npcType":5},{"id":20,"name":"Coach","hero_id":1},{"id":21,"name":"Sage","hero_id":2}],
         "quest":[{"id":3,"name":"Report","quests":[{"name":"Report back","questType":1,"questTalk":{"npc_id":2,"dialouge":"Well done, {school}!"}}]},
                  {"id":4,"name":"Ask","quests":[{"name":"Ask your teacher","questType":1,"questTalk":{"npc_id":0}}]}]}
        """;

    public NPCTests()
    {
        _host = new EngineHost(new HeadlessBackend());
        _env.Attach(_host.Scene);
        Scene.Current = _host.Scene;
        // Has to come before the player is set up, because the map is looked up in this database
        // further down.
        Database.Set(Database.Read(Doc));
        var canvas = new SceneObject(_host.Scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<ChatManager>();
        var hub = new SceneObject(_host.Scene, "StaticItems").AddComponent<StaticItems>();
        // The school transfer and the bus ride ask for confirmation through this panel, so the
        // tests of both need it.
        hub.confirmationPanel = ConfirmationPanel.Build(canvas.Transform);
        _world = new SceneObject(_host.Scene, "InGame").AddComponent<InGameController>();
        _menu = NPCWindows.Build(canvas.Transform, _world);
        _player = new SceneObject(_host.Scene, "player").AddComponent<MoveController>();
        _player.Character = _me;
        // Bus stops are placed relative to this map, which lies at x 100, so a stop's world
        // position is the map's plus its own.
        _player.map = Database.Instance!.maps.Item(1);
        _world.moveController = _player;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// The ! does not guard against a missing record, so the id has to be one of those in Doc.
    /// </summary>
    private static NPCRecord Record(int id) => Database.Instance!.nPCs.Item((short)id)!;

    /// <summary>
    /// Runs no frame after placing the NPC, so in these tests its range is looked at only when
    /// TriggerCheck is called.
    /// </summary>
    private InGame.NPC Place(int id, Vector3 at, byte index = 0)
    {
        var o = new SceneObject(_host.Scene, "npc");
        o.Transform.Position = at;
        var npc = o.AddComponent<InGame.NPC>();
        npc.SetNPC(Record(id), index);
        return npc;
    }

    private Button Talk => _world.talk!;

    [Fact]
    public void The_range_edge_counts_as_inside_and_two_NPCs_share_the_button_without_losing_each_other()
    {
        // Exactly 3 away from the player at the origin, which is the edge the test's name speaks
        // of; the other NPC is well inside at 2.
        var nurse = Place(2, new Vector3(3f, 0f, 0f));
        var dean = Place(1, new Vector3(-2f, 0f, 0f));
        nurse.TriggerCheck();
        dean.TriggerCheck();
        Assert.True(nurse.isTrigger && dean.isTrigger);
        Assert.True(Talk.SceneObject.ActiveSelf);
        Assert.Equal(2, Talk.OnClick.ListenerCount);

        // One click runs both, in the order entered: the menu ends on the NPC entered last.
        Talk.OnClick.Invoke();
        Assert.Same(Record(1), _menu.Current);

        // Leaving one keeps the button up with the other's action.
        _player.Transform.Position = new Vector3(-2f, 0f, 3.01f);
        // Only the nurse is checked here, now almost 6 away. The dean's action stays on the button
        // because its own check has not run since the player moved.
        nurse.TriggerCheck();
        Assert.False(nurse.isTrigger);
        Assert.True(Talk.SceneObject.ActiveSelf);
        Assert.Equal(1, Talk.OnClick.ListenerCount);
        _player.Transform.Position = new Vector3(10f, 0f, 10f);
        dean.TriggerCheck();
        Assert.False(Talk.SceneObject.ActiveSelf);
        Assert.Equal(0, Talk.OnClick.ListenerCount);
    }

    [Fact]
    public void A_vendor_in_range_hides_the_button_and_never_opens_the_menu()
    {
        var stall = Place(128, new Vector3(1f, 0f, 0f));
        stall.TriggerCheck();
        Assert.False(Talk.SceneObject.ActiveSelf);
        // Invoked even though the button is hidden, to show that the vendor has not added an
        // action to it.
        Talk.OnClick.Invoke();
        Assert.Null(_menu.Current);
    }

    [Fact]
    public void Walking_away_closes_only_the_menus_own_question()
    {
        // Item 61 is the Transfer Card; without it the transfer button would not lead to the list
        // of schools used below.
        _me.equipments.Add(new CharacterEquipment { id = 900, equipment_id = 61, quantity = 1 });
        var dean = Place(1, Vector3.Zero);
        dean.TriggerCheck();
        Talk.OnClick.Invoke();
        var dialog = StaticItems.Instance!.confirmationPanel!;
        // Another feature's question is left alone.
        dialog.Show("Enter the cave?", "Yes", null, "No", null, ConfirmationType.None);
        _player.Transform.Position = new Vector3(10f, 0f, 0f);
        dean.TriggerCheck();
        Assert.True(dialog.IsOpen);
        dialog.SceneObject.SetActive(false);

        // The menu's own question (a school transfer) does not outlive the visit.
        _player.Transform.Position = Vector3.Zero;
        dean.TriggerCheck();
        Talk.OnClick.Invoke();
        _menu.transferCard!.OnClick.Invoke();
        // The children before fixedCount are the menu's standing buttons, and entries made for a
        // list come after them. This one is therefore the first school on offer, South.
        _menu.contents!.GetChild(_menu.fixedCount).SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(dialog.IsOpen);
        _player.Transform.Position = new Vector3(10f, 0f, 0f);
        dean.TriggerCheck();
        Assert.False(dialog.IsOpen);
    }

    /// <summary>
    /// Reads the labels in the order of the children and skips inactive buttons, so the comparisons
    /// check order as well as choice. A button without a text would throw here.
    /// </summary>
    private string[] Offered()
    {
        var shown = new List<string>();
        var c = _menu.contents!;
        for (int i = 0; i < c.ChildCount; i++)
            if (c.GetChild(i).SceneObject.ActiveSelf) shown.Add(c.GetChild(i).SceneObject.GetComponentInChildren<Text>(true)!.Value);
        return shown.ToArray();
    }

    /// <summary>
    /// Pairs of rows differ in one value to show what it decides. Punishment takes away the save
    /// point, the shop and the bus, but not the locker. The Dean's question about the organization
    /// is there at level 35 and gone at 29, while the transfer stays. The mixed type 5 offers
    /// nothing, although types 1 and 4 do so on their own.
    /// </summary>
    public static TheoryData<int, int, int, string[]> Services => new()
    {
        // npc, level, raw life points (10 and more: punished), buttons shown
        { 2, 35, 0, ["Save Point"] },
        { 2, 35, 10, [] },
        { 16, 35, 0, ["Shop"] },
        { 16, 35, 10, [] },
        { 8, 35, 10, ["Locker"] },
        { 1, 35, 0, ["Ask about Student Organization.", "Transfer School"] },
        { 1, 29, 0, ["Transfer School"] },
        { 4, 35, 0, ["You need Bus Card!"] },
        { 4, 35, 10, [] },
        { 5, 35, 0, [] },
        // Without cards the instructor's buttons say what they need; the own class's instructor says so.
        { 20, 35, 0, ["Shop", NPCManager.NeedSkillCard, NPCManager.AlreadyThisClass, "Ask your teacher"] },
        { 21, 35, 0, ["Shop", NPCManager.NeedSkillCard, NPCManager.NeedOblivionCard] },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void The_menu_offers_the_services_of_the_NPC_type_level_and_merit(int npc, int level, int lifePoints, string[] buttons)
    {
        _me.level = (short)level;
        _me.life_points = (byte)lifePoints;
        // Quest 4 names NPC 0 instead of a real one, which stands for the instructor of the
        // player's own class. So its entry shows up for NPC 20 and not for NPC 21, and it is
        // harmless to the other rows.
        _me.quests.Add(new CharacterQuest { character_id = 7, quest_id = 4, characterQuestType = CharacterQuestType.OnGoing, characterQuestChildren = [new()] });
        _menu.Show(Record(npc), 0);
        Assert.Equal(buttons, Offered());
    }

    /// <summary>
    /// The second text is the rank the upgrade leads to: from 4 to S and from 0 to D. Rank 5 is the
    /// top and has nothing above it, and a vice president gets no offer at any rank tried here.
    /// </summary>
    [Theory]
    [InlineData(GuildPosition.President, 4, "Upgrade Student Organization.", "Upgrade Student Organization to. S")]
    [InlineData(GuildPosition.President, 0, "Upgrade Student Organization.", "Upgrade Student Organization to. D")]
    [InlineData(GuildPosition.President, 5, null, null)]
    [InlineData(GuildPosition.VicePresident, 2, null, null)]
    public void Only_the_president_of_a_guild_below_the_top_rank_is_offered_the_upgrade(GuildPosition position, int rank, string? button, string? next)
    {
        _me.guildSettings = new GuildSettings { guild_id = 3, position = (int)position, guild = new Guild { id = 3, rank = rank } };
        _menu.Show(Record(1), 0);
        // Being in a guild also removes the entry that asks about the organization, so without an
        // upgrade only the transfer is left at level 35.
        Assert.Equal(button == null ? ["Transfer School"] : new[] { button, "Transfer School" }, Offered());
        if (next == null) return;
        _menu.studentCouncil!.OnClick.Invoke();
        // The click replaces the Dean's services with the single upgrade entry, so the transfer is
        // no longer visible.
        Assert.Equal([next], Offered());
    }

    [Fact]
    public void Instructors_of_the_players_class_cannot_change_it_and_the_bus_lists_other_live_stops_near_one()
    {
        _menu.Show(Record(20), 0);
        Assert.False(_menu.changeClass!.Interactable);

        // Item 60 is the Bus Card. With it the driver offers the ride instead of saying that the
        // card is needed.
        _me.equipments.Add(new CharacterEquipment { id = 901, equipment_id = 60, quantity = 1 });
        // The Hill stop is at 100 + 50 = 150 in the world, so the player stands 1 away from it.
        _player.Transform.Position = new Vector3(151f, 0f, 0f); // beside the Hill stop
        _menu.Show(Record(4), 0);
        Assert.Equal(["Ride Bus"], Offered());
        _menu.rideBus!.OnClick.Invoke();
        // Hill is missing as the stop the player is at, and Gone because it is deleted. Cave is
        // listed although the map's busStop_ids holds only 1 and 2.
        Assert.Equal(["Harbor", "Cave"], Offered());

        // Far from every stop: no destinations.
        _player.Transform.Position = new Vector3(400f, 0f, 0f);
        // The nearest stop is Cave at 100 + 90 = 190, which is 210 away.
        _menu.Show(Record(4), 0);
        _menu.rideBus.OnClick.Invoke();
        Assert.Empty(Offered());
    }

    [Fact]
    public void A_bus_ride_without_an_answer_takes_the_loading_screen_down_again()
    {
        var loadingObject = new SceneObject("Loading", _menu.SceneObject.Transform.Parent, ui: true);
        var loading = loadingObject.AddComponent<Loading>();
        // Hidden from the start, so that the later check of IsShown proves that the ride brought
        // it up.
        loadingObject.SetActive(false);
        StaticItems.Instance!.loading = loading;
        _me.equipments.Add(new CharacterEquipment { id = 901, equipment_id = 60, quantity = 1 });
        _player.Transform.Position = new Vector3(151f, 0f, 0f);
        _menu.Show(Record(4), 0);
        _menu.rideBus!.OnClick.Invoke();
        _menu.contents!.GetChild(_menu.fixedCount).SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        // Agreeing to the question starts the ride. Nothing in this test answers the request, so
        // the wait has to run out.
        StaticItems.Instance.confirmationPanel!.okay!.OnClick.Invoke();
        Assert.True(loading.IsShown);
        // Stops as soon as the screen is gone. The limit of 960 frames turns a screen that stays
        // up into a failed check below instead of an endless loop.
        for (int i = 0; i < 60 * 16 && loading.IsShown; i++) _host.Step();
        Assert.False(loading.IsShown);
        Assert.Contains(ChatManager.Instance!.lines, l => l.text == AnswerWait.NoAnswer);
    }

    [Fact]
    public void The_transfer_lists_every_other_school_and_a_hand_in_reads_its_line()
    {
        _me.equipments.Add(new CharacterEquipment { id = 900, equipment_id = 61, quantity = 1 });
        _menu.Show(Record(1), 0);
        _menu.transferCard!.OnClick.Invoke();
        // North is left out because it is the player's own school.
        Assert.Equal(["South", "East"], Offered());

        // The quest's one step is a talk with NPC 2, the nurse, and the single child record stands
        // for that step. That is why the entry appears in her menu, after her own service.
        _me.quests.Add(new CharacterQuest { character_id = 7, quest_id = 3, characterQuestType = CharacterQuestType.OnGoing, characterQuestChildren = [new()] });
        _menu.Show(Record(2), 0);
        Assert.Equal(["Save Point", "Report back"], Offered());
        // Quest entries come last, so the last child is the hand-in.
        _menu.contents!.GetChild(_menu.contents.ChildCount - 1).SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        // The {school} mark in the quest's line is replaced by the name of the player's school.
        Assert.Equal("Well done, North!", _menu.dialouge!.Value);
        Assert.Equal(["Complete Quest"], Offered());
    }
}
