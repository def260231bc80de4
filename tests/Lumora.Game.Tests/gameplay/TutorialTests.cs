/*
 * Tests the tutorial narrator: which tutorials get recorded, how steps and chains advance, and
 * when a step locks the Next button. The constructor builds a headless world around a small JSON
 * set of tutorials; a test starts one by its key, or opens a bare story, presses the Next, Skip
 * and Done buttons, and reads the step index, the shown message and the recorded ids. Next acts
 * after a short wait, so tests run the host for a while between presses. The later tests call the
 * tap, placement and pinch rules directly, without a running tutorial.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The narrator runner: what is recorded, how steps move, chains, splices and the aiming step's rules.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly EngineHost _host;
    private readonly InGameController _world;
    private readonly NarratorManager _n;
    private readonly MoveController _player;
    /// <summary>
    /// The vit value matters: it gives the character a maximum health above zero, without which
    /// nothing is recorded.
    /// </summary>
    private readonly Model.Character _me = new() { id = 7, name = "Aldo", level = 5, vit = 20 };

    /// <summary>
    /// Writes one step as JSON, using the text as both name and message. The text is inserted
    /// without escaping, so it must not contain quotes or backslashes. Side 2 puts the narrator on
    /// the left panel and side 3 on the right.
    /// </summary>
    private static string Step(string text, int narrator = 1, int side = 2, int action = 0, int resolution = 0) =>
        "{\"name\":\"" + text + "\",\"message\":\"" + text + "\",\"narratorId\":" + narrator + ",\"narratorPosition\":" + side
        + ",\"action\":" + action + ",\"resolution_tutorial_id\":" + resolution + "}";

    // 1 one step; 2 two steps; 3 named; 4 plain; 5 -> 6 a chain; 7 a subsequence whose chain runs 7 -> 5;
    // 8 aims at a player, resolved by 9; 10 the potion tutorial; 11 a subsequence of its own.
    private static readonly string Doc = """
        {"feature":[{"id":1,"name":"Tutorial","isOn":true}],
         "equipment":[{"id":30,"name":"Red Potion","equipmentType":1},{"id":31,"name":"Scroll","equipmentType":2}],
         "narrator":[{"id":1,"name":"Guide","dgameObject":{"assetPath":"narrators/guide.glb"}},
                     {"id":2,"name":"Captain","dgameObject":{"assetPath":"narrators/captain.glb"}},
                     {"id":3,"name":"Nobody","dgameObject":{"assetPath":"narrators/missing.glb"}}],
         "tutorial":[
          {"id":1,"customType":"one","stories":[STEP_A]},
          {"id":2,"customType":"two","stories":[STEP_A,STEP_B]},
          {"id":3,"name":"Exclusive","customType":"named","stories":[STEP_A,STEP_B]},
          {"id":4,"customType":"plain","stories":[STEP_C]},
          {"id":5,"customType":"chain","next_id":6,"stories":[STEP_A]},
          {"id":6,"stories":[STEP_B]},
          {"id":7,"customType":"sub","isSubsequence":true,"next_id":5,"stories":[STEP_C]},
          {"id":8,"customType":"aim","stories":[AIM,STEP_B]},
          {"id":9,"stories":[STEP_C]},
          {"id":10,"customType":"Pots","stories":[STEP_A]},
          {"id":11,"customType":"tip","isSubsequence":true,"stories":[STEP_C]},
          {"id":12,"customType":"lost","stories":[LOST]}]}
        """.Replace("STEP_A", Step("Hello {name}")).Replace("STEP_B", Step("Second", 1, 2)).Replace("STEP_C", Step("Other", 2, 3))
        .Replace("AIM", Step("Tap them", 1, 2, 3, 9)).Replace("LOST", Step("Nobody speaks", 3));

    /// <summary>
    /// Bundles, database and canvas are in place before the windows are built, and the player and
    /// the client join afterwards. The last step runs one frame before a test begins.
    /// </summary>
    public TutorialTests()
    {
        // One bare template serves as the model of both narrators, since the tests look at the
        // panels and not at the actors.
        var model = new Template(parent => new SceneObject("Actor", parent));
        _host = new EngineHost(new HeadlessBackend());
        _env.Attach(_host.Scene);
        Scene.Current = _host.Scene;
        // The third narrator's missing.glb is left out of the bundle; the "lost" tutorial relies
        // on that to have a narrator that cannot be shown.
        AssetBundles.Register(new FakeBundle("narrators", new Dictionary<string, object> { ["narrators/guide.glb"] = model, ["narrators/captain.glb"] = model }));
        Database.Set(Database.Read(Doc));
        var canvas = new SceneObject(_host.Scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        new SceneObject(_host.Scene, "StaticItems").AddComponent<StaticItems>();
        _world = new SceneObject(_host.Scene, "InGame").AddComponent<InGameController>();
        _n = TutorialWindows.Build(canvas.Transform, _world);
        _player = new SceneObject(_host.Scene, "player").AddComponent<MoveController>();
        _player.Character = _me;
        // The manager reaches the character through the world's player; "{name}" in a message
        // becomes this character's name, "Aldo".
        _world.moveController = _player;
        // Creates the client that OtherPlayer later reaches through Client.Instance.
        new SceneObject(_host.Scene, "client").AddComponent<Multiplayer.Client>();
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _env.Dispose();
    }

    private List<short> Done => TutorialSettings.Instance.tutorial_ids;

    /// <summary>
    /// Falls back to an empty string when there is no narrator or panel, so a failed expectation
    /// reads as a text mismatch and not as a null reference.
    /// </summary>
    private string Shown => _n.currentNarrator?.messagePanel?.Value ?? "";

    /// <summary>Next, and the 0.2 s it waits.</summary>
    private void Next()
    {
        _n.next!.OnClick.Invoke();
        // The run has to outlast the wait, or the step would not have moved yet when the test
        // looks.
        _host.Run(20);
    }

    [Fact]
    public void One_step_records_at_its_end_two_steps_on_leaving_the_first_and_Done_closes()
    {
        // States the precondition of the whole test: with a health of zero the recorded list would
        // stay empty.
        Assert.True(_me.health > 0);
        _n.StartCustomTutorial("one");
        Assert.True(_n.isOnGoing && _n.overlay!.Enabled && _n.tutorialPanel!.ActiveSelf);
        Assert.Equal("Hello Aldo", Shown);
        Assert.True(_n.currentNarrator!.isTalking);
        Next();
        Assert.Equal(new short[] { 1 }, Done);
        Assert.Equal(NarratorManager.ThanksLine, Shown);
        Assert.True(_n.currentNarrator.isHappy && !_n.currentNarrator.isTalking);
        Assert.True(_n.done!.SceneObject.ActiveSelf && !_n.next!.SceneObject.ActiveSelf && !_n.skip!.SceneObject.ActiveSelf);
        _n.done.OnClick.Invoke();
        Assert.False(_n.isOnGoing || _n.overlay.Enabled || _n.leftNarratorPanel!.IsShown);

        _n.StartCustomTutorial("two");
        Next();
        // Tutorial 2 is recorded while its second step is only now being shown; the next press,
        // which ends it, must not add the id a second time.
        Assert.Equal(new short[] { 1, 2 }, Done);
        Assert.Equal("Second", Shown);
        Next();
        Assert.Equal(new short[] { 1, 2 }, Done);
        // Done: nothing is due for the key any more.
        _n.done!.OnClick.Invoke();
        _n.StartCustomTutorial("two");
        Assert.False(_n.isOnGoing);
    }

    [Fact]
    public void Next_twice_within_the_wait_moves_one_step()
    {
        _n.StartCustomTutorial("two");
        _n.next!.OnClick.Invoke();
        Assert.False(_n.next.Interactable);
        _host.Run(3);
        // Invoking the event directly bypasses the disabled button, so this tests that the manager
        // itself ignores a second press during the wait. The longer run that follows gives a
        // wrongly accepted press time to show as a second move.
        _n.next.OnClick.Invoke();
        _host.Run(40);
        Assert.Equal(1, _n.StepIndex);
        Assert.Equal("Second", Shown);
        Assert.True(_n.next.Interactable);
    }

    [Fact]
    public void Skip_records_and_a_late_Next_does_not_restart_the_finished_tutorial()
    {
        _n.StartCustomTutorial("two");
        _n.skip!.OnClick.Invoke();
        // Skip records at once, with no wait, even though the first step was never left through
        // Next.
        Assert.Equal(new short[] { 2 }, Done);
        Assert.Equal(NarratorManager.SkipLine, Shown);
        Assert.True(_n.currentNarrator!.isTalking);
        // A tap arriving after Skip (the aiming step's, say) finds no step to leave.
        _n.OnNext();
        Assert.Equal(NarratorManager.SkipLine, Shown);
        // An index of -1 means that no step is current; that is how a late Next finds nothing to
        // leave.
        Assert.Equal(-1, _n.StepIndex);
        Assert.True(_n.done!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_character_without_maximum_health_never_records_nor_goes_on_with_the_chain()
    {
        // Maximum health follows from vit, so zero here gives zero health. Tutorial 5 is then
        // played to its end, yet it is not recorded, and Done closes the narrator instead of
        // opening tutorial 6.
        _me.vit = 0;
        Assert.Equal(0, _me.health);
        _n.StartCustomTutorial("chain");
        Next();
        Assert.Empty(Done);
        _n.done!.OnClick.Invoke();
        Assert.False(_n.isOnGoing);
        Assert.Null(_n.currentTutorial);
    }

    [Fact]
    public void Done_goes_on_along_the_chain_and_a_done_key_starts_further_along_it()
    {
        _n.StartCustomTutorial("chain");
        _n.skip!.OnClick.Invoke();
        _n.done!.OnClick.Invoke();
        Assert.Equal(6, _n.currentTutorial!.id);
        Assert.Equal("Second", Shown);
        // Closing records nothing, so just 5 is done at this point. Starting the key again passes
        // over 5 and opens 6, the first tutorial in the chain still due.
        _n.CloseTutorial();
        Assert.False(_n.isOnGoing);
        _n.StartCustomTutorial("chain");
        Assert.Equal(6, _n.currentTutorial!.id);
    }

    [Fact]
    public void A_named_tutorial_is_never_interrupted_and_an_unnamed_one_is_replaced_with_its_pointers()
    {
        _n.StartCustomTutorial("named");
        // The running tutorial 3 has a name and refuses the newcomer. It must be closed before the
        // second half, where tutorial 8 has no name and gives way.
        _n.StartCustomTutorial("plain");
        Assert.Equal(3, _n.currentTutorial!.id);
        _n.CloseTutorial();

        var other = OtherPlayer(42, new Vector3(3f, 0f, 0f));
        // The id has to be set before the start, because the first step looks for its target as it
        // opens.
        _n.currentCharacterAimingId = 42;
        _n.StartCustomTutorial("aim");
        Assert.Single(_n.narratorEvents);
        var pointer = _n.narratorEvents[0].pointer!;
        _n.StartCustomTutorial("plain");
        // The frame lets the removal of the pointer and of the components on the other player take
        // effect before they are checked.
        _host.Step();
        Assert.Equal(4, _n.currentTutorial!.id);
        Assert.Empty(_n.narratorEvents);
        Assert.False(pointer.IsAlive);
        Assert.Null(other.GetComponent<NarratorEvent>());
        Assert.Null(other.GetComponent<NarratorCharacterAiming>());
        // A change of side hides the old one and brings a new actor on the other.
        Assert.True(_n.rightNarratorPanel!.IsShown);
        Assert.False(_n.leftNarratorPanel!.IsShown);
    }

    [Fact]
    public void A_splice_links_for_this_run_only_and_is_refused_when_either_chain_holds_the_other()
    {
        _n.StartCustomTutorial("two");
        // 11 goes after 2: 2 -> 11 -> (2's next, none), with 2 as its prerequisite.
        var tip = Database.Instance!.tutorials.Item(11)!;
        Assert.True(_n.SetSubsequenceTutorial(tip, null));
        // The spliced links live in the manager and are read through NextIdOf and RequiredIdOf.
        // The database records keep their zeros, so the splice does not outlast this run.
        Assert.Equal(11, _n.NextIdOf(_n.currentTutorial!));
        Assert.Equal(2, _n.RequiredIdOf(tip));
        Assert.Equal((short)0, Database.Instance.tutorials.Item(2)!.next_id);
        Assert.Equal((short)0, tip.required_id);
        _n.skip!.OnClick.Invoke();
        // Skip and Done follow the spliced link, not the stored next_id, which is still 0 and
        // would have ended the run here.
        _n.done!.OnClick.Invoke();
        Assert.Equal(11, _n.currentTutorial!.id);
        _n.CloseTutorial();

        // 7's own chain (7 -> 5 -> 6) holds the running 5: refused; and 6 already stands in 5's chain.
        _n.StartCustomTutorial("chain");
        Assert.False(_n.SetSubsequenceTutorial(Database.Instance.tutorials.Item(7)!, null));
        Assert.False(_n.SetSubsequenceTutorial(Database.Instance.tutorials.Item(6)!, null));
        // A refused splice leaves the links as they were: 5 still leads to 6.
        Assert.Equal(6, _n.NextIdOf(_n.currentTutorial!));
    }

    [Fact]
    public void An_unknown_aimed_player_falls_back_to_the_resolution_and_the_resolution_records_nothing()
    {
        // No player is registered under 999, so the aiming step has no target and its resolution,
        // tutorial 9, opens within the same call.
        _n.currentCharacterAimingId = 999;
        _n.StartCustomTutorial("aim");
        Assert.Equal(9, _n.currentTutorial!.id);
        Assert.Equal("Other", Shown);
        Assert.True(_n.next!.Interactable);
        Next();
        _n.done!.OnClick.Invoke();
        // Neither the abandoned tutorial 8 nor its resolution 9 is recorded, so the aiming
        // tutorial remains due for a later attempt.
        Assert.Empty(Done);
        // Running as a resolution must not alter the shared database record; its id is still 9.
        Assert.Equal((short)9, Database.Instance!.tutorials.Item(9)!.id);
        Assert.False(_n.isOnGoing);
    }

    [Fact]
    public void The_aimed_player_locks_Next_until_tapped_and_leaving_brings_the_resolution()
    {
        var other = OtherPlayer(42, new Vector3(3f, 0f, 0f));
        _n.currentCharacterAimingId = 42;
        _n.StartCustomTutorial("aim");
        Assert.Equal(8, _n.currentTutorial!.id);
        // With a known target the step stays open and Next is locked, as the task is to tap that
        // player.
        Assert.False(_n.next!.Interactable);
        var aiming = other.GetComponent<NarratorCharacterAiming>()!;
        Assert.NotNull(aiming.cameraWheel);
        Assert.Equal(0, aiming.cameraWheel!.Transform.GetSiblingIndex());
        // Deactivating the target stands for the player leaving. The aiming step notices it in the
        // next frame and switches to tutorial 9, where Next works again.
        other.SceneObject.SetActive(false);
        _host.Step();
        Assert.Equal(9, _n.currentTutorial!.id);
        Next();
        _n.done!.OnClick.Invoke();
        Assert.Empty(Done);
    }

    [Fact]
    public void A_story_records_nothing_and_one_whose_narrator_cannot_be_shown_leaves_no_overlay()
    {
        // A story is started from its steps alone, so there is no current tutorial and no id that
        // could be recorded at its end.
        _n.OpenStory(Database.Instance!.tutorials.Item(2)!.stories);
        Assert.True(_n.isOnGoing);
        Assert.Null(_n.currentTutorial);
        Next();
        Next();
        Assert.Empty(Done);
        _n.done!.OnClick.Invoke();
        Assert.False(_n.isOnGoing);

        // The step's narrator has no model to load, so the start is given up; the overlay must be
        // off again, or it would stay with no button to close it.
        _n.StartCustomTutorial("lost");
        Assert.False(_n.isOnGoing || _n.overlay!.Enabled);
    }

    [Fact]
    public void The_first_potion_of_a_kind_starts_its_tutorial_and_a_held_kind_does_not()
    {
        // The held potion has another id but the same equipment_id of 30. The comparison goes by
        // kind, so a second item of that kind starts nothing.
        _me.equipments = new List<Model.CharacterEquipment> { new() { id = 1, equipment_id = 30 } };
        _n.StartEquipUsableTutorial(new Model.CharacterEquipment { id = 2, equipment_id = 30 });
        Assert.False(_n.isOnGoing);
        _me.equipments.Clear();
        var potion = new Model.CharacterEquipment { id = 3, equipment_id = 30 };
        _n.StartEquipUsableTutorial(potion);
        Assert.Equal(10, _n.currentTutorial!.id);
        // The manager keeps the very item it was given, not just its kind.
        Assert.Same(potion, _n.handledPotion);
    }

    [Fact]
    public void Reviving_starts_the_running_tutorial_again_from_its_first_step_a_second_later()
    {
        _n.StartCustomTutorial("two");
        Next();
        // The running tutorial closes within a frame and comes back after the wait. Tutorial 2 was
        // already recorded when its first step was left, so the restart must ignore that record,
        // which would stop a start by key.
        _n.DoContinueTutorial();
        _host.Step();
        Assert.False(_n.isOnGoing);
        _host.Run(70);
        Assert.True(_n.isOnGoing);
        Assert.Equal(0, _n.StepIndex);
        Assert.Equal("Hello Aldo", Shown);
    }

    /// <summary>
    /// Registers the new player under its id in the client's player table, which is where the
    /// aiming step looks for currentCharacterAimingId.
    /// </summary>
    private MoveController OtherPlayer(int id, Vector3 at)
    {
        var o = new SceneObject(_host.Scene, "other");
        o.Transform.Position = at;
        var p = o.AddComponent<MoveController>();
        p.multiplayerId = id;
        Multiplayer.Client.Instance!.players[id] = p;
        return p;
    }

    // ---------- the aiming step's rules ----------

    public static TheoryData<string, bool> Taps => new()
    {
        { "nothing", false }, { "local player", false }, { "monster", false }, { "other player", true },
        { "the aimed player", true }, { "aimed dying", false }, { "aimed attacking", false }, { "aimed without health", false },
    };

    /// <summary>
    /// A tap on any other player is accepted, not just one on the aimed player; the aimed one's
    /// state decides whether taps count at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void Only_a_tap_on_another_player_completes_the_step_while_the_aimed_one_can_be_tapped(string tap, bool accepted)
    {
        var local = new SceneObject(_host.Scene, "me").AddComponent<MoveController>();
        var aimed = new SceneObject(_host.Scene, "aimed").AddComponent<MoveController>();
        // Starts with health above zero, so that the aimed player can be tapped unless a case
        // changes it.
        aimed.Character = new Model.Character { id = 2, currentHealth = 10 };
        var another = new SceneObject(_host.Scene, "another").AddComponent<MoveController>();
        var monster = new SceneObject(_host.Scene, "monster").AddComponent<InGame.Mob>();
        // The last three cases keep this hit, which is acceptable by itself, so their refusal can
        // come just from the changed state of the aimed player.
        Character? hit = another;
        switch (tap)
        {
            case "nothing": hit = null; break;
            case "local player": hit = local; break;
            case "monster": hit = monster; break;
            case "the aimed player": hit = aimed; break;
            case "aimed dying": aimed.animationState = AnimationStates.Dying; break;
            case "aimed attacking": aimed.attackAnimFinish = AttackState.Attack; break;
            case "aimed without health": aimed.Character!.currentHealth = 0; break;
        }
        var verdict = NarratorCharacterAiming.Judge(hit, local, aimed);
        Assert.Equal(accepted ? NarratorCharacterAiming.TapVerdict.Accepted : NarratorCharacterAiming.TapVerdict.Ignored, verdict);
    }

    /// <summary>
    /// Width and height are settled separately. In the second row both parent sides of 30 are
    /// smaller than the pointer's 64, so both become 3 x 30 = 90. In the third, the cell's width of
    /// 50 is doubled to 100 while its height of 80 already exceeds 64 and stays.
    /// </summary>
    [Theory]
    // parent, pointer, grid cell -> placement size
    [InlineData(200f, 40f, 64f, 64f, 0f, 0f, 200f, 80f)]      // wider parent: its width; lower parent: twice its height (64 / 40 = 1, plus one)
    [InlineData(30f, 30f, 64f, 64f, 0f, 0f, 90f, 90f)]        // 64 / 30 = 2 whole, plus one
    [InlineData(200f, 40f, 64f, 64f, 50f, 80f, 100f, 80f)]    // a grid's cell, doubled where narrower than the pointer
    public void A_pointer_takes_the_parent_or_grid_cell_size(float pw, float ph, float sw, float sh, float cw, float ch, float w, float h)
    {
        // A cell width of zero in a row means the parent has no grid; attribute arguments cannot
        // carry a nullable vector.
        Vector2? cell = cw > 0f ? new Vector2(cw, ch) : null;
        Assert.Equal(new Vector2(w, h), PointerPosition.PlacementSize(new Vector2(pw, ph), new Vector2(sw, sh), cell));
    }

    [Fact]
    public void Each_side_offsets_by_half_the_size_and_turns_the_arrow_to_the_target()
    {
        var size = new Vector2(200f, 64f);
        // Top and bottom move by half the height, 64 / 2 = 32, and left and right by half the
        // width, 200 / 2 = 100. The first flag is set for the vertical sides and the second for
        // the horizontal ones; the middle has no offset, no angle and neither flag.
        Assert.Equal((new Vector2(0f, 32f), (float?)-90f, true, false), PointerPosition.Placement(PositionEnum.Top, size));
        Assert.Equal((new Vector2(0f, -32f), (float?)90f, true, false), PointerPosition.Placement(PositionEnum.Bottom, size));
        Assert.Equal((new Vector2(-100f, 0f), (float?)0f, false, true), PointerPosition.Placement(PositionEnum.Left, size));
        Assert.Equal((new Vector2(100f, 0f), (float?)180f, false, true), PointerPosition.Placement(PositionEnum.Right, size));
        Assert.Equal((Vector2.Zero, (float?)null, false, false), PointerPosition.Placement(PositionEnum.Middle, size));

        // Over the head: y turned up, scaled to the canvas and raised by the arrow's own height; nothing behind the camera.
        Assert.Equal(new Vector2(320f, 264f), NarratorCharacterAiming.Place(new Vector3(640f, 400f, 5f), 720f, 2f, 104f));
        // The call above works out as x = 640 / 2 = 320 and y = (720 - 400) / 2 + 104 = 264. Here
        // only the depth differs: a negative one gives null instead of a mirrored position.
        Assert.Null(NarratorCharacterAiming.Place(new Vector3(640f, 400f, -1f), 720f, 2f, 104f));
    }

    [Fact]
    public void A_pinch_zooms_a_notch_per_callback_and_lifting_a_finger_ends_it()
    {
        var aiming = new SceneObject(_host.Scene, "aim").AddComponent<NarratorCharacterAiming>();
        // The first call with two fingers just stores their distance, 100. The following ones
        // compare with the last: 120 gives 1, 110 gives -1, and 110 again gives 0. The result is a
        // direction, whatever the size of the change.
        Assert.Equal(0, aiming.Pinch(2, new Vector2(0f, 0f), new Vector2(100f, 0f)));
        Assert.Equal(1, aiming.Pinch(2, new Vector2(0f, 0f), new Vector2(120f, 0f)));
        Assert.Equal(-1, aiming.Pinch(2, new Vector2(10f, 0f), new Vector2(120f, 0f)));
        Assert.Equal(0, aiming.Pinch(2, new Vector2(10f, 0f), new Vector2(120f, 0f)));
        Assert.Equal(0, aiming.Pinch(1, new Vector2(10f, 0f), Vector2.Zero));
        Assert.False(aiming.wasZoomingLastFrame);
        // After the finger was lifted this counts as a new pinch, so the jump from 110 to 300
        // gives 0 and not a zoom.
        Assert.Equal(0, aiming.Pinch(2, new Vector2(0f, 0f), new Vector2(300f, 0f)));
    }

    [Fact]
    public void Next_is_locked_only_by_actions_with_a_task()
    {
        var locked = new[] { NarratorActionEnum.Click, NarratorActionEnum.Drag, NarratorActionEnum.Character, NarratorActionEnum.Rotate,
            NarratorActionEnum.Zoom, NarratorActionEnum.Move, NarratorActionEnum.PointClick };
        // Checks each declared action against the list, so a newly added one is expected to leave
        // Next usable until it is entered there.
        foreach (var a in Enum.GetValues<NarratorActionEnum>())
            Assert.Equal(!locked.Contains(a), NarratorEvent.IsNextInteractableByAction(a));
        Assert.True(NarratorEvent.IsNextInteractableByAction((NarratorActionEnum)12));
    }
}
