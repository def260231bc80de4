using Lumora.Engine.Rendering;
using Lumora.Game;
using Lumora.LocalServer.World;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>What the world shows of its fighters' looks: the player's hair and equipment display, the monsters' models.</summary>
public sealed class WorldGearDisplayTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_player_wears_its_hair_in_the_world_and_the_monsters_have_their_models()
    {
        _h.EnterWorld();
        var player = _h.Player!;
        var record = player.Character!;
        Assert.NotNull(Database.Instance!.hairStyles.Item(record.hairStyleId)!.GetByGender(record.gender).gameObject);
        var head = UI.CharacterPreview.FindBone(player.Transform, "Head")!;
        // Beside the painted face, the hair piece hangs on the head.
        Assert.Contains(head.Children, c => c.SceneObject.Name != "Face" && c.SceneObject.GetComponentsInChildren<MeshRenderer>().Count > 0);
        Assert.NotNull(player.defaultItem);
        Assert.Same(player, player.defaultItem!.character);

        var client = _h.Client;
        var mobs = _h.Stack.Game.World!.Snapshot().Where(f => f.MapId == 1 && f.Kind == FighterKind.Mob).Select(f => f.Id).ToList();
        Assert.NotEmpty(mobs);
        Assert.True(_h.Pump(() => mobs.All(client.mobs.ContainsKey)), "the monsters never spawned");
        Assert.All(mobs, id => Assert.NotEmpty(client.mobs[id].SceneObject.GetComponentsInChildren<Renderer>()));
    }
}
