using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine.Input;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>
/// The Rogue's Pup against the stand-in: made beside the player, it fetches a drop the stand-in then
/// hands over, nips at what its owner strikes, follows a walk without ever falling 10 behind, and jumps
/// to the player after a portal.
/// </summary>
public sealed class PetRoadTests : IDisposable
{
    private const short Gold = 23;
    private readonly WorldHarness _h = new() { StartAt = new Vector3(34f, 0f, 0f) };

    public PetRoadTests() => _h.Client.listeners!.AddComponent<EquipmentListener>();

    public void Dispose() => _h.Dispose();

    /// <summary>Makes the account's character a Rogue, who starts with the Pup, and enters with it.</summary>
    internal static void EnterAsRogue(WorldHarness h)
    {
        var account = h.Stack.Accounts.Login(2, "player-one", null, null);
        var made = h.Stack.Accounts.CreateCharacter(account.Uuid, new JObject
        {
            ["name"] = "Rena", ["hero_id"] = SamplePets.OwnerClass, ["gender_id"] = 1, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1,
        });
        int id = (int)made["id"]!;
        h.Stack.Accounts.SavePlace(id, 1, h.StartAt);
        WorldServer.WorldStackFixture.SetExperience(h.Stack, id, 8100); // level 5: the cave lets it in
        h.EnterWorld();
    }

    private float Apart(InGame.Pet pet) => Vector3.Distance(pet.Transform.Position, _h.Player!.Transform.Position);

    [Fact]
    public void The_pup_fetches_a_drop_nips_follows_a_walk_and_jumps_to_its_owner_after_a_portal()
    {
        EnterAsRogue(_h);
        var player = _h.Player!;
        var world = _h.Stack.Game.World!;
        world.RoamersStill = true;
        InGame.Pet? pet = null;
        Assert.True(_h.Pump(() => (pet = InGame.Pet.Of(player)) != null, 5), "the worn pup is not shown");
        Assert.True(Apart(pet!) <= 2.5f);

        // A drop of our own 4 units off: out of the button's reach, so only the pup brings it in.
        var at = player.Transform.Position + new Vector3(-4f, 0f, 0f);
        int gold = world.Condition(player.CharacterId)!.Value.Gold;
        int drop = world.PlaceDrop(player.CharacterId, Gold, 5, 1, at);
        Assert.True(_h.Pump(() => pet!.State == PetState.Skill && pet.TargetID == drop, 5), "the pup never went for the drop: " + pet!.State);
        Assert.True(_h.Pump(() => !_h.Client.loots.ContainsKey(drop), 10), "the drop was never taken; pup at " + pet!.Transform.Position);
        Assert.DoesNotContain(world.Loots, l => l.Id == drop);
        Assert.True(_h.Pump(() => world.Condition(player.CharacterId)!.Value.Gold == gold + 20, 5), "no coins");

        // The player strikes a monster: the stand-in orders the pup's nip (126), which the pup carries out and leaves again.
        var mob = world.Snapshot().First(f => f.MapId == 1 && f.Kind == Lumora.LocalServer.World.FighterKind.Mob).Id;
        var beside = player.Transform.Position + new Vector3(0f, 0f, 1.5f);
        Assert.True(world.Warp(mob, beside));
        Assert.True(_h.Pump(() => _h.Client.mobs.TryGetValue(mob, out var m) && Vector3.Distance(m.Transform.Position, beside) < 0.05f, 5));
        _h.Client.Send(MessageTypes.attack, new ByteIntMessage(0, mob), true);
        Assert.True(_h.Pump(() => pet.State == PetState.Skill, 5), "no pet skill ordered");
        Assert.Equal((SamplePets.Nip, mob), (pet.CurrentPetSkill!.id, pet.TargetID));
        Assert.True(_h.Pump(() => pet.State != PetState.Skill, 5), "the pup stayed in its skill");

        // A walk west: the pup trails, never 10 behind, and settles beside the player once it stops.
        float farthest = 0f;
        var input = Input.Current;
        input.SetKey(Key.A, true);
        bool walked = _h.Pump(() => { farthest = MathF.Max(farthest, Apart(pet)); return player.Transform.Position.X < 24f; }, 10);
        input.SetKey(Key.A, false);
        Assert.True(walked, "the player did not walk; at " + player.Transform.Position);
        Assert.True(_h.Pump(() => { farthest = MathF.Max(farthest, Apart(pet)); return pet.State == PetState.Idle && Apart(pet) < 2f; }, 10),
            "the pup did not catch up: " + Apart(pet));
        Assert.InRange(farthest, 2.5f, 9.9f);

        // Through the portal at x 40 to the cave, some two thousand units away: the pup jumps to the player there.
        input.SetKey(Key.D, true);
        bool asked = _h.Pump(() => _h.Hub.confirmationPanel!.IsOpen, 10);
        input.SetKey(Key.D, false);
        Assert.True(asked, "the portal never asked; player at " + player.Transform.Position);
        _h.Hub.confirmationPanel!.okay!.OnClick.Invoke();
        Assert.True(_h.Pump(() => _h.World.mapManager!.map?.id == 2 && !_h.Hub.loading!.IsShown, 15), "the cave never loaded");
        Assert.True(_h.Pump(() => Apart(pet) < 2.5f, 5), "the pup stayed behind at " + pet.Transform.Position);
        Assert.True(pet.Transform.Position.X > 1900f);
        Assert.Same(pet, InGame.Pet.Of(player));
    }
}
