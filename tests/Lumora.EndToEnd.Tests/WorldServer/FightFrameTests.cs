using System.Numerics;
using Lumora.LocalServer;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>
/// The fight frames the world sends, byte for byte: the client reads them with the same message classes,
/// so a fault both sides share would pass every round trip and only show here.
/// </summary>
public sealed class FightFrameTests
{
    public static TheoryData<string, byte[], string> Frames => new()
    {
        // A hit on someone else: its health in one byte (300 reads as 255), damage in 16 bits.
        { "hit, other", LocalWorld.HitFrame(new WorldFighter { Id = -1, Kind = FighterKind.Mob, Health = 300 }, HitType.Critical, 27, own: false), "0A11FFFFFFFF02FF1B00" },
        // The same hit to the one struck: its own health in 16 bits.
        { "hit, own", LocalWorld.HitFrame(new WorldFighter { Id = 7, Kind = FighterKind.Player, Health = 300 }, HitType.Critical, 27, own: true), "0B1107000000022C011B00" },
        // The last hit reads 0, not the living minimum of 1.
        { "hit, fatal", LocalWorld.HitFrame(new WorldFighter { Id = -1, Kind = FighterKind.Mob, Health = 0 }, HitType.Normal, 5, own: false), "0A11FFFFFFFF00000500" },
        // A drop: owner, item id, quantity, catalogue id, position in the half form (x and z × 10, y × 1750).
        { "drop", LocalWorld.DropFrame(new GroundLoot
            {
                Id = 3_000_001, Owner = 7, EquipmentId = 23, Quantity = 3, MapId = 1, Position = new Vector3(1.5f, 0.5f, -2f), DroppedAt = 0,
            }), "131707000000C1C62D000317000F006B03ECFF" },
        { "attack of another", GameSession.Frame(MessageTypes.attack, new ByteIntIntMessage(1, -1, 7)), "0B0401FFFFFFFF07000000" },
        { "buff", GameSession.Frame(MessageTypes.applybuff, new CharacterApplyBuff { buffId = 2, myTTl = 3, level = 0, id = 7 }), "096302030007000000" },
        { "power-up", GameSession.Frame(MessageTypes.powerup, new ByteIntMessage(2, 7)), "07060207000000" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_fight_frame_has_the_bytes_the_client_reads(string name, byte[] frame, string hex) => Assert.True(hex == Convert.ToHexString(frame), name + ": " + Convert.ToHexString(frame));
}
