/*
 * Checks that PlateSpawner gives fighters their plates as they join, leave and are replaced, and
 * that the local player gets none. The constructor puts a player plate manager, a mob plate
 * manager and the spawner on one root, and the test counts the plates in each manager's list. A
 * single test carries one world through all the stages, so each count depends on the steps before
 * it.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Game.Tests.Gameplay;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

/// <summary>The spawner walks the fighters only when the registry changed: every fighter still gets one plate, at once.</summary>
public sealed class PlateSpawnerTests : IDisposable
{
    private readonly CombatWorld _w = new();
    private readonly CharacterCanvasManager _players;
    private readonly MobCanvasManager _mobs;

    public PlateSpawnerTests()
    {
        var canvas = new SceneObject(_w.Scene, "Canvas", null, ui: true).AddComponent<Lumora.Engine.UI.Canvas>();
        var root = Lumora.Game.Scenes.Theme.Stretched(canvas.Transform, "Plates");
        _players = root.AddComponent<CharacterCanvasManager>();
        _players.characterCanvas = Lumora.Game.Scenes.Theme.PlayerPlateTemplate();
        _mobs = root.AddComponent<MobCanvasManager>();
        _mobs.characterCanvas = Lumora.Game.Scenes.Theme.MobPlateTemplate();
        // Both managers share one made-up projection: a fighter at (1, 0, 0) lands at (410, 300),
        // with a fixed depth of 5.
        _players.worldToScreen = _mobs.worldToScreen = p => new Vector3(p.X * 10f + 400f, 300f - p.Y * 10f, 5f);
        var spawner = root.AddComponent<PlateSpawner>();
        spawner.players = _players;
        spawner.mobs = _mobs;
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Fighters_that_join_a_standing_registry_get_one_plate_each_in_their_first_frame_and_none_for_the_local_player()
    {
        _w.Me();
        _w.Other(2, new Vector3(1f, 0f, 0f));
        _w.Step(3);
        // Two players are in the world, but only player 2 is counted.
        Assert.Single(_players.canvasList);
        Assert.Empty(_mobs.canvasList);

        // Frames over an unchanged registry make nothing more.
        _w.Step(5);
        Assert.Single(_players.canvasList);

        var mob = _w.Monster(-1, new Vector3(2f, 0f, 0f));
        _w.Step();
        Assert.Single(_mobs.canvasList);
        _w.Other(3, new Vector3(3f, 0f, 0f));
        Assert.Equal(2, _players.canvasList.Count);

        // One that left and another that came in its place: the newcomer has its plate.
        _w.Client.characters.Remove(mob);
        _w.Client.mobs.Remove(-1);
        Component.Destroy(mob.SceneObject);
        // One fighter goes and one comes before the next step, so the number of characters ends up
        // the same. A spawner that compared only counts would miss the newcomer.
        _w.Monster(-2, new Vector3(4f, 0f, 0f));
        _w.Step(2);
        Assert.Single(_mobs.canvasList);
        Assert.Equal(2, _players.canvasList.Count);
    }
}
